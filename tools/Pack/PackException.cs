namespace Pack;

/// <summary>A fault in the build description or its sources; the message says what and where.</summary>
public sealed class PackException(string message) : Exception(message);
