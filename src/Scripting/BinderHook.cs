namespace Scripting;

/// <summary>The hook through which a new state gets every bound class, enumeration and delegate type.</summary>
public static class BinderHook
{
    /// <summary>Set at start-up by the binding registry.</summary>
    public static Action<ScriptState>? Binder { get; set; }

    /// <summary>Runs the binder on a state; nothing when none is set.</summary>
    public static void Bind(ScriptState state) => Binder?.Invoke(state);
}
