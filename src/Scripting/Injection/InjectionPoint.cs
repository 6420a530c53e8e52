namespace Scripting;

/// <summary>
/// A named place in native code where the scripts may run a function before, after or instead of it
/// (<see cref="InjectionStation"/>). Native code keeps one in a static field and asks
/// <see cref="Injected"/> first, so a point nothing is injected at costs one read:
/// <code>
/// if (_point.Injected != InjectionKind.None) return _point.Run(() => Body(name), name);
/// return Body(name);
/// </code>
/// Injected functions run in protected calls, only when the point is passed on their state's thread;
/// a script error reaches the caller of <see cref="Run{T}"/> as a <see cref="ScriptException"/>.
/// </summary>
public sealed class InjectionPoint
{
    private ScriptFunction? _before, _after, _replace;

    internal InjectionPoint(string name) => Name = name;

    public string Name { get; }

    /// <summary>The kinds injected here (a combination; none most of the time).</summary>
    public InjectionKind Injected { get; private set; }

    /// <summary>Runs <paramref name="body"/> with what is injected around or instead of it; <paramref name="args"/> go to the functions.</summary>
    public T? Run<T>(Func<T> body, params object?[] args)
    {
        Live(InjectionKind.Before)?.Call(args);
        T? result = Live(InjectionKind.Replace) is { } replace ? replace.Invoke<T>(args) : body();
        if (Live(InjectionKind.After) is { } after) after.Call([.. args, result]);
        return result;
    }

    /// <summary>Runs a point without a result.</summary>
    public void Run(Action body, params object?[] args)
    {
        Live(InjectionKind.Before)?.Call(args);
        if (Live(InjectionKind.Replace) is { } replace) replace.Call(args);
        else body();
        Live(InjectionKind.After)?.Call(args);
    }

    /// <summary>Puts <paramref name="function"/> (a holder this point now owns) at one kind, releasing what was there.</summary>
    internal void Set(InjectionKind kind, ScriptFunction? function)
    {
        ref ScriptFunction? slot = ref Slot(kind);
        if (slot is { IsAlive: true }) slot.Release();
        slot = function;
        Injected = function is null ? Injected & ~kind : Injected | kind;
    }

    /// <summary>Takes away the functions of a state being closed.</summary>
    internal void Release(ScriptState state)
    {
        foreach (var kind in Kinds)
            if (Slot(kind) is { } f && ReferenceEquals(f.State, state)) Set(kind, null);
    }

    internal static readonly InjectionKind[] Kinds = [InjectionKind.Before, InjectionKind.After, InjectionKind.Replace];

    private ref ScriptFunction? Slot(InjectionKind kind)
    {
        switch (kind)
        {
            case InjectionKind.Before: return ref _before;
            case InjectionKind.After: return ref _after;
            case InjectionKind.Replace: return ref _replace;
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, "one kind at a time");
        }
    }

    // A function whose state has gone is dropped rather than called; off its state's thread (another
    // state's work) the point runs as if nothing were injected.
    private ScriptFunction? Live(InjectionKind kind)
    {
        ScriptFunction? f = Slot(kind);
        if (f is null) return null;
        if (!f.IsAlive)
        {
            Set(kind, null);
            return null;
        }
        return f.State.IsMainThread ? f : null;
    }
}
