namespace Engine;

public static partial class Application
{
    /// <summary>Answer to an advertising-identifier request: the identifier, whether tracking is allowed, an error text.</summary>
    public delegate void AdvertisingIdentifierCallback(string advertisingId, bool trackingEnabled, string errorMsg);

    /// <summary>The system is short of memory.</summary>
    public delegate void LowMemoryCallback();

    /// <summary>A log message with its stack text and kind.</summary>
    public delegate void LogCallback(string condition, string stackTrace, LogKind type);
}
