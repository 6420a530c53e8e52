/*
 * Holds the lists that BindingRegistryTests compares with the live script state: class members,
 * enumeration values and the paths of delegate constructors. Each path is written as a script
 * would write it and is looked up from the global table, one part between dots at a time. Classes
 * is compared as an exact set, so a surplus name fails like a missing one. The two delegate lists
 * are joined, and their 22 + 30 = 52 distinct paths must match the number of types in
 * DelegateFactory, so a new delegate needs an entry in one of them and new totals in the test.
 */
namespace Client.Tests.script;

/// <summary>What the scripts must see of each own class bound so far: script path, functions, variables.</summary>
internal static class BindingExpectations
{
    /// <summary>
    /// Path serves as the key: the test finds its entry with Single, so two entries with the same
    /// path would make it throw. Functions and Variables are merged into one set before the
    /// comparison, so the split between them informs the reader but isn't checked. Nested types and
    /// delegates reachable through the class, such as "LogType" under QVLog or "EventCallBack"
    /// under QVEventListener, stand among the functions, and so does "New" where scripts can
    /// construct the class. An empty array means that there are none of that kind.
    /// </summary>
    public sealed record ClassSurface(string Path, string[] Functions, string[] Variables);

    /// <summary>
    /// Names must match the registered spelling exactly, case included; their order doesn't matter.
    /// Adding, renaming or dropping a bound member of these classes needs the same edit here. Only
    /// what a class registers itself belongs in its entry: QVScripts doesn't list "register",
    /// although its objects have it, because that comes from a base class. Operators such as
    /// "__add" are compared, but "__tostring" is removed from both sides, so listing it has no
    /// effect. "__index", "__newindex", "__gc" and "__eq" are left out by the script helper and
    /// would fail if listed.
    /// </summary>
    public static readonly ClassSurface[] Classes =
    [
        new("GamePlatformHelper", ["setOutLine", "setFrameRate", "setParticleQulity", "setQulity", "setFogOnOff",
            "SetSceneShadowQulity", "setQVShadowQulity", "setCanvasEffect", "UpdateEnvironment", "FileSize", "DeletePath",
            "createPath", "openUrl", "GetMD5HashFromFile", "getUUID", "getQdevID", "getVersion", "getMacAddr", "getWritePath",
            "getCpuName", "getAndroidMacAddr", "getAndroidUUID", "getAndroidVersion", "getAndroidQdevID",
            "getAndroidWritePath", "getDevicesName", "getAssetsFile", "getAssetsSize", "copyAssetsToLocoal", "InstallApk",
            "getHairSize", "createWebview", "removeWebview", "setWebviewVisible", "loadURL", "loadHtml", "dropListAddOption",
            "dropListAddChangeListerner", "removeDropListAddChangeListerner", "isCharging", "getPhoneDirection",
            "setGidLayoutColNum", "setHVLayoutSpace", "getTimeStamp", "getNowSceond", "AddCameraEffect",
            "RemoveCameraEffect"], ["width", "height"]),
        new("HXHttps_WWW", ["sCreateRequest", "addField", "post", "get", "isHasError", "getDataAsText", "getDataAsError",
            "setConnectTimeout", "onUpdate", "clearNetworkData", "netWwwDebug", "MyRemoteCertificateValidationCallback",
            "New"], []),
        new("SDKManager", ["getInstance", "goLogin", "setInfo", "createRole", "enterGame", "setFlotPanel", "getNetType",
            "levelUP", "setOrderInfo", "setLatPayOK", "openRealName", "toLogoutSDK", "getPlatform", "getChannelType",
            "goRestart", "goEnd", "getPackageName", "getClipper", "setClipper", "getNeedString", "getProjectID",
            "getPhoneModel", "getSystemVersion", "getMachineJson", "startClick", "New"], []),
        new("HX_EventSystem", ["Instance", "desyInstance", "createListernerID", "addListener", "addListener2",
            "addTimeoutLisetner", "removeTimeOutListener", "removeListener", "dispatchMessage", "dispatchMessages",
            "Update", "OnDestroy"], []),
        new("LuaInt64", ["ToString", "k", "setData", "getData", "toBytes", "fromBytes", "Compare", "New",
            "__add", "__sub", "__mul", "__div", "__tostring"], []),
        new("LuaUInt64", ["ToString", "k", "getData", "setData", "toBytes", "fromBytes", "Compare", "New",
            "__add", "__sub", "__mul", "__div", "__tostring"], []),
        new("QVFramework.QVApp", ["gameInit", "gameReset", "gamePause", "gameInput", "gameResume", "gameRelease",
            "gameUpdate", "gameLateUpdate"], ["appGameObject", "behaviour", "ScreenProportion"]),
        new("QVFramework.QVObject", ["sGetObject", "sSendMessage", "sReset", "sClear", "sUpdate", "sLateUpdate",
            "getName", "getType", "onUpdate", "onLateUpdate", "onRegister", "onUnregister", "onMessage",
            "deleteObject", "onDeleted", "isRemoved", "markRemove", "onReset", "isRegister", "register",
            "unregister", "New"], []),
        new("QVFramework.QVModule", ["attachScript"], []),
        new("QVFramework.QVConfig", [], ["isDebug", "isDebugAssets", "isDebugNetWork", "isDebugNetWorkInDeep",
            "_ASSETS_LIFE_TIME", "_SCRIPT_BEHAVIOUR_NAME_", "_SCRIPT_CONTAINER_NAME_"]),
        new("QVFramework.QVConfig_Module", [], ["MODULE_ASSETSMANAGER", "MODULE_THREAD", "MODULE_SCTIPT"]),
        new("QVFramework.QVConfig_Script", [], ["_awake_ref_", "_start_ref_", "_onDestroy_ref_", "_onEnable_ref_",
            "_onDisable_ref_", "_onTriggerEnter_ref_", "_onTriggerExit_ref_", "_onInit_ref_", "_onRemove_ref_",
            "_onMessage_ref_", "_onReset_ref_"]),
        new("QVFramework.QVBehaviour", ["link", "attachScript", "detachScript", "getTransform", "getObject",
            "getComponent"], []),
        new("QVFramework.QVLog", ["Log", "LogError", "LogWarning", "LogType"], []),
        new("QVFramework.QVPath", ["init"], ["settingSavePath", "streamingAssetsPath", "dataPath",
            "persistentDataPath"]),
        new("QVFramework.QVUtility", ["getBytes", "getFloat", "getShort", "getInt", "getLong", "MD5Encrypt",
            "GetMD5HashFromFile", "Encrypt_128_ECB"], []),
        new("QVFramework.QVEventListener", ["markRemoved", "isRemoved", "isSameTag", "isDone", "hasTag",
            "getEventId", "getTag", "check", "done", "clear", "ClearListener", "New", "EventCallBack"], []),
        new("QVFramework.QVEventManager", ["clear", "postEvent", "addListener", "removeListener",
            "removeAllListeners", "New"], []),
        new("QVFramework.QVPlatform", ["setTargetPlatform", "PlatformName"], ["JaveClassName", "JaveUtilityClassName",
            "ResourceVersion", "targetPlatform", "useJit", "isEditorMode"]),
        new("QVFramework.QVPlatformListener", ["addListener", "PlatformCall"], []),
        new("QVFramework.QVPlatformSDK", ["initSDK", "loginSDK", "logoutSDK", "pay", "switchSDKAccount", "showUserCenter",
            "exitSDK", "showToolButton", "canSwitchAccount", "getAppID", "getAppKey", "getIsLogined", "getIsSDKInited",
            "getSDKInfo", "onSDKCallBack", "New"], ["enabled"]),
        new("QVFramework.QVPlatformUtility", ["init", "getApplicationVersion", "getResourceVersion", "getPlatformName",
            "getBundleIdentifier", "getCompanyName", "getProductName", "getPhoneModel", "installApp", "getDeviceId",
            "Restart"], []),
        new("QVFramework.QVLua", ["showStack", "stackMsg", "CallBeforMain"], []),
        new("QVFramework.QVScripts", ["doFile", "doString", "postMessage", "init", "getTable", "getFunction",
            "reload", "clear", "addSearchingBundle", "addSearchingPath", "readFile", "New"], []),
        new("QVFramework.QVScriptsLoader", ["ReadFile", "New"], []),
        new("QVFramework.QVThread", ["startThread", "sStartThread", "onUpdate", "New"], []),
        new("QVFramework.QVThreadData", ["start", "isAlive", "quit", "New"], ["isDone", "thread", "process",
            "doneFunction", "callFunction"]),
        new("QVFramework.QVThreadFunction", ["call", "QVThreadVoidDelegate", "New"], ["doneDelegate"]),
        new("QVFramework.QVSingletion_QVFramework_QVEventManager", [], ["Instance"]),
    ];

    /// <summary>Enumerations: script path and values.</summary>
    public static readonly (string Path, (string Name, int Value)[] Values)[] Enums =
    [
        ("QVFramework.QVObjectType", [("_ObjectType_Object", 1), ("_ObjectType_Module", 2), ("_ObjectType_UIBase", 4),
            ("_ObjectType_SystemBase", 8)]),
        ("QVFramework.QVEventType", [("event_string", 1), ("event_logic", 2), ("event_ResQualityChange", 3),
            ("event_EffcetQualityChange", 4), ("event_DownLoadFileCallBack", 5)]),
        ("QVFramework.QVLog.LogType", [("None", 0), ("Assets", 1), ("Network", 2), ("Object", 3), ("Script", 4),
            ("UI", 5), ("World", 6), ("Sound", 7), ("Game", 8), ("Download", 9), ("Other", 10)]),
        ("QVFramework.QVPlatform.PlatformName", [("Android", 0), ("Ios", 1), ("Window", 2), ("Mac", 3)]),
    ];

    /// <summary>The 22 own delegate constructors by script path.</summary>
    public static readonly string[] OwnDelegateConstructors =
    [
        "QVFramework.QVDestroySelf.DestroySelfCall", "QVFramework.QVDownload.DownloadProcessCall",
        "QVFramework.QVDownload.CompletedCall", "QVFramework.QVEventListener.EventCallBack",
        "QVFramework.QVNetwork.CreateDelegate", "QVFramework.QVNetwork.DecodeDelegate",
        "QVFramework.QVNetwork_Socket.ConnectOKCall", "QVFramework.QVNetwork_Socket.DisconnectCall",
        "QVFramework.QVNetwork_Socket.ReceivedCall", "QVFramework.QVNetwork_Socket.ErrorCall",
        "QVFramework.QVPlatformListener.PlatformCall", "QVFramework.QVLua.CallBeforMain",
        "QVFramework.QVThreadFunction.QVThreadVoidDelegate", "QVFramework.QVGzipArchiver.ProgressCallback",
        "QVFramework.QVGzipArchiver.FinishCallback", "QVFramework.QVZipArchiver.ProgressCallback",
        "QVFramework.QVZipArchiver.FinishCallback", "HX_NetWork.DecodeDelegate", "EmojiText.VoidOnHrefClick",
        "UIGraRayCheck.callbackHandler", "HX_FileDownThread.DownloadProcessCall", "HX_FileDownThread.CompletedCall",
    ];

    /// <summary>The 30 platform delegate constructors by script path, in their owners' modules.</summary>
    public static readonly string[] PlatformDelegateConstructors =
    [
        "Scripting.NativeFunction", "Scripting.DebugHook",
        "Engine.Video.VideoPlayer.EventHandler", "Engine.Video.VideoPlayer.ErrorEventHandler",
        "Engine.Video.VideoPlayer.TimeEventHandler", "Engine.Video.VideoPlayer.FrameReadyEventHandler",
        "Engine.UI.InputField.OnValidateInput",
        "Engine.Events.EngineAction",
        "Engine.Events.EngineAction_Engine_SceneManagement_Scene_Engine_SceneManagement_LoadSceneMode",
        "Engine.Events.EngineAction_Engine_SceneManagement_Scene_Engine_SceneManagement_Scene",
        "System.Action_Engine_SceneManagement_Scene",
        "System.Action_Engine_Camera",
        "Engine.Application.AdvertisingIdentifierCallback", "Engine.Application.LowMemoryCallback", "Engine.LogHandler",
        "Engine.AudioClip.PCMReaderCallback", "Engine.AudioClip.PCMSetPositionCallback",
        "Engine.Canvas.WillRenderCanvases", "Engine.RectTransform.ReapplyDrivenProperties",
        "System.Action", "System.Predicate_System_Int32", "System.Action_System_Int32", "System.Comparison_System_Int32",
        "System.Func_System_Int32_System_Int32", "System.Action_System_Boolean", "System.Func_System_Boolean",
        "System.Action_Engine_AsyncOperation", "System.Action_Engine_Playables_PlayableDirector",
        "System.Action_System_Int32_System_Single_System_Single",
        "Plugins.Media.Video.MediaPlayer.ProcessExtractFrame",
    ];
}
