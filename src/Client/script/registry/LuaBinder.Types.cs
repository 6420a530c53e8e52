using Engine;
using QVFramework;
using Scripting;

// What the scripts see of the native side: one declaration per class, its wrapper generated at build
// time. The member lists are the script-visible members; a class without a list shows every public
// member. Order is the place in the registration: the step of the registry's list times 10000, plus ten
// times the position in that step's list (root 20000, binding runtime 30000, engine 40000, class
// library 50000, QVFramework 60000, Game 80000, packages 100000, root delegate owners 120000,
// pre-loads 130000), so a new class takes the number of its place and leaves room around it.

// Root module
[assembly: ScriptWrap(typeof(LuaInt64), Order = 20090, Strict = true, Members = new[] { "New", "ToString", "k", "setData", "getData",
    "toBytes", "fromBytes", "Compare", "op_Addition", "op_Subtraction", "op_Multiply", "op_Division" })]
[assembly: ScriptWrap(typeof(LuaUInt64), Order = 20100, Strict = true, Members = new[] { "New", "ToString", "k", "setData", "getData",
    "toBytes", "fromBytes", "Compare", "op_Addition", "op_Subtraction", "op_Multiply", "op_Division" })]
[assembly: ScriptWrap(typeof(HX_EventSystem), Order = 20120, Members = new[] { "Instance", "desyInstance", "createListernerID", "addListener",
    "addListener2", "addTimeoutLisetner", "removeTimeOutListener", "removeListener", "dispatchMessage",
    "dispatchMessages" })]
[assembly: ScriptWrap(typeof(UIGraRayCheck), Order = 20180, Members = new[] { "RegisterDel", "CheckGuiRaycastObjects",
    "RaycastInCanvas", "mIgnoreGraRayCheckList", "cb" })]

// The binding runtime's module
[assembly: ScriptWrap(typeof(LuaFileUtils), Order = 30040, Module = "Scripting", Members = new[] { "New", "Instance", "beZip", "Dispose",
    "AddSearchPath", "RemoveSearchPath", "AddSearchBundle", "FindFile", "ReadFile", "FindFileError", "GetOSDir",
    "bufferEncode" })]

// The text-mesh renderer's module
[assembly: ScriptWrap(typeof(TextMeshKit.WorldText), Order = 70010, Module = "TextMeshKit", Base = typeof(Engine.UI.Text), Members = new[] { "Styles",
    "LinkInfos", "GetPreferredValues", "FindIntersectingLink" })]
[assembly: ScriptWrap(typeof(TextMeshKit.UIText), Order = 70020, Module = "TextMeshKit", Base = typeof(Engine.UI.Text), Members = new[] { "Styles",
    "LinkInfos", "GetPreferredValues", "FindIntersectingLink" })]

// QVFramework
[assembly: ScriptWrap(typeof(QVApp), Order = 60010, Module = "QVFramework", StaticLibrary = true, Members = new[] { "gameInit",
    "gameReset", "gamePause", "gameInput", "gameResume", "gameRelease", "gameUpdate", "gameLateUpdate",
    "appGameObject", "behaviour", "ScreenProportion" })]
[assembly: ScriptWrap(typeof(QVObject), Order = 60020, Module = "QVFramework", Members = new[] { "New", "sGetObject", "sSendMessage",
    "sReset", "sClear", "sUpdate", "sLateUpdate", "getName", "getType", "onUpdate", "onLateUpdate", "onRegister",
    "onUnregister", "onMessage", "deleteObject", "onDeleted", "isRemoved", "markRemove", "onReset", "isRegister",
    "register", "unregister" })]
[assembly: ScriptWrap(typeof(QVModule), Order = 60030, Module = "QVFramework", Members = new[] { "attachScript" })]
[assembly: ScriptWrap(typeof(QVConfig), Order = 60040, Module = "QVFramework", StaticLibrary = true, Members = new[] { "isDebug",
    "isDebugAssets", "isDebugNetWork", "isDebugNetWorkInDeep", "_ASSETS_LIFE_TIME", "_SCRIPT_BEHAVIOUR_NAME_",
    "_SCRIPT_CONTAINER_NAME_" })]
[assembly: ScriptWrap(typeof(QVConfig_Module), Order = 60050, Module = "QVFramework", StaticLibrary = true, Members = new[] {
    "MODULE_ASSETSMANAGER", "MODULE_THREAD", "MODULE_SCTIPT" })]
[assembly: ScriptWrap(typeof(QVConfig_Script), Order = 60060, Module = "QVFramework", StaticLibrary = true, Members = new[] {
    "_awake_ref_", "_start_ref_", "_onDestroy_ref_", "_onEnable_ref_", "_onDisable_ref_", "_onTriggerEnter_ref_",
    "_onTriggerExit_ref_", "_onInit_ref_", "_onRemove_ref_", "_onMessage_ref_", "_onReset_ref_" })]
[assembly: ScriptWrap(typeof(QVBehaviour), Order = 60070, Module = "QVFramework", Members = new[] { "link", "attachScript",
    "detachScript", "getTransform", "getObject", "getComponent" })]
[assembly: ScriptWrap(typeof(QVObjectType), Order = 60080, Module = "QVFramework")]
[assembly: ScriptWrap(typeof(QVLog), Order = 60110, Module = "QVFramework", StaticLibrary = true, Members = new[] { "Log", "LogError",
    "LogWarning" })]
[assembly: ScriptWrap(typeof(QVPath), Order = 60120, Module = "QVFramework", StaticLibrary = true, Members = new[] { "init",
    "settingSavePath", "streamingAssetsPath", "dataPath", "persistentDataPath" })]
[assembly: ScriptWrap(typeof(QVUtility), Order = 60130, Module = "QVFramework", StaticLibrary = true, Members = new[] { "getBytes",
    "getFloat", "getShort", "getInt", "getLong", "MD5Encrypt", "GetMD5HashFromFile", "Encrypt_128_ECB" })]
[assembly: ScriptWrap(typeof(QVEventListener), Order = 60140, Module = "QVFramework", Members = new[] { "New", "markRemoved",
    "isRemoved", "isSameTag", "isDone", "hasTag", "getEventId", "getTag", "check", "done", "clear", "ClearListener" })]
[assembly: ScriptWrap(typeof(QVEventManager), Order = 60150, Module = "QVFramework", Base = typeof(QVSingletion<QVEventManager>),
    Members = new[] { "New", "clear", "postEvent", "addListener", "removeListener", "removeAllListeners" })]
[assembly: ScriptWrap(typeof(QVEventType), Order = 60160, Module = "QVFramework")]
[assembly: ScriptWrap(typeof(QVPlatform), Order = 60200, Module = "QVFramework", StaticLibrary = true, Members = new[] {
    "setTargetPlatform", "JaveClassName", "JaveUtilityClassName", "ResourceVersion", "targetPlatform", "useJit",
    "isEditorMode" })]
[assembly: ScriptWrap(typeof(QVPlatformListener), Order = 60210, Module = "QVFramework", Members = new[] { "addListener" })]
[assembly: ScriptWrap(typeof(QVLua), Order = 60240, Module = "QVFramework", Base = typeof(Behaviour), Members = new[] { "showStack",
    "stackMsg" })]
[assembly: ScriptWrap(typeof(QVScripts), Order = 60250, Module = "QVFramework", Members = new[] { "New", "doFile", "doString",
    "postMessage", "init", "getTable", "getFunction", "reload", "clear", "addSearchingBundle", "addSearchingPath",
    "readFile" })]
[assembly: ScriptWrap(typeof(QVScriptsLoader), Order = 60260, Module = "QVFramework", Members = new[] { "New", "ReadFile" })]
[assembly: ScriptWrap(typeof(QVThread), Order = 60270, Module = "QVFramework", Members = new[] { "New", "startThread", "sStartThread",
    "onUpdate" })]
[assembly: ScriptWrap(typeof(QVThreadData), Order = 60280, Module = "QVFramework", Members = new[] { "New", "start", "isAlive", "quit",
    "isDone", "thread", "process", "doneFunction", "callFunction" })]
[assembly: ScriptWrap(typeof(QVThreadFunction), Order = 60290, Module = "QVFramework", Members = new[] { "New", "call",
    "doneDelegate" })]
[assembly: ScriptWrap(typeof(QVSingletion<QVEventManager>), Order = 60360, Module = "QVFramework", Members = new[] { "Instance" })]
[assembly: ScriptWrap(typeof(QVLog.LogType), Order = 60410, Module = "QVFramework.QVLog")]
[assembly: ScriptWrap(typeof(QVAssetsType), Order = 130150, PreLoad = true, Module = "QVFramework")]
[assembly: ScriptWrap(typeof(QVPlatform.PlatformName), Order = 60420, Module = "QVFramework.QVPlatform")]

// The engine's module
[assembly: ScriptWrap(typeof(EngineObject), Order = 40010, Module = "Engine", Name = "Object")]
[assembly: ScriptWrap(typeof(GameObject), Order = 40020, Module = "Engine")]
[assembly: ScriptWrap(typeof(Component), Order = 40030, Module = "Engine")]
[assembly: ScriptWrap(typeof(Behaviour), Order = 40040, Module = "Engine")]
[assembly: ScriptWrap(typeof(Transform), Order = 40050, Module = "Engine")]
[assembly: ScriptWrap(typeof(TrackedReference), Order = 40052, Module = "Engine", Members = new string[0])]
[assembly: ScriptWrap(typeof(Light), Order = 40054, Module = "Engine")]
[assembly: ScriptWrap(typeof(LightType), Order = 40056, Module = "Engine")]
[assembly: ScriptWrap(typeof(LightShadows), Order = 40058, Module = "Engine")]
[assembly: ScriptWrap(typeof(Camera), Order = 40060, Module = "Engine")]
[assembly: ScriptWrap(typeof(CameraClearFlags), Order = 40070, Module = "Engine")]
[assembly: ScriptWrap(typeof(Renderer), Order = 40080, Module = "Engine")]
[assembly: ScriptWrap(typeof(MeshRenderer), Order = 130010, PreLoad = true, Module = "Engine")]
[assembly: ScriptWrap(typeof(BoxCollider), Order = 130020, PreLoad = true, Module = "Engine")]
[assembly: ScriptWrap(typeof(MeshCollider), Order = 130030, PreLoad = true, Module = "Engine")]
[assembly: ScriptWrap(typeof(SphereCollider), Order = 130040, PreLoad = true, Module = "Engine")]
[assembly: ScriptWrap(typeof(CharacterController), Order = 130050, PreLoad = true, Module = "Engine")]
[assembly: ScriptWrap(typeof(CapsuleCollider), Order = 130060, PreLoad = true, Module = "Engine")]
[assembly: ScriptWrap(typeof(Engine.Animation), Order = 130070, PreLoad = true, Module = "Engine")]
[assembly: ScriptWrap(typeof(AnimationClip), Order = 130080, PreLoad = true, Module = "Engine")]
[assembly: ScriptWrap(typeof(AnimationState), Order = 130090, PreLoad = true, Module = "Engine")]
[assembly: ScriptWrap(typeof(BlendWeights), Order = 130100, PreLoad = true, Module = "Engine")]
[assembly: ScriptWrap(typeof(RenderTexture), Order = 130110, PreLoad = true, Module = "Engine")]
[assembly: ScriptWrap(typeof(Rigidbody), Order = 130120, PreLoad = true, Module = "Engine")]
[assembly: ScriptWrap(typeof(MeshFilter), Order = 40090, Module = "Engine")]
[assembly: ScriptWrap(typeof(Mesh), Order = 40100, Module = "Engine")]
[assembly: ScriptWrap(typeof(CombineInstance), Order = 40105, Module = "Engine")]
[assembly: ScriptWrap(typeof(Material), Order = 40110, Module = "Engine")]
[assembly: ScriptWrap(typeof(Shader), Order = 40120, Module = "Engine")]
[assembly: ScriptWrap(typeof(ShaderVariantCollection), Order = 40122, Module = "Engine", Members = new[] { "New", "Add", "Remove",
    "Contains", "Clear", "WarmUp", "IsWarmedUp", "ShaderCount", "VariantCount" })]
[assembly: ScriptWrap(typeof(Texture), Order = 40130, Module = "Engine")]
[assembly: ScriptWrap(typeof(Texture2D), Order = 40140, Module = "Engine")]
[assembly: ScriptWrap(typeof(Color), Order = 40150, Module = "Engine")]
[assembly: ScriptWrap(typeof(Color32), Order = 40160, Module = "Engine")]
[assembly: ScriptWrap(typeof(Vector2), Order = 40170, Module = "Engine")]
[assembly: ScriptWrap(typeof(Vector3), Order = 40180, Module = "Engine")]
[assembly: ScriptWrap(typeof(Vector4), Order = 40190, Module = "Engine")]
[assembly: ScriptWrap(typeof(Quaternion), Order = 40200, Module = "Engine")]
[assembly: ScriptWrap(typeof(Rect), Order = 40210, Module = "Engine")]
[assembly: ScriptWrap(typeof(Time), Order = 40220, Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(Screen), Order = 40230, Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(Resolution), Order = 40235, Module = "Engine", Members = new[] { "New", "Width", "Height", "RefreshRate",
    "ToString" })]
[assembly: ScriptWrap(typeof(Application), Order = 40240, Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(Input), Order = 40250, Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(KeyCode), Order = 40260, Module = "Engine")]
[assembly: ScriptWrap(typeof(Space), Order = 40270, Module = "Engine")]
[assembly: ScriptWrap(typeof(Collider), Order = 40280, Module = "Engine")]
[assembly: ScriptWrap(typeof(Engine.Physics), Order = 40282, Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(RaycastHit), Order = 40284, Module = "Engine")]
[assembly: ScriptWrap(typeof(Rigidbody2D), Order = 40285, Module = "Engine")]
[assembly: ScriptWrap(typeof(RigidbodyConstraints2D), Order = 40286, Module = "Engine")]
[assembly: ScriptWrap(typeof(Collider2D), Order = 40287, Module = "Engine")]
[assembly: ScriptWrap(typeof(BoxCollider2D), Order = 40288, Module = "Engine")]
[assembly: ScriptWrap(typeof(PolygonCollider2D), Order = 40289, Module = "Engine")]
[assembly: ScriptWrap(typeof(AssetPackage), Order = 40290, Module = "Engine")]
[assembly: ScriptWrap(typeof(TextAsset), Order = 40300, Module = "Engine")]
[assembly: ScriptWrap(typeof(Resources), Order = 40310, Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(AsyncOperation), Order = 40320, Module = "Engine")]
// The trust store is the client's own choice, never the scripts'.
[assembly: ScriptWrap(typeof(WebRequest), Order = 40325, Module = "Engine", Members = new[] { "Get", "Post", "Url", "IsDone", "Text",
    "Error", "ResponseCode", "IsAborted", "SendWebRequest", "Abort", "Dispose" })]
[assembly: ScriptWrap(typeof(Log), Order = 40330, Module = "Engine", Name = "Debug", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(AnimationCurve), Order = 40340, Module = "Engine")]
[assembly: ScriptWrap(typeof(Keyframe), Order = 40350, Module = "Engine")]
[assembly: ScriptWrap(typeof(AnimationBlendMode), Order = 40352, Module = "Engine")]
[assembly: ScriptWrap(typeof(QueueMode), Order = 40354, Module = "Engine")]
[assembly: ScriptWrap(typeof(PlayMode), Order = 40356, Module = "Engine")]
[assembly: ScriptWrap(typeof(WrapMode), Order = 40357, Module = "Engine")]
[assembly: ScriptWrap(typeof(AnimationCullingType), Order = 40358, Module = "Engine")]
[assembly: ScriptWrap(typeof(AudioClip), Order = 40360, Module = "Engine")]
[assembly: ScriptWrap(typeof(AudioBehaviour), Order = 40362, Module = "Engine")]
[assembly: ScriptWrap(typeof(AudioSource), Order = 40364, Module = "Engine")]
[assembly: ScriptWrap(typeof(AudioListener), Order = 40366, Module = "Engine")]
[assembly: ScriptWrap(typeof(Bounds), Order = 40370, Module = "Engine")]
[assembly: ScriptWrap(typeof(Font), Order = 40380, Module = "Engine")]
[assembly: ScriptWrap(typeof(LayerMask), Order = 40390, Module = "Engine")]
[assembly: ScriptWrap(typeof(Matrix4x4), Order = 40400, Module = "Engine")]
[assembly: ScriptWrap(typeof(Mathf), Order = 40410, Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(NetworkReachability), Order = 40420, Module = "Engine")]
[assembly: ScriptWrap(typeof(Prefs), Order = 40430, Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(QualitySettings), Order = 40432, Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(RenderSettings), Order = 40434, Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(FogMode), Order = 40435, Module = "Engine")]
[assembly: ScriptWrap(typeof(LightmapSettings), Order = 40436, Module = "Engine", StaticLibrary = true, Members = new[] { "Lightmaps" })]
[assembly: ScriptWrap(typeof(LightmapData), Order = 40437, Module = "Engine")]
[assembly: ScriptWrap(typeof(Ray), Order = 40440, Module = "Engine")]
[assembly: ScriptWrap(typeof(RenderTextureFormat), Order = 40450, Module = "Engine")]
[assembly: ScriptWrap(typeof(RenderTextureReadWrite), Order = 40452, Module = "Engine")]
[assembly: ScriptWrap(typeof(ScriptableObject), Order = 40460, Module = "Engine")]
[assembly: ScriptWrap(typeof(StaticBatching), Order = 40464, Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(PrimitiveType), Order = 40466, Module = "Engine")]
[assembly: ScriptWrap(typeof(SystemInfo), Order = 40468, Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(SleepTimeout), Order = 40470, Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(Engine.ThreadPriority), Order = 40472, Module = "Engine")]
[assembly: ScriptWrap(typeof(SendMessageOptions), Order = 40475, Module = "Engine")]
[assembly: ScriptWrap(typeof(Sprite), Order = 40480, Module = "Engine")]
[assembly: ScriptWrap(typeof(SpriteAtlas), Order = 40490, Module = "Engine")]
[assembly: ScriptWrap(typeof(TextureFormat), Order = 40500, Module = "Engine")]
[assembly: ScriptWrap(typeof(TextureWrapMode), Order = 40510, Module = "Engine")]
[assembly: ScriptWrap(typeof(FilterMode), Order = 40520, Module = "Engine")]
[assembly: ScriptWrap(typeof(AssetPackageCreateRequest), Order = 40530, Module = "Engine")]
[assembly: ScriptWrap(typeof(AssetPackageRequest), Order = 40540, Module = "Engine")]
[assembly: ScriptWrap(typeof(AssetPackageManifest), Order = 40550, Module = "Engine")]
[assembly: ScriptWrap(typeof(ScreenOrientation), Order = 40560, Module = "Engine")]
[assembly: ScriptWrap(typeof(TouchPhase), Order = 40570, Module = "Engine")]
[assembly: ScriptWrap(typeof(LogKind), Order = 40580, Module = "Engine")]
[assembly: ScriptWrap(typeof(Graphics), Order = 40590, Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(JsonUtility), Order = 40600, Module = "Engine", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(Touch), Order = 40610, Module = "Engine")]
[assembly: ScriptWrap(typeof(Engine.SceneManagement.SceneManager), Order = 45110, Module = "Engine.SceneManagement", StaticLibrary = true)]
[assembly: ScriptWrap(typeof(Engine.SceneManagement.Scene), Order = 45120, Module = "Engine.SceneManagement")]
[assembly: ScriptWrap(typeof(Engine.SceneManagement.LoadSceneMode), Order = 45130, Module = "Engine.SceneManagement")]
[assembly: ScriptWrap(typeof(Engine.Playables.PlayableDirector), Order = 45310, Module = "Engine.Playables", Members = new string[0])]
[assembly: ScriptWrap(typeof(Engine.Rendering.ShadowCastingMode), Order = 45410, Module = "Engine.Rendering")]
[assembly: ScriptWrap(typeof(Engine.Video.VideoPlayer), Order = 45510, Module = "Engine.Video", Members = new string[0])]
[assembly: ScriptWrap(typeof(Engine.AI.NavMeshAgent), Order = 47110, Module = "Engine.AI")]
[assembly: ScriptWrap(typeof(Engine.AI.NavMeshPath), Order = 47120, Module = "Engine.AI")]
[assembly: ScriptWrap(typeof(Engine.AI.NavMeshObstacle), Order = 47130, Module = "Engine.AI")]

// The video plug-in's module
[assembly: ScriptWrap(typeof(Plugins.Media.Video.VideoDisplay), Order = 100115, Module = "Plugins.Media.Video", Base = typeof(Engine.UI.RawImage), Members = new string[0])]
[assembly: ScriptWrap(typeof(Plugins.Media.Video.MediaPlayer), Order = 100120, Module = "Plugins.Media.Video", Members = new string[0])]

// The trail package's module
[assembly: ScriptWrap(typeof(Plugins.Effects.Trails.TrailBase), Order = 100010, Module = "Plugins.Effects.Trails",
    Members = new[] { "Emit", "Lifetime", "Width", "EmitTime", "Speed", "Renderer", "ClearTrail", "SetEmit", "CurrentWidth" })]
[assembly: ScriptWrap(typeof(Plugins.Effects.Trails.LineTrail), Order = 100020, Module = "Plugins.Effects.Trails", Members = new[] { "CurrentWidth" })]
[assembly: ScriptWrap(typeof(Plugins.Effects.Trails.CurveTrail), Order = 100030, Module = "Plugins.Effects.Trails",
    Members = new[] { "EndWidth", "Duration", "CurrentWidth" })]
[assembly: ScriptWrap(typeof(Plugins.Effects.Trails.PuffTrail), Order = 100040, Module = "Plugins.Effects.Trails",
    Members = new[] { "PuffScale", "PuffRate", "CurrentWidth" })]
[assembly: ScriptWrap(typeof(Plugins.Effects.Trails.PlumeTrail), Order = 100050, Module = "Plugins.Effects.Trails",
    Members = new[] { "Spread", "MaxWidth", "CurrentWidth" })]

// The footstep package's module
[assembly: ScriptWrap(typeof(FootstepSound.FootstepPlayer), Order = 100210, Module = "FootstepSound",
    Members = new[] { "Clips", "StepDistance", "Volume", "Steps", "Source", "PlayStep" })]
