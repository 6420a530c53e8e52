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

    [UnmanagedCallersOnly]
    private static int C0(nint L) => Construct(L, typeof(global::QVFramework.QVDestroySelf.DestroySelfCall), "QVFramework.QVDestroySelf.DestroySelfCall");

    [UnmanagedCallersOnly]
    private static int C1(nint L) => Construct(L, typeof(global::QVFramework.QVDownload.DownloadProcessCall), "QVFramework.QVDownload.DownloadProcessCall");

    [UnmanagedCallersOnly]
    private static int C2(nint L) => Construct(L, typeof(global::QVFramework.QVDownload.CompletedCall), "QVFramework.QVDownload.CompletedCall");

    [UnmanagedCallersOnly]
    private static int C3(nint L) => Construct(L, typeof(global::QVFramework.QVEventListener.EventCallBack), "QVFramework.QVEventListener.EventCallBack");

    [UnmanagedCallersOnly]
    private static int C4(nint L) => Construct(L, typeof(global::QVFramework.QVNetwork.CreateDelegate), "QVFramework.QVNetwork.CreateDelegate");

    [UnmanagedCallersOnly]
    private static int C5(nint L) => Construct(L, typeof(global::QVFramework.QVNetwork.DecodeDelegate), "QVFramework.QVNetwork.DecodeDelegate");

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

    [UnmanagedCallersOnly]
    private static int C11(nint L) => Construct(L, typeof(global::QVFramework.QVLua.CallBeforMain), "QVFramework.QVLua.CallBeforMain");

    [UnmanagedCallersOnly]
    private static int C12(nint L) => Construct(L, typeof(global::QVFramework.QVThreadFunction.QVThreadVoidDelegate), "QVFramework.QVThreadFunction.QVThreadVoidDelegate");

    [UnmanagedCallersOnly]
    private static int C13(nint L) => Construct(L, typeof(global::QVFramework.QVGzipArchiver.ProgressCallback), "QVFramework.QVGzipArchiver.ProgressCallback");

    [UnmanagedCallersOnly]
    private static int C14(nint L) => Construct(L, typeof(global::QVFramework.QVGzipArchiver.FinishCallback), "QVFramework.QVGzipArchiver.FinishCallback");

    [UnmanagedCallersOnly]
    private static int C15(nint L) => Construct(L, typeof(global::QVFramework.QVZipArchiver.ProgressCallback), "QVFramework.QVZipArchiver.ProgressCallback");

    [UnmanagedCallersOnly]
    private static int C16(nint L) => Construct(L, typeof(global::QVFramework.QVZipArchiver.FinishCallback), "QVFramework.QVZipArchiver.FinishCallback");

    [UnmanagedCallersOnly]
    private static int C17(nint L) => Construct(L, typeof(global::HX_NetWork.DecodeDelegate), "HX_NetWork.DecodeDelegate");

    [UnmanagedCallersOnly]
    private static int C18(nint L) => Construct(L, typeof(global::EmojiText.VoidOnHrefClick), "EmojiText.VoidOnHrefClick");

    [UnmanagedCallersOnly]
    private static int C19(nint L) => Construct(L, typeof(global::UIGraRayCheck.callbackHandler), "UIGraRayCheck.callbackHandler");

    [UnmanagedCallersOnly]
    private static int C20(nint L) => Construct(L, typeof(global::HX_FileDownThread.DownloadProcessCall), "HX_FileDownThread.DownloadProcessCall");

    [UnmanagedCallersOnly]
    private static int C21(nint L) => Construct(L, typeof(global::HX_FileDownThread.CompletedCall), "HX_FileDownThread.CompletedCall");

    [UnmanagedCallersOnly]
    private static int P0(nint L) => Construct(L, typeof(global::System.Action), "System." + ScriptState.ScriptName(typeof(global::System.Action)));

    [UnmanagedCallersOnly]
    private static int P1(nint L) => Construct(L, typeof(global::System.Predicate<int>), "System." + ScriptState.ScriptName(typeof(global::System.Predicate<int>)));

    [UnmanagedCallersOnly]
    private static int P2(nint L) => Construct(L, typeof(global::System.Action<int>), "System." + ScriptState.ScriptName(typeof(global::System.Action<int>)));

    [UnmanagedCallersOnly]
    private static int P3(nint L) => Construct(L, typeof(global::System.Comparison<int>), "System." + ScriptState.ScriptName(typeof(global::System.Comparison<int>)));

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

    [UnmanagedCallersOnly]
    private static int P11(nint L) => Construct(L, typeof(global::Engine.LogHandler), "Engine." + ScriptState.ScriptName(typeof(global::Engine.LogHandler)));

    /// <summary>Argument 1 a function (nil for none); with more arguments, argument 2 the table passed first.</summary>
    internal static int Construct(nint L, Type type, string path)
    {
        try
        {
            int n = Scripting.Interop.LuaApi.lua_gettop(L);
            if (n < 1 || !ScriptArgs.IsFunction(L, 1) || (n > 1 && !ScriptArgs.IsTable(L, 2)))
                return ScriptArgs.RaiseError(L, "invalid arguments to method: " + path);
            if (!DelegateFactory.dict.TryGetValue(type, out var create))
                return ScriptArgs.RaiseError(L, string.Format("Delegate {0} not register", type.FullName));
            var func = ScriptArgs.ToFunction(L, 1);
            Delegate result = n == 1 ? create(func, null, false) : create(func, ScriptArgs.ToTable(L, 2), true);
            ScriptArgs.PushObject(L, result);
            return 1;
        }
        catch (Exception e)
        {
            return ScriptArgs.RaiseException(L, e);
        }
    }
}
