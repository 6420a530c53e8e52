/*
 * Registers the framework's own delegate types and then the platform's, so that script functions
 * can be turned into them. RegisterAll is the entry point and runs RegisterOwn before
 * RegisterPlatform. Both fill the same DelegateFactory, and the pairing of delegate and bridge is
 * fixed at compile time, so a delegate type that is not listed is not registered here.
 */
using Scripting;

namespace QVFramework;

/// <summary>The fixed set of delegate types a script function can be turned into.</summary>
public static partial class DelegateTypes
{
    /// <summary>Registers every type with the factory, own types first.</summary>
    internal static void RegisterAll()
    {
        RegisterOwn();
        RegisterPlatform();
    }

    /// <summary>
    /// A delegate declared in one of our classes gets its line here. If its signature changes, the
    /// bridge's type arguments and the lambda must change with it.
    /// </summary>
    private static void RegisterOwn()
    {
        DelegateFactory.Register<QVDestroySelf.DestroySelfCall, ActionBridge>(static () => { });
        DelegateFactory.Register<QVDownload.DownloadProcessCall, ActionBridge<int, int>>(static (_, _) => { });
        DelegateFactory.Register<QVDownload.CompletedCall, ActionBridge<int, string>>(static (_, _) => { });
        // The object[] is a single parameter, not a spread list, so the bridge has one argument
        // for it and then bool for the result.
        DelegateFactory.Register<QVEventListener.EventCallBack, FuncBridge<object[], bool>>(static _ => false);
        // The result type is nullable, so the lambda may return null for "no message".
        DelegateFactory.Register<QVNetwork.CreateDelegate, FuncBridge<IQVReadStream, int, IQVMessage?>>(static (_, _) => null);
        DelegateFactory.Register<QVNetwork.DecodeDelegate, ActionBridge<IQVMessage>>(static _ => { });
        DelegateFactory.Register<QVNetwork_Socket.ConnectOKCall, ActionBridge>(static () => { });
        DelegateFactory.Register<QVNetwork_Socket.DisconnectCall, ActionBridge>(static () => { });
        DelegateFactory.Register<QVNetwork_Socket.ReceivedCall, ActionBridge<IQVReadStream, int>>(static (_, _) => { });
        DelegateFactory.Register<QVNetwork_Socket.ErrorCall, ActionBridge<string>>(static _ => { });
        DelegateFactory.Register<QVPlatformListener.PlatformCall, ActionBridge<string>>(static _ => { });
        DelegateFactory.Register<QVLua.CallBeforMain, ActionBridge>(static () => { });
        DelegateFactory.Register<QVThreadFunction.QVThreadVoidDelegate, ActionBridge<object[]>>(static _ => { });
        DelegateFactory.Register<QVGzipArchiver.ProgressCallback, ActionBridge<long, long>>(static (_, _) => { });
        DelegateFactory.Register<QVGzipArchiver.FinishCallback, ActionBridge>(static () => { });
        DelegateFactory.Register<QVZipArchiver.ProgressCallback, ActionBridge<long, long>>(static (_, _) => { });
        DelegateFactory.Register<QVZipArchiver.FinishCallback, ActionBridge>(static () => { });
        // Same signature as QVNetwork.DecodeDelegate above, but nested in another class and
        // therefore a different type with its own entry.
        DelegateFactory.Register<HX_NetWork.DecodeDelegate, ActionBridge<IQVMessage>>(static _ => { });
        DelegateFactory.Register<EmojiText.VoidOnHrefClick, ActionBridge<string>>(static _ => { });
        DelegateFactory.Register<UIGraRayCheck.callbackHandler, ActionBridge>(static () => { });
        DelegateFactory.Register<HX_FileDownThread.DownloadProcessCall, ActionBridge<int, int, int>>(static (_, _, _) => { });
        DelegateFactory.Register<HX_FileDownThread.CompletedCall, ActionBridge<int, string>>(static (_, _) => { });
    }
}
