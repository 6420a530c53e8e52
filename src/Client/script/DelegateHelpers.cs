/*
 * Ties the platform's delegate types to bridge classes, so that a script function can be handed to
 * native code that expects one of them. RegisterAll calls RegisterPlatform, which goes through its
 * own list and then calls RegisterPlatformShells for the rest. An entry has three things that must
 * agree: the delegate type, a bridge whose type arguments repeat the delegate's parameters, and a
 * lambda of the same shape. InstallHelpers stands apart from the lists: it files a creator in
 * DelegateHooks under typeof(T), and that creator passes the function, self and flag on unchanged.
 */
using Scripting;

namespace QVFramework;

public static partial class DelegateTypes
{
    /// <summary>
    /// The binding layer's helpers of one delegate type: our creator; the check (a function, nil or a
    /// delegate of the type) and the push (as a native object) are the binding layer's own defaults.
    /// </summary>
    internal static void InstallHelpers<T>(DelegateFactory.DelegateCreate create) where T : Delegate =>
        DelegateHooks.RegisterType(typeof(T), new DelegateTypeHelpers((func, self, flag) => create(func, self, flag)));

    /// <summary>
    /// The platform's delegate types that our layers have: the class library's, the scene-loaded and
    /// camera callbacks, and the engine log's handler.
    /// </summary>
    private static void RegisterPlatform()
    {
        // ActionBridge serves delegates that return nothing: one type argument per parameter, and
        // none here because Action has no parameters. The lambdas are static, so they capture
        // nothing.
        DelegateFactory.Register<global::System.Action, ActionBridge>(static () => { });
        // FuncBridge takes the return type as its last argument. Predicate<int> has one int
        // parameter and returns bool, hence FuncBridge<int, bool>, and the lambda has to return a
        // value too.
        DelegateFactory.Register<global::System.Predicate<int>, FuncBridge<int, bool>>(static _ => false);
        DelegateFactory.Register<global::System.Action<int>, ActionBridge<int>>(static _ => { });
        // Two int parameters and an int result make three type arguments. A result of 0 means
        // "equal" to a Comparison.
        DelegateFactory.Register<global::System.Comparison<int>, FuncBridge<int, int, int>>(static (_, _) => 0);
        DelegateFactory.Register<global::System.Func<int, int>, FuncBridge<int, int>>(static _ => 0);
        DelegateFactory.Register<global::System.Action<bool>, ActionBridge<bool>>(static _ => { });
        DelegateFactory.Register<global::System.Func<bool>, FuncBridge<bool>>(static () => false);
        DelegateFactory.Register<global::System.Action<global::Engine.AsyncOperation>, ActionBridge<global::Engine.AsyncOperation>>(static _ => { });
        DelegateFactory.Register<global::System.Action<int, float, float>, ActionBridge<int, float, float>>(static (_, _, _) => { });
        // Each closed form of Action is a type of its own, so the entry for Action<int> does not
        // cover Scene. A new argument type needs a new line.
        DelegateFactory.Register<global::System.Action<global::Engine.SceneManagement.Scene>, ActionBridge<global::Engine.SceneManagement.Scene>>(static _ => { });
        DelegateFactory.Register<global::System.Action<global::Engine.Camera>, ActionBridge<global::Engine.Camera>>(static _ => { });
        DelegateFactory.Register<global::Engine.LogHandler, ActionBridge<string, string, global::Engine.LogKind>>(static (_, _, _) => { });
        RegisterPlatformShells();
    }

    /// <summary>The rest of the platform's delegate types, declared by the owner types' shells.</summary>
    private static void RegisterPlatformShells()
    {
        DelegateFactory.Register<global::Scripting.NativeFunction, FuncBridge<nint, int>>(static _ => 0);
        DelegateFactory.Register<global::Scripting.DebugHook, ActionBridge<nint, nint>>(static (_, _) => { });
        DelegateFactory.Register<global::Engine.Video.VideoPlayer.EventHandler, ActionBridge<global::Engine.Video.VideoPlayer>>(static _ => { });
        DelegateFactory.Register<global::Engine.Video.VideoPlayer.ErrorEventHandler, ActionBridge<global::Engine.Video.VideoPlayer, string>>(static (_, _) => { });
        DelegateFactory.Register<global::Engine.Video.VideoPlayer.TimeEventHandler, ActionBridge<global::Engine.Video.VideoPlayer, double>>(static (_, _) => { });
        DelegateFactory.Register<global::Engine.Video.VideoPlayer.FrameReadyEventHandler, ActionBridge<global::Engine.Video.VideoPlayer, long>>(static (_, _) => { });
        // Three parameters (string, int, char) and a char result: the last of the four type
        // arguments is the result.
        DelegateFactory.Register<global::Engine.UI.InputField.OnValidateInput, FuncBridge<string, int, char, char>>(static (_, _, _) => '\0');
        DelegateFactory.Register<global::Engine.Events.EngineAction, ActionBridge>(static () => { });
        // This entry and the next differ only in the second argument, LoadSceneMode or Scene, yet
        // they are separate types and neither stands in for the other.
        DelegateFactory.Register<global::Engine.Events.EngineAction<global::Engine.SceneManagement.Scene, global::Engine.SceneManagement.LoadSceneMode>, ActionBridge<global::Engine.SceneManagement.Scene, global::Engine.SceneManagement.LoadSceneMode>>(static (_, _) => { });
        DelegateFactory.Register<global::Engine.Events.EngineAction<global::Engine.SceneManagement.Scene, global::Engine.SceneManagement.Scene>, ActionBridge<global::Engine.SceneManagement.Scene, global::Engine.SceneManagement.Scene>>(static (_, _) => { });
        DelegateFactory.Register<global::Engine.Application.AdvertisingIdentifierCallback, ActionBridge<string, bool, string>>(static (_, _, _) => { });
        DelegateFactory.Register<global::Engine.Application.LowMemoryCallback, ActionBridge>(static () => { });
        DelegateFactory.Register<global::Engine.AudioClip.PCMReaderCallback, ActionBridge<float[]>>(static _ => { });
        // Has the same signature as Action<int>, but .NET does not treat delegate types with equal
        // signatures as interchangeable, so it is registered under its own type.
        DelegateFactory.Register<global::Engine.AudioClip.PCMSetPositionCallback, ActionBridge<int>>(static _ => { });
        DelegateFactory.Register<global::Engine.Canvas.WillRenderCanvases, ActionBridge>(static () => { });
        DelegateFactory.Register<global::Engine.RectTransform.ReapplyDrivenProperties, ActionBridge<global::Engine.RectTransform>>(static _ => { });
        DelegateFactory.Register<global::System.Action<global::Engine.Playables.PlayableDirector>, ActionBridge<global::Engine.Playables.PlayableDirector>>(static _ => { });
        DelegateFactory.Register<global::Plugins.Media.Video.MediaPlayer.ProcessExtractFrame, ActionBridge<global::Engine.Texture2D>>(static _ => { });
    }
}
