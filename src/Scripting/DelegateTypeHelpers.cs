namespace Scripting;

/// <summary>
/// What the binding layer knows of one delegate type: its creator (function, self table, with-self flag),
/// a check whether the script value at a stack index is acceptable, and how to push one.
/// </summary>
public sealed record DelegateTypeHelpers(
    Func<ScriptFunction?, ScriptTable?, bool, Delegate> Create,
    Func<nint, int, bool>? Check = null,
    Action<nint, Delegate>? Push = null);
