using System.Runtime.InteropServices;
using System.Text;
using Scripting.Interop;
using static Scripting.Interop.LuaApi;

namespace Scripting;

/// <summary>
/// What a watchdog needs of a script state: which script call from native code is under way (readable
/// from any thread) and a way to end it with a script error from another thread.
/// </summary>
public sealed unsafe partial class ScriptState
{
    /// <summary>The hook's C side, bound on first use (not with the state type, which the library's loading needs first).</summary>
    private static class Native
    {
        public static readonly delegate* unmanaged<nint, byte*, void> Request =
            (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(LuaLibrary.Shim, "scr_interrupt_request");
        public static readonly delegate* unmanaged<int> Pending =
            (delegate* unmanaged<int>)NativeLibrary.GetExport(LuaLibrary.Shim, "scr_interrupt_pending");
        public static readonly delegate* unmanaged<nint, void> Withdraw =
            (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(LuaLibrary.Shim, "scr_interrupt_withdraw");
        public static readonly delegate* unmanaged<int*> NativeDepthOfThread =
            (delegate* unmanaged<int*>)NativeLibrary.GetExport(LuaLibrary.Shim, "scr_native_depth_of_thread");
        public static readonly delegate* unmanaged<int*> SafeDepthOfThread =
            (delegate* unmanaged<int*>)NativeLibrary.GetExport(LuaLibrary.Shim, "scr_safe_depth_of_thread");
        public static readonly delegate* unmanaged<nint, int, byte*, int, void> Describe =
            (delegate* unmanaged<nint, int, byte*, int, void>)NativeLibrary.GetExport(LuaLibrary.Shim, "scr_describe_function");
        public static readonly delegate* unmanaged<byte*, void> ReraiseRequest =
            (delegate* unmanaged<byte*, void>)NativeLibrary.GetExport(LuaLibrary.Shim, "scr_reraise_request");
        public static readonly delegate* unmanaged<int> ReraisePending =
            (delegate* unmanaged<int>)NativeLibrary.GetExport(LuaLibrary.Shim, "scr_reraise_pending");
    }

    private readonly object _interruptLock = new();
    private object? _callUnderWay;
    // The main thread's counters of the C side (how deep managed native functions are nested, and that
    // depth at the innermost marked protected call), fetched once: the state is used on that thread only.
    private int* _nativeDepth;
    private int* _safeDepth;

    /// <summary>The innermost script call made from native code that has not returned yet, or null. Any thread.</summary>
    public string? CallUnderWay => Volatile.Read(ref _callUnderWay) switch
    {
        ScriptFunction f => "function " + (f.Description ?? "?"),
        string s => s,
        _ => null,
    };

    /// <summary>What <see cref="LeaveCall"/> restores: the outer call and where raising was safe before.</summary>
    private readonly record struct OuterCall(object? Call, int SafeDepth);

    /// <summary>
    /// Marks <paramref name="call"/> (a function or a text) as under way, just before its protected call:
    /// script code inside it may be ended with an error.
    /// </summary>
    private OuterCall EnterCall(object call)
    {
        if (_safeDepth == null)
        {
            _nativeDepth = Native.NativeDepthOfThread();
            _safeDepth = Native.SafeDepthOfThread();
        }
        var outer = new OuterCall(_callUnderWay, *_safeDepth);
        *_safeDepth = *_nativeDepth;
        Volatile.Write(ref _callUnderWay, call);
        return outer;
    }

    private void LeaveCall(OuterCall outer)
    {
        *_safeDepth = outer.SafeDepth;
        Volatile.Write(ref _callUnderWay, outer.Call);
    }

    /// <summary>How deep script calls made from native code may nest (a listener raising its own event).</summary>
    public const int MaxNestedCalls = 200;

    /// <summary>The error of a script call refused for its depth.</summary>
    public static readonly string NestedTooDeepMessage = "script calls from native code nested deeper than " + MaxNestedCalls;

    private int _nestedCalls;

    /// <summary>
    /// True while the error of a script call refused for its depth waits to be raised in the script code
    /// the current native function returns to: native code between may stay quiet about the failure it
    /// saw, since the error itself goes back to the scripts.
    /// </summary>
    public bool NestedTooDeep => Native.ReraisePending() != 0;

    /// <summary>
    /// A protected call of what is on the stack, marked as <paramref name="call"/> while it runs; gives its
    /// status. Past <see cref="MaxNestedCalls"/> nested calls the call is refused with a script error
    /// instead of running on until the native stack overflows; that error is raised again in the script
    /// code each enclosing native call returns to, until a protected call of the scripts catches it.
    /// While it waits to be raised no new call starts: a native loop over listeners would otherwise
    /// start each nested chain over.
    /// </summary>
    internal int MarkedPCall(object call, int nargs, int nresults, int errfunc)
    {
        if (_nestedCalls >= MaxNestedCalls || NestedTooDeep)
        {
            lua_settop(_handle, -(nargs + 2));
            LuaApi.PushString(_handle, Traceback(NestedTooDeepMessage));
            RaiseInCaller();
            return ErrRun;
        }
        _nestedCalls++;
        var outer = EnterCall(call);
        int status = LuaApi.lua_pcall(_handle, nargs, nresults, errfunc);
        LeaveCall(outer);
        _nestedCalls--;
        if (status != Ok && (LuaApi.ToString(_handle, -1) ?? "").Contains(NestedTooDeepMessage, StringComparison.Ordinal))
            RaiseInCaller();
        return status;
    }

    /// <summary>Has the depth error raised in the script code the current native function returns to, if any.</summary>
    private void RaiseInCaller()
    {
        if (_nativeDepth == null)
        {
            _nativeDepth = Native.NativeDepthOfThread();
            _safeDepth = Native.SafeDepthOfThread();
        }
        if (*_nativeDepth == 0) return; // the outermost native caller gets the error itself
        fixed (byte* m = LuaApi.Utf8(NestedTooDeepMessage)) Native.ReraiseRequest(m);
    }

    /// <summary>
    /// Any thread: the script code running now (or next) inside a call marked by <see cref="EnterCall"/>
    /// stops with a script error "where: message", which reaches that protected call. Code the compiler
    /// turned into machine code runs no hooks and is not stopped until it returns to the interpreter.
    /// </summary>
    public void RequestInterrupt(string message)
    {
        lock (_interruptLock)
        {
            if (_handle == 0) return;
            fixed (byte* m = LuaApi.Utf8(message)) Native.Request(_handle, m);
        }
    }

    /// <summary>
    /// Any thread: a request waits that the script code has not taken. Still true a while after the
    /// request, the code runs no hooks: a loop compiled to machine code, or a long native call.
    /// </summary>
    public bool InterruptPending => Native.Pending() != 0;

    /// <summary>Main thread: withdraws a request the script code has not taken yet.</summary>
    public void WithdrawInterrupt()
    {
        lock (_interruptLock)
        {
            if (_handle != 0) Native.Withdraw(_handle);
        }
    }

    /// <summary>"source:line" of a referenced function (main thread).</summary>
    internal string DescribeFunction(int reference)
    {
        byte* buffer = stackalloc byte[256];
        int top = LuaApi.lua_gettop(_handle);
        Native.Describe(_handle, reference, buffer, 256);
        LuaApi.lua_settop(_handle, top);
        return Encoding.UTF8.GetString(MemoryMarshal.CreateReadOnlySpanFromNullTerminated(buffer));
    }
}
