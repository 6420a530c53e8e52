namespace QVFramework;

/// <summary>A platform-side call that could not be made (class or method missing) or that failed inside.</summary>
public sealed class PlatformCallException : Exception
{
    public PlatformCallException(string message, Exception? inner = null) : base(message, inner) { }
}
