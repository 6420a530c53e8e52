using Engine;
using QVFramework;
using Scripting;

// The delegate types a script function can be turned into: one declaration each places its constructor
// (in the module named after its owner) and gives the delegate factory its row.

// The binding runtime's module
[assembly: ScriptWrap(typeof(NativeFunction), Module = "Scripting", Order = 30100)]
[assembly: ScriptWrap(typeof(DebugHook), Module = "Scripting", Order = 30110)]

// The engine's module
[assembly: ScriptWrap(typeof(Engine.Video.VideoPlayer.EventHandler), Module = "Engine.Video.VideoPlayer", Order = 45520)]
[assembly: ScriptWrap(typeof(Engine.Video.VideoPlayer.ErrorEventHandler), Module = "Engine.Video.VideoPlayer", Order = 45521)]
[assembly: ScriptWrap(typeof(Engine.Video.VideoPlayer.TimeEventHandler), Module = "Engine.Video.VideoPlayer", Order = 45522)]
[assembly: ScriptWrap(typeof(Engine.Video.VideoPlayer.FrameReadyEventHandler), Module = "Engine.Video.VideoPlayer", Order = 45523)]
[assembly: ScriptWrap(typeof(Engine.UI.InputField.OnValidateInput), Module = "Engine.UI.InputField", Order = 46500)]
[assembly: ScriptWrap(typeof(Engine.Events.EngineAction), Module = "Engine.Events", Order = 48000)]
[assembly: ScriptWrap(typeof(Engine.Events.EngineAction<Engine.SceneManagement.Scene, Engine.SceneManagement.LoadSceneMode>), Module = "Engine.Events", Order = 48001)]
[assembly: ScriptWrap(typeof(Engine.Events.EngineAction<Engine.SceneManagement.Scene, Engine.SceneManagement.Scene>), Module = "Engine.Events", Order = 48002)]
[assembly: ScriptWrap(typeof(Application.AdvertisingIdentifierCallback), Module = "Engine.Application", Order = 48200)]
[assembly: ScriptWrap(typeof(Application.LowMemoryCallback), Module = "Engine.Application", Order = 48201)]
[assembly: ScriptWrap(typeof(LogHandler), Module = "Engine", Order = 48210)]
[assembly: ScriptWrap(typeof(AudioClip.PCMReaderCallback), Module = "Engine.AudioClip", Order = 48300)]
[assembly: ScriptWrap(typeof(AudioClip.PCMSetPositionCallback), Module = "Engine.AudioClip", Order = 48301)]
[assembly: ScriptWrap(typeof(Canvas.WillRenderCanvases), Module = "Engine.Canvas", Order = 48400)]
[assembly: ScriptWrap(typeof(RectTransform.ReapplyDrivenProperties), Module = "Engine.RectTransform", Order = 48500)]

// The class library's module
[assembly: ScriptWrap(typeof(System.Action), Module = "System", Order = 50100)]
[assembly: ScriptWrap(typeof(System.Predicate<int>), Module = "System", Order = 50110)]
[assembly: ScriptWrap(typeof(System.Action<int>), Module = "System", Order = 50120)]
[assembly: ScriptWrap(typeof(System.Comparison<int>), Module = "System", Order = 50130)]
[assembly: ScriptWrap(typeof(System.Func<int, int>), Module = "System", Order = 50140)]
[assembly: ScriptWrap(typeof(System.Action<bool>), Module = "System", Order = 50150)]
[assembly: ScriptWrap(typeof(System.Func<bool>), Module = "System", Order = 50160)]
[assembly: ScriptWrap(typeof(System.Action<AsyncOperation>), Module = "System", Order = 50170)]
[assembly: ScriptWrap(typeof(System.Action<Engine.Playables.PlayableDirector>), Module = "System", Order = 50180)]
[assembly: ScriptWrap(typeof(System.Action<int, float, float>), Module = "System", Order = 50190)]
[assembly: ScriptWrap(typeof(System.Action<Engine.SceneManagement.Scene>), Module = "System", Order = 50200)]
[assembly: ScriptWrap(typeof(System.Action<Camera>), Module = "System", Order = 50210)]

// QVFramework: each in the sub-module named after its owner
[assembly: ScriptWrap(typeof(QVDestroySelf.DestroySelfCall), Module = "QVFramework.QVDestroySelf", Order = 60510)]
[assembly: ScriptWrap(typeof(QVDownload.DownloadProcessCall), Module = "QVFramework.QVDownload", Order = 60520)]
[assembly: ScriptWrap(typeof(QVDownload.CompletedCall), Module = "QVFramework.QVDownload", Order = 60521)]
[assembly: ScriptWrap(typeof(QVEventListener.EventCallBack), Module = "QVFramework.QVEventListener", Order = 60530)]
[assembly: ScriptWrap(typeof(QVNetwork.CreateDelegate), Module = "QVFramework.QVNetwork", Order = 60540)]
[assembly: ScriptWrap(typeof(QVNetwork.DecodeDelegate), Module = "QVFramework.QVNetwork", Order = 60541)]
[assembly: ScriptWrap(typeof(QVNetwork_Socket.ConnectOKCall), Module = "QVFramework.QVNetwork_Socket", Order = 60550)]
[assembly: ScriptWrap(typeof(QVNetwork_Socket.DisconnectCall), Module = "QVFramework.QVNetwork_Socket", Order = 60551)]
[assembly: ScriptWrap(typeof(QVNetwork_Socket.ReceivedCall), Module = "QVFramework.QVNetwork_Socket", Order = 60552)]
[assembly: ScriptWrap(typeof(QVNetwork_Socket.ErrorCall), Module = "QVFramework.QVNetwork_Socket", Order = 60553)]
[assembly: ScriptWrap(typeof(QVPlatformListener.PlatformCall), Module = "QVFramework.QVPlatformListener", Order = 60560)]
[assembly: ScriptWrap(typeof(QVLua.CallBeforMain), Module = "QVFramework.QVLua", Order = 60570)]
[assembly: ScriptWrap(typeof(QVThreadFunction.QVThreadVoidDelegate), Module = "QVFramework.QVThreadFunction", Order = 60580)]
[assembly: ScriptWrap(typeof(QVGzipArchiver.ProgressCallback), Module = "QVFramework.QVGzipArchiver", Order = 60590)]
[assembly: ScriptWrap(typeof(QVGzipArchiver.FinishCallback), Module = "QVFramework.QVGzipArchiver", Order = 60591)]
[assembly: ScriptWrap(typeof(QVZipArchiver.ProgressCallback), Module = "QVFramework.QVZipArchiver", Order = 60600)]
[assembly: ScriptWrap(typeof(QVZipArchiver.FinishCallback), Module = "QVFramework.QVZipArchiver", Order = 60601)]

// The video plug-in's module
[assembly: ScriptWrap(typeof(Plugins.Media.Video.MediaPlayer.ProcessExtractFrame), Module = "Plugins.Media.Video.MediaPlayer", Order = 100130)]

// Root: owners in the root module
[assembly: ScriptWrap(typeof(HX_NetWork.DecodeDelegate), Module = "HX_NetWork", Order = 120010)]
[assembly: ScriptWrap(typeof(EmojiText.VoidOnHrefClick), Module = "EmojiText", Order = 120020)]
[assembly: ScriptWrap(typeof(UIGraRayCheck.callbackHandler), Module = "UIGraRayCheck", Order = 120030)]
[assembly: ScriptWrap(typeof(HX_FileDownThread.DownloadProcessCall), Module = "HX_FileDownThread", Order = 120040)]
[assembly: ScriptWrap(typeof(HX_FileDownThread.CompletedCall), Module = "HX_FileDownThread", Order = 120041)]

namespace QVFramework
{
    /// <summary>The fixed set of delegate types a script function can be turned into.</summary>
    public static partial class DelegateTypes
    {
        /// <summary>Registers every declared type with the factory, in declaration order.</summary>
        internal static void RegisterAll() => ScriptWraps.ScriptRegistry.RegisterDelegateTypes();
    }
}
