namespace QVFramework;

/// <summary>
/// The log facade: each line is exactly the message's text at the engine log's matching level. The
/// category is accepted for the callers' sake and changes nothing. Any thread (the engine log is
/// thread-safe).
/// </summary>
public static class QVLog
{
    public enum LogType
    {
        None = 0,
        Assets = 1,
        Network = 2,
        Object = 3,
        Script = 4,
        UI = 5,
        World = 6,
        Sound = 7,
        Game = 8,
        Download = 9,
        Other = 10,
    }

    public static void Log(object message, LogType t) => Engine.Log.Info(format(message, t));

    public static void Log(object message) => Log(message, LogType.None);

    public static void LogWarning(object message, LogType t) => Engine.Log.Warning(format(message, t));

    public static void LogWarning(object message) => LogWarning(message, LogType.None);

    public static void LogError(object message, LogType t) => Engine.Log.Error(format(message, t));

    public static void LogError(object message) => LogError(message, LogType.None);

    /// <summary>
    /// The message followed by the running script's traceback, for errors a script call may have caused;
    /// the script host fills it when it starts, and until then it gives the message alone.
    /// </summary>
    internal static Func<string, string> withScriptStack = static message => message;

    public static string format(object message, LogType t) => message switch
    {
        null => "Null",
        Exception e => e.ToString(),
        _ => message.ToString() ?? string.Empty,
    };
}
