namespace Scripting;

/// <summary>
/// The hook through which a new state gets every bound class, enumeration and delegate type: a view of
/// the running state's <see cref="ScriptStateOptions.Binder"/>; setting it also sets the default later
/// states start from.
/// </summary>
public static class BinderHook
{
    internal static Action<ScriptState>? DefaultBinder { get; private set; }

    /// <summary>Set at start-up by the binding registry.</summary>
    public static Action<ScriptState>? Binder
    {
        get => ScriptState.Running is { } s ? s.Options.Binder : DefaultBinder;
        set
        {
            DefaultBinder = value;
            if (ScriptState.Running is { } s) s.Options.Binder = value;
        }
    }

    /// <summary>Runs the state's binder; nothing when none is set.</summary>
    public static void Bind(ScriptState state) => state.Options.Binder?.Invoke(state);
}
