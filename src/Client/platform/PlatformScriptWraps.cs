using QVFramework;
using Scripting;

// What the scripts see of the platform bridge, the device helper, the scripts' HTTP requests and the
// two camera effects the device helper adds.

// Root module
[assembly: ScriptWrap(typeof(GamePlatformHelper), Order = 20060, StaticLibrary = true, Members = new[] { "setOutLine", "setFrameRate",
    "setParticleQulity", "setQulity", "setFogOnOff", "SetSceneShadowQulity", "setQVShadowQulity", "setCanvasEffect",
    "UpdateEnvironment", "FileSize", "DeletePath", "createPath", "openUrl", "GetMD5HashFromFile", "getUUID", "getQdevID",
    "getVersion", "getMacAddr", "getWritePath", "getCpuName", "getAndroidMacAddr", "getAndroidUUID", "getAndroidVersion",
    "getAndroidQdevID", "getAndroidWritePath", "getDevicesName", "getAssetsFile", "getAssetsSize", "copyAssetsToLocoal",
    "InstallApk", "getHairSize", "createWebview", "removeWebview", "setWebviewVisible", "loadURL", "loadHtml",
    "dropListAddOption", "dropListAddChangeListerner", "removeDropListAddChangeListerner", "isCharging",
    "getPhoneDirection", "setGidLayoutColNum", "setHVLayoutSpace", "getTimeStamp", "getNowSceond", "AddCameraEffect",
    "RemoveCameraEffect", "width", "height" })]
[assembly: ScriptWrap(typeof(HXHttps_WWW), Order = 20110, Base = typeof(QVModule), Members = new[] { "New", "sCreateRequest", "addField",
    "post", "get", "isHasError", "getDataAsText", "getDataAsError", "setConnectTimeout", "onUpdate", "clearNetworkData",
    "netWwwDebug", "MyRemoteCertificateValidationCallback" })]
[assembly: ScriptWrap(typeof(SDKManager), Order = 20190, Members = new[] { "New", "getInstance", "goLogin", "setInfo", "createRole",
    "enterGame", "setFlotPanel", "getNetType", "levelUP", "setOrderInfo", "setLatPayOK", "openRealName", "toLogoutSDK",
    "getPlatform", "getChannelType", "goRestart", "goEnd", "getPackageName", "getClipper", "setClipper", "getNeedString",
    "getProjectID", "getPhoneModel", "getSystemVersion", "getMachineJson", "startClick" })]
[assembly: ScriptWrap(typeof(GaussianBlur), Order = 20290, Base = typeof(PostEffectBase), Members = new[] { "setShader", "Render",
    "BlurRadius", "downSample", "iteration" })]
[assembly: ScriptWrap(typeof(PostEffectBase), Order = 20410, Members = new[] { "shader", "_Material" })]

// QVFramework
[assembly: ScriptWrap(typeof(QVPlatformSDK), Order = 60220, Module = "QVFramework", Members = new[] { "New", "initSDK", "loginSDK",
    "logoutSDK", "pay", "switchSDKAccount", "showUserCenter", "exitSDK", "showToolButton", "canSwitchAccount", "getAppID",
    "getAppKey", "getIsLogined", "getIsSDKInited", "getSDKInfo", "onSDKCallBack", "enabled" })]
[assembly: ScriptWrap(typeof(QVPlatformUtility), Order = 60230, Module = "QVFramework", StaticLibrary = true, Members = new[] { "init",
    "getApplicationVersion", "getResourceVersion", "getPlatformName", "getBundleIdentifier", "getCompanyName",
    "getProductName", "getPhoneModel", "installApp", "getDeviceId", "Restart" })]
