using Engine;
using QVFramework;
using Scripting;

// What the scripts see of the native side: one wrapper per class, generated at build time. The member
// lists are the script-visible members; a class without a list shows every public member.

// Root module
[assembly: ScriptWrap(typeof(GamePlatformHelper), StaticLibrary = true, Members = new[] { "width", "height" })]
[assembly: ScriptWrap(typeof(HX_NetWork), Base = typeof(QVModule), Members = new[] { "New" })]
[assembly: ScriptWrap(typeof(HX_EventSystem), Members = new[] { "Instance", "desyInstance", "createListernerID", "addListener",
    "addListener2", "addTimeoutLisetner", "removeTimeOutListener", "removeListener", "dispatchMessage",
    "dispatchMessages" })]
[assembly: ScriptWrap(typeof(EmojiText), Members = new string[0])]
[assembly: ScriptWrap(typeof(UIGraRayCheck), Members = new string[0])]
[assembly: ScriptWrap(typeof(HX_FileDownThread), Members = new[] { "New" })]

// The binding runtime's module
[assembly: ScriptWrap(typeof(LuaFileUtils), Module = "Scripting", Members = new[] { "New", "Instance", "beZip", "Dispose",
    "AddSearchPath", "RemoveSearchPath", "AddSearchBundle", "FindFile", "ReadFile", "FindFileError", "GetOSDir",
    "bufferEncode" })]

// QVFramework
[assembly: ScriptWrap(typeof(QVApp), Module = "QVFramework", StaticLibrary = true, Members = new[] { "gameInit",
    "gameReset", "gamePause", "gameInput", "gameResume", "gameRelease", "gameUpdate", "gameLateUpdate",
    "appGameObject", "behaviour", "ScreenProportion" })]
[assembly: ScriptWrap(typeof(QVObject), Module = "QVFramework", Members = new[] { "New", "sGetObject", "sSendMessage",
    "sReset", "sClear", "sUpdate", "sLateUpdate", "getName", "getType", "onUpdate", "onLateUpdate", "onRegister",
    "onUnregister", "onMessage", "deleteObject", "onDeleted", "isRemoved", "markRemove", "onReset", "isRegister",
    "register", "unregister" })]
[assembly: ScriptWrap(typeof(QVModule), Module = "QVFramework", Members = new[] { "attachScript" })]
[assembly: ScriptWrap(typeof(QVConfig), Module = "QVFramework", StaticLibrary = true, Members = new[] { "isDebug",
    "isDebugAssets", "isDebugNetWork", "isDebugNetWorkInDeep", "_ASSETS_LIFE_TIME", "_SCRIPT_BEHAVIOUR_NAME_",
    "_SCRIPT_CONTAINER_NAME_" })]
[assembly: ScriptWrap(typeof(QVConfig_Module), Module = "QVFramework", StaticLibrary = true, Members = new[] {
    "MODULE_ASSETSMANAGER", "MODULE_THREAD", "MODULE_SCTIPT" })]
[assembly: ScriptWrap(typeof(QVConfig_Script), Module = "QVFramework", StaticLibrary = true, Members = new[] {
    "_awake_ref_", "_start_ref_", "_onDestroy_ref_", "_onEnable_ref_", "_onDisable_ref_", "_onTriggerEnter_ref_",
    "_onTriggerExit_ref_", "_onInit_ref_", "_onRemove_ref_", "_onMessage_ref_", "_onReset_ref_" })]
[assembly: ScriptWrap(typeof(QVBehaviour), Module = "QVFramework", Members = new[] { "link", "attachScript",
    "detachScript", "getTransform", "getObject", "getComponent" })]
[assembly: ScriptWrap(typeof(QVObjectType), Module = "QVFramework")]
[assembly: ScriptWrap(typeof(QVDestroySelf), Module = "QVFramework", Members = new string[0])]
[assembly: ScriptWrap(typeof(QVDownload), Module = "QVFramework", Members = new[] { "New" })]
[assembly: ScriptWrap(typeof(QVLog), Module = "QVFramework", StaticLibrary = true, Members = new[] { "Log", "LogError",
    "LogWarning" })]
[assembly: ScriptWrap(typeof(QVPath), Module = "QVFramework", StaticLibrary = true, Members = new[] { "init",
    "settingSavePath", "streamingAssetsPath", "dataPath", "persistentDataPath" })]
[assembly: ScriptWrap(typeof(QVUtility), Module = "QVFramework", StaticLibrary = true, Members = new[] { "getBytes",
    "getFloat", "getShort", "getInt", "getLong", "MD5Encrypt", "GetMD5HashFromFile", "Encrypt_128_ECB" })]
[assembly: ScriptWrap(typeof(QVEventListener), Module = "QVFramework", Members = new[] { "New", "markRemoved",
    "isRemoved", "isSameTag", "isDone", "hasTag", "getEventId", "getTag", "check", "done", "clear", "ClearListener" })]
[assembly: ScriptWrap(typeof(QVEventManager), Module = "QVFramework", Base = typeof(QVSingletion<QVEventManager>),
    Members = new[] { "New", "clear", "postEvent", "addListener", "removeListener", "removeAllListeners" })]
[assembly: ScriptWrap(typeof(QVEventType), Module = "QVFramework")]
[assembly: ScriptWrap(typeof(QVNetwork), Module = "QVFramework", Members = new[] { "New" })]
[assembly: ScriptWrap(typeof(QVNetwork_Socket), Module = "QVFramework", Members = new[] { "New" })]
[assembly: ScriptWrap(typeof(QVPlatform), Module = "QVFramework", StaticLibrary = true, Members = new[] {
    "setTargetPlatform", "JaveClassName", "JaveUtilityClassName", "ResourceVersion", "targetPlatform", "useJit",
    "isEditorMode" })]
[assembly: ScriptWrap(typeof(QVPlatformListener), Module = "QVFramework", Members = new[] { "addListener" })]
[assembly: ScriptWrap(typeof(QVLua), Module = "QVFramework", Base = typeof(Behaviour), Members = new[] { "showStack",
    "stackMsg" })]
[assembly: ScriptWrap(typeof(QVScripts), Module = "QVFramework", Members = new[] { "New", "doFile", "doString",
    "postMessage", "init", "getTable", "getFunction", "reload", "clear", "addSearchingBundle", "addSearchingPath",
    "readFile" })]
[assembly: ScriptWrap(typeof(QVScriptsLoader), Module = "QVFramework", Members = new[] { "New", "ReadFile" })]
[assembly: ScriptWrap(typeof(QVThread), Module = "QVFramework", Members = new[] { "New", "startThread", "sStartThread",
    "onUpdate" })]
[assembly: ScriptWrap(typeof(QVThreadData), Module = "QVFramework", Members = new[] { "New", "start", "isAlive", "quit",
    "isDone", "thread", "process", "doneFunction", "callFunction" })]
[assembly: ScriptWrap(typeof(QVThreadFunction), Module = "QVFramework", Members = new[] { "New", "call",
    "doneDelegate" })]
[assembly: ScriptWrap(typeof(QVGzipArchiver), Module = "QVFramework", Members = new[] { "New" })]
[assembly: ScriptWrap(typeof(QVZipArchiver), Module = "QVFramework", Members = new[] { "New" })]
[assembly: ScriptWrap(typeof(QVSingletion<QVEventManager>), Module = "QVFramework", Members = new[] { "Instance" })]
[assembly: ScriptWrap(typeof(QVLog.LogType), Module = "QVFramework.QVLog")]
[assembly: ScriptWrap(typeof(QVAssetsType), Module = "QVFramework")]
[assembly: ScriptWrap(typeof(QVPlatform.PlatformName), Module = "QVFramework.QVPlatform")]

// The engine's module
[assembly: ScriptWrap(typeof(EngineObject), Module = "Engine", Name = "Object")]
[assembly: ScriptWrap(typeof(GameObject), Module = "Engine")]
[assembly: ScriptWrap(typeof(Component), Module = "Engine")]
[assembly: ScriptWrap(typeof(Behaviour), Module = "Engine")]
[assembly: ScriptWrap(typeof(Transform), Module = "Engine")]
[assembly: ScriptWrap(typeof(Camera), Module = "Engine")]
[assembly: ScriptWrap(typeof(CameraClearFlags), Module = "Engine")]
[assembly: ScriptWrap(typeof(Renderer), Module = "Engine")]
[assembly: ScriptWrap(typeof(MeshRenderer), Module = "Engine")]
[assembly: ScriptWrap(typeof(AnimationClip), Module = "Engine")]
[assembly: ScriptWrap(typeof(RenderTexture), Module = "Engine")]
[assembly: ScriptWrap(typeof(MeshFilter), Module = "Engine")]
[assembly: ScriptWrap(typeof(Mesh), Module = "Engine")]
[assembly: ScriptWrap(typeof(Material), Module = "Engine")]
[assembly: ScriptWrap(typeof(Shader), Module = "Engine")]
[assembly: ScriptWrap(typeof(Texture), Module = "Engine")]
[assembly: ScriptWrap(typeof(Texture2D), Module = "Engine")]
[assembly: ScriptWrap(typeof(Color), Module = "Engine")]
[assembly: ScriptWrap(typeof(Color32), Module = "Engine")]
[assembly: ScriptWrap(typeof(Vector2), Module = "Engine")]
[assembly: ScriptWrap(typeof(Vector3), Module = "Engine")]
[assembly: ScriptWrap(typeof(Vector4), Module = "Engine")]
[assembly: ScriptWrap(typeof(Quaternion), Module = "Engine")]
[assembly: ScriptWrap(typeof(Rect), Module = "Engine")]
[assembly: ScriptWrap(typeof(Time), Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(Screen), Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(Application), Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(Input), Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(KeyCode), Module = "Engine")]
[assembly: ScriptWrap(typeof(Space), Module = "Engine")]
[assembly: ScriptWrap(typeof(Collider), Module = "Engine")]
[assembly: ScriptWrap(typeof(AssetPackage), Module = "Engine")]
[assembly: ScriptWrap(typeof(TextAsset), Module = "Engine")]
[assembly: ScriptWrap(typeof(Resources), Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(AsyncOperation), Module = "Engine")]
[assembly: ScriptWrap(typeof(Log), Module = "Engine", Name = "Debug", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(AnimationCurve), Module = "Engine")]
[assembly: ScriptWrap(typeof(Keyframe), Module = "Engine")]
[assembly: ScriptWrap(typeof(AudioClip), Module = "Engine")]
[assembly: ScriptWrap(typeof(Bounds), Module = "Engine")]
[assembly: ScriptWrap(typeof(Font), Module = "Engine")]
[assembly: ScriptWrap(typeof(LayerMask), Module = "Engine")]
[assembly: ScriptWrap(typeof(Matrix4x4), Module = "Engine")]
[assembly: ScriptWrap(typeof(Mathf), Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(NetworkReachability), Module = "Engine")]
[assembly: ScriptWrap(typeof(Prefs), Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(Ray), Module = "Engine")]
[assembly: ScriptWrap(typeof(RenderTextureFormat), Module = "Engine")]
[assembly: ScriptWrap(typeof(ScriptableObject), Module = "Engine")]
[assembly: ScriptWrap(typeof(SleepTimeout), Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(Sprite), Module = "Engine")]
[assembly: ScriptWrap(typeof(SpriteAtlas), Module = "Engine")]
[assembly: ScriptWrap(typeof(TextureFormat), Module = "Engine")]
[assembly: ScriptWrap(typeof(TextureWrapMode), Module = "Engine")]
[assembly: ScriptWrap(typeof(FilterMode), Module = "Engine")]
[assembly: ScriptWrap(typeof(AssetPackageCreateRequest), Module = "Engine")]
[assembly: ScriptWrap(typeof(AssetPackageRequest), Module = "Engine")]
[assembly: ScriptWrap(typeof(AssetPackageManifest), Module = "Engine")]
[assembly: ScriptWrap(typeof(ScreenOrientation), Module = "Engine")]
[assembly: ScriptWrap(typeof(TouchPhase), Module = "Engine")]
[assembly: ScriptWrap(typeof(LogKind), Module = "Engine")]
[assembly: ScriptWrap(typeof(Graphics), Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(JsonUtility), Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(Touch), Module = "Engine")]
[assembly: ScriptWrap(typeof(Engine.SceneManagement.SceneManager), Module = "Engine.SceneManagement", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(Engine.SceneManagement.Scene), Module = "Engine.SceneManagement")]
[assembly: ScriptWrap(typeof(Engine.SceneManagement.LoadSceneMode), Module = "Engine.SceneManagement")]
[assembly: ScriptWrap(typeof(Engine.Playables.PlayableDirector), Module = "Engine.Playables", Members = new string[0])]
[assembly: ScriptWrap(typeof(Engine.Rendering.ShadowCastingMode), Module = "Engine.Rendering")]
[assembly: ScriptWrap(typeof(Engine.Video.VideoPlayer), Module = "Engine.Video", Members = new string[0])]

// The video plug-in's module
[assembly: ScriptWrap(typeof(Plugins.Media.Video.MediaPlayer), Module = "Plugins.Media.Video", Members = new string[0])]
