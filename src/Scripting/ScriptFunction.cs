using static Scripting.Interop.LuaApi;

namespace Scripting;

/// <summary>
/// A reference to a script function. Calls are protected: <see cref="BeginCall"/> gives a
/// <see cref="ScriptCall"/> frame to push arguments into, run and read results from; a script error
/// becomes a <see cref="ScriptException"/> with the script's message and traceback. Main-thread only.
/// </summary>
public sealed unsafe class ScriptFunction : ScriptReference
{
    internal ScriptFunction(ScriptState state, int reference) : base(state, reference) { }

    /// <summary>Where the function is defined ("source:line"), known once it has been called.</summary>
    internal string? Description { get; private set; }

    /// <summary>Notes where the function is defined, before its first call runs.</summary>
    internal void Describe() => Description ??= State.DescribeFunction(Reference);

    /// <summary>Starts a protected call; dispose the frame when done (it restores the script stack).</summary>
    public ScriptCall BeginCall()
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(ScriptFunction), "the function reference was released");
        State.CheckMainThread();
        return new ScriptCall(this);
    }

    /// <summary>Calls with the given arguments, discarding results.</summary>
    public void Call(params object?[] args)
    {
        using var call = BeginCall();
        call.PushArgs(args);
        call.Run();
    }

    /// <summary>Calls and returns the first result as <typeparamref name="R"/>.</summary>
    public R? Invoke<R>(params object?[] args)
    {
        using var call = BeginCall();
        call.PushArgs(args);
        call.Run();
        return call.CheckValue<R>();
    }

    /// <summary>Allocation-free call with two arguments and one result.</summary>
    public R? Invoke<T1, T2, R>(T1 a, T2 b)
    {
        using var call = BeginCall();
        call.PushValue(a);
        call.PushValue(b);
        call.Run();
        return call.CheckValue<R>();
    }
}
