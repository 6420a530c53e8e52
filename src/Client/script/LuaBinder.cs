/*
 * Builds the tables through which scripts reach native classes, and the map that turns a script
 * path back into a type. Bind opens the root module, registers wrappers and delegate constructors
 * module by module with help from BindEngine, RegisterPlaced and RegisterDelegateConstructors,
 * adds the preloaded classes, and finally defines the script function typeof. That function ends
 * in TypeOf, which looks the path up in BoundTypes. The order matters where a nested table is
 * reopened or a script chunk reads a name registered before it.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Engine;
using Scripting;
using ScriptWraps;

namespace QVFramework;

/// <summary>
/// The binding registry: what the scripts see of the native side, registered into each new script
/// state before "Main.lua" runs. Main thread only.
/// </summary>
public static unsafe partial class LuaBinder
{
    /// <summary>
    /// Null until BoundTypes is first read, then one map shared by the script states. It is filled
    /// without a lock, which relies on the main-thread rule above.
    /// </summary>
    private static Dictionary<string, Type>? s_types;

    /// <summary>
    /// Modules nest like a stack: registration goes into the innermost open one, so a BeginModule
    /// needs its EndModule before a sibling module is opened. To add a class, give it a ScriptWrap
    /// attribute, from which the wrapper is generated, and a Register call in the block of the same
    /// module.
    /// </summary>
    public static void Bind(ScriptState L)
    {
        float t = Time.RealtimeSinceStartup;
        L.BeginModule(null);
        GamePlatformHelperWrap.Register(L);
        // Its declared base, QVModule, is registered only later in the QVFramework block, so these
        // calls are not sorted base class first.
        HX_NetWorkWrap.Register(L);
        QVFramework.LuaInt64Wrap.Register(L);
        QVFramework.LuaUInt64Wrap.Register(L);
        HX_EventSystemWrap.Register(L);
        EmojiTextWrap.Register(L);
        UIGraRayCheckWrap.Register(L);
        // src/Client/ui: UI motion (the scroll view, between the hit-area checks and the threaded downloader)
        UIScrollViewWrap.Register(L);
        HX_FileDownThreadWrap.Register(L);
        ExtraWraps.RegisterRoot(L);

        L.BeginModule("Scripting");
        // The open module, Scripting, matches the Module named in this class's ScriptWrap
        // attribute; the QVFramework prefix belongs to the wrapper's name.
        QVFramework_LuaFileUtilsWrap.Register(L);
        // The typeof chunk at the end of Bind copies this function into a local, so it has to be
        // registered before that chunk runs.
        L.RegisterFunction("TypeOf", &TypeOf);
        RegisterPlaced(L, "Scripting");
        L.EndModule();

        L.BeginModule("Engine");
        BindEngine(L);
        L.EndModule();

        L.BeginModule("QVFramework");
        QVFramework_QVAppWrap.Register(L);
        QVFramework_QVObjectWrap.Register(L);
        QVFramework_QVModuleWrap.Register(L);
        QVFramework_QVConfigWrap.Register(L);
        QVFramework_QVConfig_ModuleWrap.Register(L);
        QVFramework_QVConfig_ScriptWrap.Register(L);
        QVFramework_QVBehaviourWrap.Register(L);
        QVFramework_QVObjectTypeWrap.Register(L);
        QVFramework_QVDestroySelfWrap.Register(L);
        QVFramework_QVDownloadWrap.Register(L);
        QVFramework_QVLogWrap.Register(L);
        QVFramework_QVPathWrap.Register(L);
        QVFramework_QVUtilityWrap.Register(L);
        QVFramework_QVEventListenerWrap.Register(L);
        QVFramework_QVEventManagerWrap.Register(L);
        QVFramework_QVEventTypeWrap.Register(L);
        QVFramework_QVNetworkWrap.Register(L);
        QVFramework_QVNetwork_SocketWrap.Register(L);
        QVFramework_QVPlatformWrap.Register(L);
        QVFramework_QVPlatformListenerWrap.Register(L);
        QVFramework_QVLuaWrap.Register(L);
        QVFramework_QVScriptsWrap.Register(L);
        QVFramework_QVScriptsLoaderWrap.Register(L);
        QVFramework_QVThreadWrap.Register(L);
        QVFramework_QVThreadDataWrap.Register(L);
        QVFramework_QVThreadFunctionWrap.Register(L);
        QVFramework_QVGzipArchiverWrap.Register(L);
        QVFramework_QVZipArchiverWrap.Register(L);
        QVFramework_QVSingletion_QVFramework_QVEventManager_Wrap.Register(L);
        // Reopens the QVLog name inside QVFramework so that the nested LogType enum is reached as
        // QVFramework.QVLog.LogType. QVPlatform below does the same for PlatformName.
        L.BeginModule("QVLog");
        QVFramework_QVLog_LogTypeWrap.Register(L);
        L.EndModule();
        L.BeginModule("QVPlatform");
        QVFramework_QVPlatform_PlatformNameWrap.Register(L);
        L.EndModule();
        // Has to follow the QVEventListener wrapper, because it adds ClearListener to that class's
        // table, and has to run while QVFramework is still open.
        ExtraWraps.Register(L);
        // The prefix ends with the dot, so that what remains of an owner's name can be opened
        // directly as a sub-module of QVFramework.
        RegisterDelegateConstructors(L, "QVFramework.");
        L.EndModule();

        // src/Client/ui
        L.BeginModule("Game");
        Game_EnhanceScrollHelperWrap.Register(L);
        Game_HollowOutMaskWrap.Register(L);
        Game_ScrollViewExtWrap.Register(L);
        L.EndModule();

        L.BeginModule("Plugins");
        L.BeginModule("Media");
        L.BeginModule("Video");
        Plugins_Media_Video_MediaPlayerWrap.Register(L);
        // Opened under the class's own name, after its wrapper, so that the delegate types nested
        // in MediaPlayer sit beneath it. Four EndModule calls then unwind MediaPlayer, Video,
        // Media and Plugins.
        L.BeginModule("MediaPlayer");
        RegisterPlaced(L, "Plugins.Media.Video.MediaPlayer");
        L.EndModule();
        L.EndModule();
        L.EndModule();
        L.EndModule();

        // Runs with only the root open, since owners without a dot in their name belong directly
        // under it.
        RegisterDelegateConstructors(L, null);
        BindPreLoads(L);
        // Grouping by module opens each one once here, however many constructors it has. The
        // placed constructors of the same module are added before it closes.
        foreach (var group in DelegateConstructors.Platform.GroupBy(c => c.Module))
        {
            L.BeginModule(group.Key);
            foreach (var c in group)
                L.RegisterFunction(ScriptState.ScriptName(c.Type), (delegate* unmanaged<nint, int>)c.Function);
            RegisterPlaced(L, group.Key);
            L.EndModule();
        }
        // Closes the root opened by BeginModule(null).
        L.EndModule();

        // typeof(ClassTable) gives the native type, for AddComponent(Type) and the like.
        L.DoString("local native = Scripting.TypeOf function typeof(x) if type(x) == 'table' then x = rawget(x, '.name') end return native(x) end", "LuaBinder");
        // The time covers the whole of Bind, including the typeof chunk.
        ScriptState.DebugLog(string.Format("Register lua type cost time: {0}", Time.RealtimeSinceStartup - t));
    }

    /// <summary>
    /// Expects the Engine module to be open and leaves it open for Bind to close, so the
    /// sub-modules opened in here must balance.
    /// </summary>
    private static void BindEngine(ScriptState L)
    {
        Engine_EngineObjectWrap.Register(L);
        Engine_GameObjectWrap.Register(L);
        Engine_ComponentWrap.Register(L);
        Engine_BehaviourWrap.Register(L);
        Engine_TransformWrap.Register(L);
        Engine_CameraWrap.Register(L);
        Engine_CameraClearFlagsWrap.Register(L);
        Engine_RendererWrap.Register(L);
        Engine_MeshFilterWrap.Register(L);
        Engine_MeshWrap.Register(L);
        Engine_MaterialWrap.Register(L);
        Engine_ShaderWrap.Register(L);
        Engine_TextureWrap.Register(L);
        Engine_Texture2DWrap.Register(L);
        Engine_ColorWrap.Register(L);
        Engine_Color32Wrap.Register(L);
        Engine_Vector2Wrap.Register(L);
        Engine_Vector3Wrap.Register(L);
        Engine_Vector4Wrap.Register(L);
        Engine_QuaternionWrap.Register(L);
        Engine_RectWrap.Register(L);
        Engine_TimeWrap.Register(L);
        Engine_ScreenWrap.Register(L);
        Engine_ApplicationWrap.Register(L);
        Engine_InputWrap.Register(L);
        Engine_KeyCodeWrap.Register(L);
        Engine_SpaceWrap.Register(L);
        Engine_ColliderWrap.Register(L);
        Engine_AssetPackageWrap.Register(L);
        Engine_TextAssetWrap.Register(L);
        Engine_ResourcesWrap.Register(L);
        Engine_AsyncOperationWrap.Register(L);
        Engine_LogWrap.Register(L);
        Engine_AnimationCurveWrap.Register(L);
        Engine_KeyframeWrap.Register(L);
        Engine_AudioClipWrap.Register(L);
        Engine_BoundsWrap.Register(L);
        Engine_FontWrap.Register(L);
        Engine_LayerMaskWrap.Register(L);
        Engine_Matrix4x4Wrap.Register(L);
        Engine_MathfWrap.Register(L);
        Engine_NetworkReachabilityWrap.Register(L);
        Engine_PrefsWrap.Register(L);
        Engine_RayWrap.Register(L);
        Engine_RenderTextureFormatWrap.Register(L);
        Engine_ScriptableObjectWrap.Register(L);
        Engine_SleepTimeoutWrap.Register(L);
        Engine_SpriteWrap.Register(L);
        Engine_SpriteAtlasWrap.Register(L);
        Engine_TextureFormatWrap.Register(L);
        Engine_TextureWrapModeWrap.Register(L);
        Engine_FilterModeWrap.Register(L);
        Engine_AssetPackageCreateRequestWrap.Register(L);
        Engine_AssetPackageRequestWrap.Register(L);
        Engine_AssetPackageManifestWrap.Register(L);
        Engine_ScreenOrientationWrap.Register(L);
        Engine_TouchPhaseWrap.Register(L);
        Engine_LogKindWrap.Register(L);
        Engine_GraphicsWrap.Register(L);
        Engine_JsonUtilityWrap.Register(L);
        Engine_TouchWrap.Register(L);
        // src/Client/ui: canvases and rect transforms, then the UI event system
        Engine_CanvasWrap.Register(L);
        Engine_RenderModeWrap.Register(L);
        Engine_AdditionalCanvasShaderChannelsWrap.Register(L);
        Engine_CanvasGroupWrap.Register(L);
        Engine_RectTransformWrap.Register(L);
        Engine_UI_TextAnchorWrap.Register(L);
        L.BeginModule("EventSystems");
        Engine_EventSystems_EventSystemWrap.Register(L);
        Engine_EventSystems_BaseInputModuleWrap.Register(L);
        Engine_EventSystems_StandaloneInputModuleWrap.Register(L);
        Engine_EventSystems_BaseEventDataWrap.Register(L);
        Engine_EventSystems_PointerEventDataWrap.Register(L);
        Engine_EventSystems_BaseRaycasterWrap.Register(L);
        Engine_EventSystems_UIBehaviourWrap.Register(L);
        Engine_EventSystems_EventTriggerWrap.Register(L);
        Engine_EventSystems_EventTriggerTypeWrap.Register(L);
        Engine_EventSystems_ExecuteEventsWrap.Register(L);
        L.EndModule();
        L.BeginModule("SceneManagement");
        Engine_SceneManagement_SceneManagerWrap.Register(L);
        Engine_SceneManagement_SceneWrap.Register(L);
        Engine_SceneManagement_LoadSceneModeWrap.Register(L);
        L.EndModule();
        L.BeginModule("Playables");
        Engine_Playables_PlayableDirectorWrap.Register(L);
        L.EndModule();
        L.BeginModule("Rendering");
        Engine_Rendering_ShadowCastingModeWrap.Register(L);
        L.EndModule();
        L.BeginModule("Video");
        Engine_Video_VideoPlayerWrap.Register(L);
        L.BeginModule("VideoPlayer");
        RegisterPlaced(L, "Engine.Video.VideoPlayer");
        L.EndModule();
        L.EndModule();
        // src/Client/ui: the UI toolkit
        L.BeginModule("UI");
        Engine_UI_ButtonWrap.Register(L);
        Engine_UI_CanvasScalerWrap.Register(L);
        // Registered while UI is open, although the wrapper's name carries EventSystems.
        Engine_EventSystems_GraphicRaycasterWrap.Register(L);
        Engine_UI_ImageWrap.Register(L);
        Engine_UI_MaskableGraphicWrap.Register(L);
        Engine_UI_RawImageWrap.Register(L);
        Engine_UI_ScrollRectWrap.Register(L);
        Engine_UI_SpriteStateWrap.Register(L);
        Engine_UI_TextWrap.Register(L);
        Engine_UI_ToggleGroupWrap.Register(L);
        Engine_UI_ToggleWrap.Register(L);
        Engine_UI_SliderWrap.Register(L);
        Engine_UI_InputFieldWrap.Register(L);
        Engine_UI_MaskWrap.Register(L);
        Engine_UI_RectMask2DWrap.Register(L);
        Engine_UI_HorizontalLayoutGroupWrap.Register(L);
        Engine_UI_VerticalLayoutGroupWrap.Register(L);
        Engine_UI_HorizontalOrVerticalLayoutGroupWrap.Register(L);
        Engine_UI_ContentSizeFitterWrap.Register(L);
        Engine_UI_LayoutRebuilderWrap.Register(L);
        Engine_UI_SelectableWrap.Register(L);
        Engine_UI_GraphicWrap.Register(L);
        Engine_UI_UIEventWrap.Register(L);
        Engine_UI_UIEvent_bool_Wrap.Register(L);
        Engine_UI_UIEvent_float_Wrap.Register(L);
        Engine_UI_UIEvent_int_Wrap.Register(L);
        Engine_UI_UIEvent_string_Wrap.Register(L);
        Engine_UI_UIEvent_Engine_Vector2_Wrap.Register(L);
        L.BeginModule("CanvasScaler");
        Engine_UI_CanvasScaler_ScaleModeWrap.Register(L);
        Engine_UI_CanvasScaler_ScreenMatchModeWrap.Register(L);
        L.EndModule();
        // src/Client/ui: UI motion (the loop list's movement types)
        L.BeginModule("LoopScrollRect");
        Engine_UI_LoopScrollRect_MovementTypeWrap.Register(L);
        L.EndModule();
        L.BeginModule("InputField");
        RegisterPlaced(L, "Engine.UI.InputField");
        L.EndModule();
        L.EndModule();
        // Names that own delegate types but have no other sub-module block here. "Canvas", for
        // example, opens Canvas inside Engine and takes the constructors placed under
        // "Engine.Canvas". A further owner of this kind must be added to the array.
        foreach (string owner in new[] { "Events", "Application", "AudioClip", "Canvas", "RectTransform" })
        {
            L.BeginModule(owner);
            RegisterPlaced(L, "Engine." + owner);
            L.EndModule();
        }
    }

    /// <summary>The placed platform delegate constructors of one module path, into the current module.</summary>
    private static void RegisterPlaced(ScriptState L, string module)
    {
        // Scans the whole list on each call and takes exact, case-sensitive matches; a module
        // without entries adds nothing. The caller must already have opened the module that the
        // path names, since the path only filters and does not choose where the functions go.
        foreach (var c in DelegateConstructors.Placed)
            if (c.Module == module)
                L.RegisterFunction(ScriptState.ScriptName(c.Type), (delegate* unmanaged<nint, int>)c.Function);
    }

    /// <summary>
    /// The delegate constructors whose owner sits in the module named by prefix (null: the root), each in
    /// the sub-module named after its owner class.
    /// </summary>
    private static void RegisterDelegateConstructors(ScriptState L, string? prefix)
    {
        // One group per owner, so its sub-module is opened once and receives all of that owner's
        // constructors.
        foreach (var group in DelegateConstructors.Own.GroupBy(c => c.Owner))
        {
            string owner = group.Key;
            string local;
            if (prefix is null)
            {
                // A dotted owner lives in some module and is left to a call with that module's
                // prefix.
                if (owner.Contains('.')) continue;
                local = owner;
            }
            else
            {
                if (!owner.StartsWith(prefix, StringComparison.Ordinal)) continue;
                // With the prefix "QVFramework." (12 characters), the owner
                // "QVFramework.QVDownload" becomes "QVDownload".
                local = owner[prefix.Length..];
            }
            L.BeginModule(local);
            foreach (var c in group)
                L.RegisterFunction(c.Name, (delegate* unmanaged<nint, int>)c.Function);
            L.EndModule();
        }
    }

    /// <summary>Script path ("QVFramework.QVApp") of every bound type, to its type.</summary>
    internal static IReadOnlyDictionary<string, Type> BoundTypes => s_types ??= LoadBoundTypes();

    /// <summary>
    /// Reads the ScriptWrap attributes of this assembly, not the tables Bind has built. Preloaded
    /// classes such as MeshRenderer are therefore known to typeof before any script requires them.
    /// </summary>
    private static Dictionary<string, Type> LoadBoundTypes()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var a in typeof(LuaBinder).Assembly.GetCustomAttributes<ScriptWrapAttribute>())
        {
            string name = a.Name ?? ScriptState.ScriptName(a.Type);
            // An explicit Name wins over the type's own: Log is declared with Name "Debug" in
            // module "Engine" and is stored as "Engine.Debug". Without a module the name stands
            // alone, with no leading dot. If two attributes give the same path, the later one read
            // replaces the earlier.
            map[a.Module.Length == 0 ? name : a.Module + "." + name] = a.Type;
        }
        return map;
    }

    /// <summary>
    /// Native half of the script function typeof. For a class table, typeof first reads the ".name"
    /// field with rawget, which ignores metatables and so cannot pick up an inherited name; other
    /// values arrive unchanged. A table whose ".name" is "QVFramework.QVApp" thus yields the QVApp
    /// type.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int TypeOf(nint L)
    {
        // A managed exception must not escape into the native caller, so it is turned into a
        // script error instead.
        try
        {
            // A value that is not a string, such as the nil from a table without ".name", becomes
            // null and ends in the same script error as an unknown path.
            string? path = ScriptArgs.IsString(L, 1) ? ScriptArgs.ToStringOrNull(L, 1) : null;
            if (path is null || !BoundTypes.TryGetValue(path, out var type))
                return ScriptArgs.RaiseError(L, "invalid arguments to method: typeof");
            ScriptArgs.PushObject(L, type);
            return 1;
        }
        catch (Exception e)
        {
            return ScriptArgs.RaiseException(L, e);
        }
    }
}
