namespace Scripting;

/// <summary>
/// The hooks through which the binding layer turns script functions into native delegates and back.
/// The delegate factory installs them at start-up; unset hooks give null and do nothing. Main-thread only.
/// </summary>
public static class DelegateHooks
{
    private static readonly Dictionary<Type, DelegateTypeHelpers> s_types = new();

    /// <summary>Type and function to a delegate of that type.</summary>
    public static Func<Type, ScriptFunction, Delegate?>? Create { get; set; }

    /// <summary>Type, function and self table to a delegate calling the function with the table first.</summary>
    public static Func<Type, ScriptFunction, ScriptTable, Delegate?>? CreateWithSelf { get; set; }

    /// <summary>A delegate without its first script-made entry calling the function.</summary>
    public static Func<Delegate, ScriptFunction, Delegate?>? RemoveByFunction { get; set; }

    /// <summary>A delegate without another delegate.</summary>
    public static Func<Delegate, Delegate, Delegate?>? RemoveByDelegate { get; set; }

    /// <summary>Initialises the factory (once per state start).</summary>
    public static Action? Initialize { get; set; }

    public static Delegate? CreateDelegate(Type type, ScriptFunction function) => Create?.Invoke(type, function);

    public static Delegate? CreateDelegate(Type type, ScriptFunction function, ScriptTable self) => CreateWithSelf?.Invoke(type, function, self);

    public static Delegate? RemoveDelegate(Delegate target, ScriptFunction function) => RemoveByFunction?.Invoke(target, function);

    public static Delegate? RemoveDelegate(Delegate target, Delegate other) => RemoveByDelegate?.Invoke(target, other);

    public static void Init() => Initialize?.Invoke();

    /// <summary>Installs the create, check and push helpers of one delegate type.</summary>
    public static void RegisterType(Type delegateType, DelegateTypeHelpers helpers) => s_types[delegateType] = helpers;

    public static void ClearTypes() => s_types.Clear();

    public static bool TryGetType(Type delegateType, out DelegateTypeHelpers helpers) => s_types.TryGetValue(delegateType, out helpers!);
}
