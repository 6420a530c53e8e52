namespace Scripting;

/// <summary>
/// The hooks of one state through which the binding layer turns script functions into native
/// delegates and back, with the helpers installed per delegate type. Unset hooks give null and do
/// nothing. Main-thread only.
/// </summary>
public sealed class DelegateHookSet
{
    private readonly Dictionary<Type, DelegateTypeHelpers> _types = new();

    /// <summary>Type and function to a delegate of that type.</summary>
    public Func<Type, ScriptFunction, Delegate?>? Create { get; set; }

    /// <summary>Type, function and self table to a delegate calling the function with the table first.</summary>
    public Func<Type, ScriptFunction, ScriptTable, Delegate?>? CreateWithSelf { get; set; }

    /// <summary>A delegate without its first script-made entry calling the function.</summary>
    public Func<Delegate, ScriptFunction, Delegate?>? RemoveByFunction { get; set; }

    /// <summary>A delegate without another delegate.</summary>
    public Func<Delegate, Delegate, Delegate?>? RemoveByDelegate { get; set; }

    /// <summary>Initialises the factory (once per state start).</summary>
    public Action? Initialize { get; set; }

    public Delegate? CreateDelegate(Type type, ScriptFunction function) => Create?.Invoke(type, function);

    public Delegate? CreateDelegate(Type type, ScriptFunction function, ScriptTable self) => CreateWithSelf?.Invoke(type, function, self);

    public Delegate? RemoveDelegate(Delegate target, ScriptFunction function) => RemoveByFunction?.Invoke(target, function);

    public Delegate? RemoveDelegate(Delegate target, Delegate other) => RemoveByDelegate?.Invoke(target, other);

    public void Init() => Initialize?.Invoke();

    /// <summary>Installs the create, check and push helpers of one delegate type.</summary>
    public void RegisterType(Type delegateType, DelegateTypeHelpers helpers) => _types[delegateType] = helpers;

    public void ClearTypes() => _types.Clear();

    public bool TryGetType(Type delegateType, out DelegateTypeHelpers helpers) => _types.TryGetValue(delegateType, out helpers!);

    /// <summary>The same hooks and helpers, in a set of its own.</summary>
    public DelegateHookSet Copy()
    {
        var copy = new DelegateHookSet
        {
            Create = Create, CreateWithSelf = CreateWithSelf, RemoveByFunction = RemoveByFunction,
            RemoveByDelegate = RemoveByDelegate, Initialize = Initialize,
        };
        foreach (var (type, helpers) in _types) copy._types[type] = helpers;
        return copy;
    }
}
