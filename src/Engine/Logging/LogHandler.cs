namespace Engine;

/// <summary>Receiver of log lines: message, stack trace (empty for plain information lines) and kind.</summary>
public delegate void LogHandler(string message, string stack, LogKind kind);
