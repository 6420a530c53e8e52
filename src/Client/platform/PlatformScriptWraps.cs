using QVFramework;
using Scripting;

// What the scripts see of the platform bridge, the device helper, the scripts' HTTP requests and the
// two camera effects the device helper adds.

// Root module
[assembly: ScriptWrap(typeof(GamePlatformHelper), StaticLibrary = true, Members = new[] { "setOutLine", "setFrameRate",
    "setParticleQulity", "setQulity", "setFogOnOff", "SetSceneShadowQulity", "setQVShadowQulity", "setCanvasEffect",
    "UpdateEnvironment", "FileSize", "DeletePath", "createPath", "openUrl", "GetMD5HashFromFile", "getUUID", "getQdevID",
    "getVersion", "getMacAddr", "getWritePath", "getCpuName", "getAndroidMacAddr", "getAndroidUUID", "getAndroidVersion",
    "getAndroidQdevID", "getAndroidWritePath", "getDevicesName", "getAssetsFile", "getAssetsSize", "copyAssetsToLocoal",
    "InstallApk", "getHairSize", "createWebview", "removeWebview", "setWebviewVisible", "loadURL", "loadHtml",
    "dropListAddOption", "dropListAddChangeListerner", "removeDropListAddChangeListerner", "isCharging",
    "getPhoneDirection", "setGidLayoutColNum", "setHVLayoutSpace", "getTimeStamp", "getNowSceond", "AddCameraEffect",
    "RemoveCameraEffect", "width", "height" })]
[assembly: ScriptWrap(typeof(HXHttps_WWW), Base = typeof(QVModule), Members = new[] { "New", "sCreateRequest", "addField",
    "post", "get", "isHasError", "getDataAsText", "getDataAsError", "setConnectTimeout", "onUpdate", "clearNetworkData",
    "netWwwDebug", "MyRemoteCertificateValidationCallback" })]
[assembly: ScriptWrap(typeof(SDKManager), Members = new[] { "New", "getInstance", "goLogin", "setInfo", "createRole",
    "enterGame", "setFlotPanel", "getNetType", "levelUP", "setOrderInfo", "setLatPayOK", "openRealName", "toLogoutSDK",
    "getPlatform", "getChannelType", "goRestart", "goEnd", "getPackageName", "getClipper", "setClipper", "getNeedString",
    "getProjectID", "getPhoneModel", "getSystemVersion", "getMachineJson", "startClick" })]
[assembly: ScriptWrap(typeof(GaussianBlur), Members = new[] { "setShader", "BlurRadius", "downSample", "iteration" })]
[assembly: ScriptWrap(typeof(HX_GrayCameraEffect), Members = new[] { "_Material" })]
[assembly: ScriptWrap(typeof(PostEffectBase), Members = new[] { "shader", "material" })]

// QVFramework
[assembly: ScriptWrap(typeof(QVPlatformSDK), Module = "QVFramework", Members = new[] { "New", "initSDK", "loginSDK",
    "logoutSDK", "pay", "switchSDKAccount", "showUserCenter", "exitSDK", "showToolButton", "canSwitchAccount", "getAppID",
    "getAppKey", "getIsLogined", "getIsSDKInited", "getSDKInfo", "onSDKCallBack", "enabled" })]
[assembly: ScriptWrap(typeof(QVPlatformUtility), Module = "QVFramework", StaticLibrary = true, Members = new[] { "init",
    "getApplicationVersion", "getResourceVersion", "getPlatformName", "getBundleIdentifier", "getCompanyName",
    "getProductName", "getPhoneModel", "installApp", "getDeviceId", "Restart" })]
