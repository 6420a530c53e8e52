using System.Reflection;
using Engine;
using Scripting;

// the generated delegate rows register each declared delegate type with the factory over these bridges
[assembly: ScriptDelegateBridges(typeof(QVFramework.DelegateFactory), typeof(QVFramework.ActionBridge), typeof(QVFramework.FuncBridge<>))]

namespace QVFramework;

/// <summary>
/// Target of a script-made delegate: holds the script function (and optionally the table passed first)
/// and calls it in protected mode. Raised off the main thread, the call is handed to the main thread
/// (<see cref="ScriptCallQueue"/>) and made there in the order raised; a call with a result waits for it.
/// </summary>
public abstract class ScriptDelegateBridge : IQVScriptDelegateTarget
{
    /// <summary>How long a worker waits for the main thread to answer a call with a result.</summary>
    public static TimeSpan CrossThreadWait = TimeSpan.FromSeconds(10);

    public ScriptFunction? func;
    public ScriptTable? self;

    /// <summary>The delegate method made from this bridge; new delegates over the bridge reuse it.</summary>
    public MethodInfo? method;

    /// <summary>Delegates made over this bridge and not yet removed through the factory.</summary>
    internal int delegateCount;

    internal object? recordKey;

    internal abstract MethodInfo CallMethod { get; }

    internal void Bind(ScriptFunction function, ScriptTable? table)
    {
        func = function;
        self = table;
    }

    protected void CallVoid(object?[] args)
    {
        if (!EngineLoop.IsMainThread)
        {
            ScriptCallQueue.Post(() => Run(args));
            return;
        }
        Run(args);
    }

    protected TR CallResult<TR>(object?[] args)
    {
        if (EngineLoop.IsMainThread) return RunResult<TR>(args);
        var done = new ManualResetEventSlim();
        TR result = default!;
        Exception? failure = null;
        ScriptCallQueue.Post(() =>
        {
            try { result = RunResult<TR>(args); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        });
        if (!done.Wait(CrossThreadWait))
        {
            Log.Error("script delegate call timed out waiting for the main thread");
            return default!;
        }
        if (failure is not null) throw failure;
        return result;
    }

    // A call refused for its depth is not reported here: its error goes back to the scripts that
    // raised the event, once, instead of once at every nested level.
    private void Run(object?[] args)
    {
        if (ScriptRefs.IsNone(func)) return;
        try { ScriptRefs.Call(func!, self, args); }
        catch (ScriptException) when (func!.State.NestedTooDeep) { }
    }

    private TR RunResult<TR>(object?[] args)
    {
        if (ScriptRefs.IsNone(func)) return default!;
        try { return ScriptRefs.Call<TR>(func!, self, args); }
        catch (ScriptException) when (func!.State.NestedTooDeep) { return default!; }
    }
}

/// <summary>Bridge of delegates without arguments and result.</summary>
public sealed class ActionBridge : ScriptDelegateBridge
{
    private static readonly MethodInfo Method = typeof(ActionBridge).GetMethod(nameof(Call))!;
    internal override MethodInfo CallMethod => Method;
    public void Call() => CallVoid([]);
}

public sealed class ActionBridge<T1> : ScriptDelegateBridge
{
    private static readonly MethodInfo Method = typeof(ActionBridge<T1>).GetMethod(nameof(Call))!;
    internal override MethodInfo CallMethod => Method;
    public void Call(T1 a) => CallVoid([a]);
}

public sealed class ActionBridge<T1, T2> : ScriptDelegateBridge
{
    private static readonly MethodInfo Method = typeof(ActionBridge<T1, T2>).GetMethod(nameof(Call))!;
    internal override MethodInfo CallMethod => Method;
    public void Call(T1 a, T2 b) => CallVoid([a, b]);
}

public sealed class ActionBridge<T1, T2, T3> : ScriptDelegateBridge
{
    private static readonly MethodInfo Method = typeof(ActionBridge<T1, T2, T3>).GetMethod(nameof(Call))!;
    internal override MethodInfo CallMethod => Method;
    public void Call(T1 a, T2 b, T3 c) => CallVoid([a, b, c]);
}

public sealed class FuncBridge<TR> : ScriptDelegateBridge
{
    private static readonly MethodInfo Method = typeof(FuncBridge<TR>).GetMethod(nameof(Call))!;
    internal override MethodInfo CallMethod => Method;
    public TR Call() => CallResult<TR>([]);
}

public sealed class FuncBridge<T1, TR> : ScriptDelegateBridge
{
    private static readonly MethodInfo Method = typeof(FuncBridge<T1, TR>).GetMethod(nameof(Call))!;
    internal override MethodInfo CallMethod => Method;
    public TR Call(T1 a) => CallResult<TR>([a]);
}

public sealed class FuncBridge<T1, T2, TR> : ScriptDelegateBridge
{
    private static readonly MethodInfo Method = typeof(FuncBridge<T1, T2, TR>).GetMethod(nameof(Call))!;
    internal override MethodInfo CallMethod => Method;
    public TR Call(T1 a, T2 b) => CallResult<TR>([a, b]);
}

public sealed class FuncBridge<T1, T2, T3, TR> : ScriptDelegateBridge
{
    private static readonly MethodInfo Method = typeof(FuncBridge<T1, T2, T3, TR>).GetMethod(nameof(Call))!;
    internal override MethodInfo CallMethod => Method;
    public TR Call(T1 a, T2 b, T3 c) => CallResult<TR>([a, b, c]);
}
