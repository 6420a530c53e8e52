namespace Platform.Desktop;

/// <summary>One call the client made into the desktop side: class (or object's class), method and arguments.</summary>
public sealed record PlatformCallRecord(string ClassName, string Method, IReadOnlyList<object?> Args);
