namespace Scripting;

/// <summary>
/// The process-wide face of the delegate hooks: a view of the running state's
/// <see cref="ScriptStateOptions.Delegates"/>. Setting a hook sets it on the running state and on the
/// defaults that later states start from (the entry component fills them before the host makes its
/// state). Main-thread only.
/// </summary>
public static class DelegateHooks
{
    /// <summary>The hooks a new state starts with when its options give none.</summary>
    public static DelegateHookSet Defaults { get; } = new();

    private static DelegateHookSet Current => ScriptState.Running?.Options.Delegates ?? Defaults;

    private static void Set(Action<DelegateHookSet> set)
    {
        set(Defaults);
        if (ScriptState.Running?.Options.Delegates is { } running) set(running);
    }

    public static Func<Type, ScriptFunction, Delegate?>? Create { get => Current.Create; set => Set(h => h.Create = value); }

    public static Func<Type, ScriptFunction, ScriptTable, Delegate?>? CreateWithSelf { get => Current.CreateWithSelf; set => Set(h => h.CreateWithSelf = value); }

    public static Func<Delegate, ScriptFunction, Delegate?>? RemoveByFunction { get => Current.RemoveByFunction; set => Set(h => h.RemoveByFunction = value); }

    public static Func<Delegate, Delegate, Delegate?>? RemoveByDelegate { get => Current.RemoveByDelegate; set => Set(h => h.RemoveByDelegate = value); }

    public static Action? Initialize { get => Current.Initialize; set => Set(h => h.Initialize = value); }

    public static Delegate? CreateDelegate(Type type, ScriptFunction function) => Current.CreateDelegate(type, function);

    public static Delegate? CreateDelegate(Type type, ScriptFunction function, ScriptTable self) => Current.CreateDelegate(type, function, self);

    public static Delegate? RemoveDelegate(Delegate target, ScriptFunction function) => Current.RemoveDelegate(target, function);

    public static Delegate? RemoveDelegate(Delegate target, Delegate other) => Current.RemoveDelegate(target, other);

    public static void Init() => Current.Init();

    /// <summary>Installs the helpers of one delegate type on the running state (the defaults when none runs).</summary>
    public static void RegisterType(Type delegateType, DelegateTypeHelpers helpers) => Current.RegisterType(delegateType, helpers);

    public static void ClearTypes() => Current.ClearTypes();

    public static bool TryGetType(Type delegateType, out DelegateTypeHelpers helpers) => Current.TryGetType(delegateType, out helpers);
}
