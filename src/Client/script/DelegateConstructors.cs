/*
 * Lets Lua scripts create .NET delegates from script functions, with one native entry point for
 * each delegate type. The three tables pair a script location with the address of a small static
 * method, and each such method adds its delegate type and script path to the Lua state it
 * receives, then hands over to Construct. Construct checks the script's arguments, finds the
 * creator for that type in DelegateFactory.dict, and pushes the finished delegate as the one
 * result. A type therefore needs a table row, an entry method and a registered creator before
 * scripts can construct it. Nothing here writes to shared state; the tables are only a source of
 * names and addresses.
 */
using System.Runtime.InteropServices;
using Scripting;

namespace QVFramework;

/// <summary>
/// The script-callable constructors of the delegate types, one native function each, placed by the
/// binding registry in the module named after the type's owner: (function) or (function, table).
/// </summary>
internal static unsafe class DelegateConstructors
{
    /// <summary>Script path of the owner module and constructor name, with the native function.</summary>
    internal static readonly (string Owner, string Name, nint Function)[] Own =
    [
        ("QVFramework.QVDestroySelf", "DestroySelfCall", (nint)(delegate* unmanaged<nint, int>)&C0),
        ("QVFramework.QVDownload", "DownloadProcessCall", (nint)(delegate* unmanaged<nint, int>)&C1),
        ("QVFramework.QVDownload", "CompletedCall", (nint)(delegate* unmanaged<nint, int>)&C2),
        ("QVFramework.QVEventListener", "EventCallBack", (nint)(delegate* unmanaged<nint, int>)&C3),
        ("QVFramework.QVNetwork", "CreateDelegate", (nint)(delegate* unmanaged<nint, int>)&C4),
        ("QVFramework.QVNetwork", "DecodeDelegate", (nint)(delegate* unmanaged<nint, int>)&C5),
        ("QVFramework.QVNetwork_Socket", "ConnectOKCall", (nint)(delegate* unmanaged<nint, int>)&C6),
        ("QVFramework.QVNetwork_Socket", "DisconnectCall", (nint)(delegate* unmanaged<nint, int>)&C7),
        ("QVFramework.QVNetwork_Socket", "ReceivedCall", (nint)(delegate* unmanaged<nint, int>)&C8),
        ("QVFramework.QVNetwork_Socket", "ErrorCall", (nint)(delegate* unmanaged<nint, int>)&C9),
        ("QVFramework.QVPlatformListener", "PlatformCall", (nint)(delegate* unmanaged<nint, int>)&C10),
        ("QVFramework.QVLua", "CallBeforMain", (nint)(delegate* unmanaged<nint, int>)&C11),
        ("QVFramework.QVThreadFunction", "QVThreadVoidDelegate", (nint)(delegate* unmanaged<nint, int>)&C12),
        ("QVFramework.QVGzipArchiver", "ProgressCallback", (nint)(delegate* unmanaged<nint, int>)&C13),
        ("QVFramework.QVGzipArchiver", "FinishCallback", (nint)(delegate* unmanaged<nint, int>)&C14),
        ("QVFramework.QVZipArchiver", "ProgressCallback", (nint)(delegate* unmanaged<nint, int>)&C15),
        ("QVFramework.QVZipArchiver", "FinishCallback", (nint)(delegate* unmanaged<nint, int>)&C16),
        ("HX_NetWork", "DecodeDelegate", (nint)(delegate* unmanaged<nint, int>)&C17),
        ("EmojiText", "VoidOnHrefClick", (nint)(delegate* unmanaged<nint, int>)&C18),
        ("UIGraRayCheck", "callbackHandler", (nint)(delegate* unmanaged<nint, int>)&C19),
        ("HX_FileDownThread", "DownloadProcessCall", (nint)(delegate* unmanaged<nint, int>)&C20),
        ("HX_FileDownThread", "CompletedCall", (nint)(delegate* unmanaged<nint, int>)&C21),
    ];

    /// <summary>Module, type and native function of the platform's delegate types that exist here.</summary>
    internal static readonly (string Module, Type Type, nint Function)[] Platform =
    [
        ("System", typeof(global::System.Action), (nint)(delegate* unmanaged<nint, int>)&P0),
        ("System", typeof(global::System.Predicate<int>), (nint)(delegate* unmanaged<nint, int>)&P1),
        ("System", typeof(global::System.Action<int>), (nint)(delegate* unmanaged<nint, int>)&P2),
        ("System", typeof(global::System.Comparison<int>), (nint)(delegate* unmanaged<nint, int>)&P3),
        ("System", typeof(global::System.Func<int, int>), (nint)(delegate* unmanaged<nint, int>)&P4),
        ("System", typeof(global::System.Action<bool>), (nint)(delegate* unmanaged<nint, int>)&P5),
        ("System", typeof(global::System.Func<bool>), (nint)(delegate* unmanaged<nint, int>)&P6),
        ("System", typeof(global::System.Action<global::Engine.AsyncOperation>), (nint)(delegate* unmanaged<nint, int>)&P7),
        ("System", typeof(global::System.Action<int, float, float>), (nint)(delegate* unmanaged<nint, int>)&P8),
        ("System", typeof(global::System.Action<global::Engine.SceneManagement.Scene>), (nint)(delegate* unmanaged<nint, int>)&P9),
        ("System", typeof(global::System.Action<global::Engine.Camera>), (nint)(delegate* unmanaged<nint, int>)&P10),
        ("Engine", typeof(global::Engine.LogHandler), (nint)(delegate* unmanaged<nint, int>)&P11),
    ];

    /// <summary>
    /// The platform's delegate types declared by our owner types' shells, each with the module path its
    /// constructor sits in; the binding registry places each group where its owner is registered.
    /// </summary>
    internal static readonly (string Module, Type Type, nint Function)[] Placed =
    [
        ("Scripting", typeof(global::Scripting.NativeFunction), (nint)(delegate* unmanaged<nint, int>)&Q0),
        ("Scripting", typeof(global::Scripting.DebugHook), (nint)(delegate* unmanaged<nint, int>)&Q1),
        ("Engine.Video.VideoPlayer", typeof(global::Engine.Video.VideoPlayer.EventHandler), (nint)(delegate* unmanaged<nint, int>)&Q2),
        ("Engine.Video.VideoPlayer", typeof(global::Engine.Video.VideoPlayer.ErrorEventHandler), (nint)(delegate* unmanaged<nint, int>)&Q3),
        ("Engine.Video.VideoPlayer", typeof(global::Engine.Video.VideoPlayer.TimeEventHandler), (nint)(delegate* unmanaged<nint, int>)&Q4),
        ("Engine.Video.VideoPlayer", typeof(global::Engine.Video.VideoPlayer.FrameReadyEventHandler), (nint)(delegate* unmanaged<nint, int>)&Q5),
        ("Engine.UI.InputField", typeof(global::Engine.UI.InputField.OnValidateInput), (nint)(delegate* unmanaged<nint, int>)&Q6),
        ("Engine.Events", typeof(global::Engine.Events.EngineAction), (nint)(delegate* unmanaged<nint, int>)&Q7),
        ("Engine.Events", typeof(global::Engine.Events.EngineAction<global::Engine.SceneManagement.Scene, global::Engine.SceneManagement.LoadSceneMode>), (nint)(delegate* unmanaged<nint, int>)&Q8),
        ("Engine.Events", typeof(global::Engine.Events.EngineAction<global::Engine.SceneManagement.Scene, global::Engine.SceneManagement.Scene>), (nint)(delegate* unmanaged<nint, int>)&Q9),
        ("Engine.Application", typeof(global::Engine.Application.AdvertisingIdentifierCallback), (nint)(delegate* unmanaged<nint, int>)&Q10),
        ("Engine.Application", typeof(global::Engine.Application.LowMemoryCallback), (nint)(delegate* unmanaged<nint, int>)&Q11),
        ("Engine.AudioClip", typeof(global::Engine.AudioClip.PCMReaderCallback), (nint)(delegate* unmanaged<nint, int>)&Q12),
        ("Engine.AudioClip", typeof(global::Engine.AudioClip.PCMSetPositionCallback), (nint)(delegate* unmanaged<nint, int>)&Q13),
        ("Engine.Canvas", typeof(global::Engine.Canvas.WillRenderCanvases), (nint)(delegate* unmanaged<nint, int>)&Q14),
        ("Engine.RectTransform", typeof(global::Engine.RectTransform.ReapplyDrivenProperties), (nint)(delegate* unmanaged<nint, int>)&Q15),
        ("System", typeof(global::System.Action<global::Engine.Playables.PlayableDirector>), (nint)(delegate* unmanaged<nint, int>)&Q16),
        ("Plugins.Media.Video.MediaPlayer", typeof(global::Plugins.Media.Video.MediaPlayer.ProcessExtractFrame), (nint)(delegate* unmanaged<nint, int>)&Q17),
    ];

    /// <summary>
    /// Lua passes a native function only the state pointer, so the delegate type has to be fixed in
    /// the body, which is why each type has its own method. UnmanagedCallersOnly forbids calls from
    /// managed code and requires a static, non-generic method with blittable parameters; the method
    /// is reached only through the address stored in the table. The signature must stay in step
    /// with the function pointer type used there, one nint in and an int out.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int C0(nint L) => Construct(L, typeof(global::QVFramework.QVDestroySelf.DestroySelfCall), "QVFramework.QVDestroySelf.DestroySelfCall");

    /// <summary>
    /// The literal path is the row's Owner and Name joined by a dot, here "QVFramework.QVDownload"
    /// and "DownloadProcessCall". It appears only in the invalid-arguments error, so a wrong path
    /// would mislead a script author but would not change which delegate is built.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int C1(nint L) => Construct(L, typeof(global::QVFramework.QVDownload.DownloadProcessCall), "QVFramework.QVDownload.DownloadProcessCall");

    /// <summary>
    /// The type given here decides what is built, not the row's Name. The compiler doesn't compare
    /// the two, so a row pointing at the wrong method would still compile and give scripts a
    /// delegate of another type.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int C2(nint L) => Construct(L, typeof(global::QVFramework.QVDownload.CompletedCall), "QVFramework.QVDownload.CompletedCall");

    [UnmanagedCallersOnly]
    private static int C3(nint L) => Construct(L, typeof(global::QVFramework.QVEventListener.EventCallBack), "QVFramework.QVEventListener.EventCallBack");

    /// <summary>
    /// CreateDelegate is the name of a delegate type nested in QVNetwork here, not a call to the
    /// framework method Delegate.CreateDelegate.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int C4(nint L) => Construct(L, typeof(global::QVFramework.QVNetwork.CreateDelegate), "QVFramework.QVNetwork.CreateDelegate");

    [UnmanagedCallersOnly]
    private static int C5(nint L) => Construct(L, typeof(global::QVFramework.QVNetwork.DecodeDelegate), "QVFramework.QVNetwork.DecodeDelegate");

    /// <summary>
    /// This method and the next three serve rows with the same Owner, so their constructors go into
    /// one module and their Name values must differ from one another.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int C6(nint L) => Construct(L, typeof(global::QVFramework.QVNetwork_Socket.ConnectOKCall), "QVFramework.QVNetwork_Socket.ConnectOKCall");

    [UnmanagedCallersOnly]
    private static int C7(nint L) => Construct(L, typeof(global::QVFramework.QVNetwork_Socket.DisconnectCall), "QVFramework.QVNetwork_Socket.DisconnectCall");

    [UnmanagedCallersOnly]
    private static int C8(nint L) => Construct(L, typeof(global::QVFramework.QVNetwork_Socket.ReceivedCall), "QVFramework.QVNetwork_Socket.ReceivedCall");

    [UnmanagedCallersOnly]
    private static int C9(nint L) => Construct(L, typeof(global::QVFramework.QVNetwork_Socket.ErrorCall), "QVFramework.QVNetwork_Socket.ErrorCall");

    [UnmanagedCallersOnly]
    private static int C10(nint L) => Construct(L, typeof(global::QVFramework.QVPlatformListener.PlatformCall), "QVFramework.QVPlatformListener.PlatformCall");

    /// <summary>
    /// The spelling "CallBeforMain" is shared by the type, the table row and this path. Scripts
    /// find the constructor by the row's Name, so changing it there would break scripts that use
    /// it.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int C11(nint L) => Construct(L, typeof(global::QVFramework.QVLua.CallBeforMain), "QVFramework.QVLua.CallBeforMain");

    [UnmanagedCallersOnly]
    private static int C12(nint L) => Construct(L, typeof(global::QVFramework.QVThreadFunction.QVThreadVoidDelegate), "QVFramework.QVThreadFunction.QVThreadVoidDelegate");

    /// <summary>
    /// ProgressCallback is declared separately by the gzip and the zip archiver. They are different
    /// types with different dictionary keys, so this method and C15 cannot stand in for each other
    /// even though the short names match.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int C13(nint L) => Construct(L, typeof(global::QVFramework.QVGzipArchiver.ProgressCallback), "QVFramework.QVGzipArchiver.ProgressCallback");

    [UnmanagedCallersOnly]
    private static int C14(nint L) => Construct(L, typeof(global::QVFramework.QVGzipArchiver.FinishCallback), "QVFramework.QVGzipArchiver.FinishCallback");

    [UnmanagedCallersOnly]
    private static int C15(nint L) => Construct(L, typeof(global::QVFramework.QVZipArchiver.ProgressCallback), "QVFramework.QVZipArchiver.ProgressCallback");

    [UnmanagedCallersOnly]
    private static int C16(nint L) => Construct(L, typeof(global::QVFramework.QVZipArchiver.FinishCallback), "QVFramework.QVZipArchiver.FinishCallback");

    /// <summary>
    /// The owner sits in the global namespace, so its path has no "QVFramework." prefix. This
    /// DecodeDelegate is a separate type from the one in QVNetwork that C5 builds.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int C17(nint L) => Construct(L, typeof(global::HX_NetWork.DecodeDelegate), "HX_NetWork.DecodeDelegate");

    [UnmanagedCallersOnly]
    private static int C18(nint L) => Construct(L, typeof(global::EmojiText.VoidOnHrefClick), "EmojiText.VoidOnHrefClick");

    [UnmanagedCallersOnly]
    private static int C19(nint L) => Construct(L, typeof(global::UIGraRayCheck.callbackHandler), "UIGraRayCheck.callbackHandler");

    /// <summary>
    /// Shares its short name with the QVDownload type built by C1; the owner keeps the two apart,
    /// both in the script path and as a dictionary key.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int C20(nint L) => Construct(L, typeof(global::HX_FileDownThread.DownloadProcessCall), "HX_FileDownThread.DownloadProcessCall");

    [UnmanagedCallersOnly]
    private static int C21(nint L) => Construct(L, typeof(global::HX_FileDownThread.CompletedCall), "HX_FileDownThread.CompletedCall");

    /// <summary>
    /// From here on the last part of the path comes from ScriptState.ScriptName instead of a
    /// literal, and the prefix repeats the Module of the table row. C# evaluates arguments before
    /// the call, so the name is worked out on each construction, even when no error needs it.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int P0(nint L) => Construct(L, typeof(global::System.Action), "System." + ScriptState.ScriptName(typeof(global::System.Action)));

    /// <summary>
    /// Predicate&lt;int&gt; and Func&lt;int, bool&gt; have the same signature but are unrelated
    /// types in .NET. The creator must be registered under Predicate&lt;int&gt; itself.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int P1(nint L) => Construct(L, typeof(global::System.Predicate<int>), "System." + ScriptState.ScriptName(typeof(global::System.Predicate<int>)));

    /// <summary>
    /// Each closed form of Action&lt;T&gt; is a key of its own. Six one-argument forms are built in
    /// this class, over int, bool, AsyncOperation, Scene, Camera and PlayableDirector, and
    /// registering one of them does not cover the others.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int P2(nint L) => Construct(L, typeof(global::System.Action<int>), "System." + ScriptState.ScriptName(typeof(global::System.Action<int>)));

    [UnmanagedCallersOnly]
    private static int P3(nint L) => Construct(L, typeof(global::System.Comparison<int>), "System." + ScriptState.ScriptName(typeof(global::System.Comparison<int>)));

    /// <summary>
    /// The last type argument of Func is the return type, so this delegate takes one int and
    /// returns an int. The type is written three times, in the table row, the lookup and the name,
    /// and the three must change together.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int P4(nint L) => Construct(L, typeof(global::System.Func<int, int>), "System." + ScriptState.ScriptName(typeof(global::System.Func<int, int>)));

    [UnmanagedCallersOnly]
    private static int P5(nint L) => Construct(L, typeof(global::System.Action<bool>), "System." + ScriptState.ScriptName(typeof(global::System.Action<bool>)));

    [UnmanagedCallersOnly]
    private static int P6(nint L) => Construct(L, typeof(global::System.Func<bool>), "System." + ScriptState.ScriptName(typeof(global::System.Func<bool>)));

    [UnmanagedCallersOnly]
    private static int P7(nint L) => Construct(L, typeof(global::System.Action<global::Engine.AsyncOperation>), "System." + ScriptState.ScriptName(typeof(global::System.Action<global::Engine.AsyncOperation>)));

    [UnmanagedCallersOnly]
    private static int P8(nint L) => Construct(L, typeof(global::System.Action<int, float, float>), "System." + ScriptState.ScriptName(typeof(global::System.Action<int, float, float>)));

    [UnmanagedCallersOnly]
    private static int P9(nint L) => Construct(L, typeof(global::System.Action<global::Engine.SceneManagement.Scene>), "System." + ScriptState.ScriptName(typeof(global::System.Action<global::Engine.SceneManagement.Scene>)));

    [UnmanagedCallersOnly]
    private static int P10(nint L) => Construct(L, typeof(global::System.Action<global::Engine.Camera>), "System." + ScriptState.ScriptName(typeof(global::System.Action<global::Engine.Camera>)));

    /// <summary>
    /// The one row of the Platform table that goes into "Engine" instead of "System", so the prefix
    /// differs to match.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int P11(nint L) => Construct(L, typeof(global::Engine.LogHandler), "Engine." + ScriptState.ScriptName(typeof(global::Engine.LogHandler)));

    [UnmanagedCallersOnly]
    private static int Q0(nint L) => Construct(L, typeof(global::Scripting.NativeFunction), "Scripting." + ScriptState.ScriptName(typeof(global::Scripting.NativeFunction)));

    [UnmanagedCallersOnly]
    private static int Q1(nint L) => Construct(L, typeof(global::Scripting.DebugHook), "Scripting." + ScriptState.ScriptName(typeof(global::Scripting.DebugHook)));

    /// <summary>
    /// This type and the next three belong to VideoPlayer and share its module path. For a nested
    /// type, Type.FullName puts a plus sign before the last name while the script path uses a dot,
    /// so the two error messages in Construct spell the same type differently.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int Q2(nint L) => Construct(L, typeof(global::Engine.Video.VideoPlayer.EventHandler), "Engine.Video.VideoPlayer." + ScriptState.ScriptName(typeof(global::Engine.Video.VideoPlayer.EventHandler)));

    [UnmanagedCallersOnly]
    private static int Q3(nint L) => Construct(L, typeof(global::Engine.Video.VideoPlayer.ErrorEventHandler), "Engine.Video.VideoPlayer." + ScriptState.ScriptName(typeof(global::Engine.Video.VideoPlayer.ErrorEventHandler)));

    [UnmanagedCallersOnly]
    private static int Q4(nint L) => Construct(L, typeof(global::Engine.Video.VideoPlayer.TimeEventHandler), "Engine.Video.VideoPlayer." + ScriptState.ScriptName(typeof(global::Engine.Video.VideoPlayer.TimeEventHandler)));

    [UnmanagedCallersOnly]
    private static int Q5(nint L) => Construct(L, typeof(global::Engine.Video.VideoPlayer.FrameReadyEventHandler), "Engine.Video.VideoPlayer." + ScriptState.ScriptName(typeof(global::Engine.Video.VideoPlayer.FrameReadyEventHandler)));

    [UnmanagedCallersOnly]
    private static int Q6(nint L) => Construct(L, typeof(global::Engine.UI.InputField.OnValidateInput), "Engine.UI.InputField." + ScriptState.ScriptName(typeof(global::Engine.UI.InputField.OnValidateInput)));

    /// <summary>
    /// The plain EngineAction and its two-argument forms in Q8 and Q9 are three distinct types,
    /// each with its own creator.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int Q7(nint L) => Construct(L, typeof(global::Engine.Events.EngineAction), "Engine.Events." + ScriptState.ScriptName(typeof(global::Engine.Events.EngineAction)));

    /// <summary>
    /// Differs from Q9 only in the second type argument, LoadSceneMode here and Scene there, so
    /// take care not to swap the two when editing.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int Q8(nint L) => Construct(L, typeof(global::Engine.Events.EngineAction<global::Engine.SceneManagement.Scene, global::Engine.SceneManagement.LoadSceneMode>), "Engine.Events." + ScriptState.ScriptName(typeof(global::Engine.Events.EngineAction<global::Engine.SceneManagement.Scene, global::Engine.SceneManagement.LoadSceneMode>)));

    [UnmanagedCallersOnly]
    private static int Q9(nint L) => Construct(L, typeof(global::Engine.Events.EngineAction<global::Engine.SceneManagement.Scene, global::Engine.SceneManagement.Scene>), "Engine.Events." + ScriptState.ScriptName(typeof(global::Engine.Events.EngineAction<global::Engine.SceneManagement.Scene, global::Engine.SceneManagement.Scene>)));

    [UnmanagedCallersOnly]
    private static int Q10(nint L) => Construct(L, typeof(global::Engine.Application.AdvertisingIdentifierCallback), "Engine.Application." + ScriptState.ScriptName(typeof(global::Engine.Application.AdvertisingIdentifierCallback)));

    [UnmanagedCallersOnly]
    private static int Q11(nint L) => Construct(L, typeof(global::Engine.Application.LowMemoryCallback), "Engine.Application." + ScriptState.ScriptName(typeof(global::Engine.Application.LowMemoryCallback)));

    [UnmanagedCallersOnly]
    private static int Q12(nint L) => Construct(L, typeof(global::Engine.AudioClip.PCMReaderCallback), "Engine.AudioClip." + ScriptState.ScriptName(typeof(global::Engine.AudioClip.PCMReaderCallback)));

    [UnmanagedCallersOnly]
    private static int Q13(nint L) => Construct(L, typeof(global::Engine.AudioClip.PCMSetPositionCallback), "Engine.AudioClip." + ScriptState.ScriptName(typeof(global::Engine.AudioClip.PCMSetPositionCallback)));

    [UnmanagedCallersOnly]
    private static int Q14(nint L) => Construct(L, typeof(global::Engine.Canvas.WillRenderCanvases), "Engine.Canvas." + ScriptState.ScriptName(typeof(global::Engine.Canvas.WillRenderCanvases)));

    [UnmanagedCallersOnly]
    private static int Q15(nint L) => Construct(L, typeof(global::Engine.RectTransform.ReapplyDrivenProperties), "Engine.RectTransform." + ScriptState.ScriptName(typeof(global::Engine.RectTransform.ReapplyDrivenProperties)));

    /// <summary>
    /// Listed in the Placed table although its module is "System", the same module name that most
    /// Platform rows use.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int Q16(nint L) => Construct(L, typeof(global::System.Action<global::Engine.Playables.PlayableDirector>), "System." + ScriptState.ScriptName(typeof(global::System.Action<global::Engine.Playables.PlayableDirector>)));

    [UnmanagedCallersOnly]
    private static int Q17(nint L) => Construct(L, typeof(global::Plugins.Media.Video.MediaPlayer.ProcessExtractFrame), "Plugins.Media.Video.MediaPlayer." + ScriptState.ScriptName(typeof(global::Plugins.Media.Video.MediaPlayer.ProcessExtractFrame)));

    /// <summary>Argument 1 a function (nil for none); with more arguments, argument 2 the table passed first.</summary>
    internal static int Construct(nint L, Type type, string path)
    {
        // The caller is native code, and a .NET exception that leaves an UnmanagedCallersOnly
        // method ends the process. The checks, the conversion, the creator and the push therefore
        // all run inside this block.
        try
        {
            // On entry to a native function the Lua stack holds just the arguments, so the top
            // index is their count. An explicit nil counts too: a call with (f, nil) gives 2, and
            // the nil is then tested as a table.
            int n = Scripting.Interop.LuaApi.lua_gettop(L);
            // The tests run left to right and stop early, so index 1 is read only when n is at
            // least 1 and index 2 only when n is above 1. With (f) the table test is skipped; with
            // (f, t, 5) n is 3 and the call passes, the third argument being ignored.
            if (n < 1 || !ScriptArgs.IsFunction(L, 1) || (n > 1 && !ScriptArgs.IsTable(L, 2)))
                return ScriptArgs.RaiseError(L, "invalid arguments to method: " + path);
            // The key is the exact type, with no fallback to a compatible one. The lookup comes
            // before any argument is converted, so an unregistered type fails without touching the
            // script function. The message uses FullName, which for Predicate<int> starts with
            // "System.Predicate`1" and differs from the script path.
            if (!DelegateFactory.dict.TryGetValue(type, out var create))
                return ScriptArgs.RaiseError(L, string.Format("Delegate {0} not register", type.FullName));
            var func = ScriptArgs.ToFunction(L, 1);
            // The check above leaves n at 1 or more, so these two branches cover what remains.
            // With (f) the creator gets no table and false; with (f, t) or (f, t, 5) it gets t and
            // true, the flag marking the form that carries a table.
            Delegate result = n == 1 ? create(func, null, false) : create(func, ScriptArgs.ToTable(L, 2), true);
            // The push leaves the delegate on top of the stack, and the return value of 1 tells
            // Lua to take one result from there. Pushing anything after it would hand the script
            // the wrong value.
            ScriptArgs.PushObject(L, result);
            return 1;
        }
        catch (Exception e)
        {
            // Turns the exception into a script error and passes on the helper's own return value,
            // so the result count of 1 applies only to the path that pushed a delegate.
            return ScriptArgs.RaiseException(L, e);
        }
    }
}
