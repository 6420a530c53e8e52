namespace Scripting;

/// <summary>
/// The binding layer's debug log, for the native side and the scripts alike: plain lines go to the
/// state's debug log (<see cref="ScriptStateOptions.DebugLog"/>, the engine log unless the host gives
/// another), warnings and errors to the engine log's own levels so they carry a stack and stand out.
/// </summary>
public static class ScriptDebugLog
{
    /// <summary>Writes a line to the debug log of <paramref name="state"/>.</summary>
    [ScriptIgnore]
    public static void Log(ScriptState state, string message) => state.Options.DebugLog!(message);

    /// <summary>Writes a line to the debug log of the running state (the default log when none runs).</summary>
    public static void Log(object? message) => ScriptState.DebugLog(Text(message));

    public static void LogWarning(object? message) => Engine.Log.Warning(Text(message));

    public static void LogError(object? message) => Engine.Log.Error(Text(message));

    private static string Text(object? message) => message?.ToString() ?? "nil";
}
