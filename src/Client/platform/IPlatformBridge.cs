namespace QVFramework;

/// <summary>
/// The one way into the phone's platform side: its classes are reached by full class name and method
/// name, as the class-name settings give them. A missing class or method, or a call that fails inside
/// the platform side, throws <see cref="PlatformCallException"/>; for a script caller that becomes a
/// script error. Calls are synchronous and made on the main thread.
/// </summary>
public interface IPlatformBridge
{
    /// <summary>Calls a static method; the answer is the method's result (null when it returns nothing).</summary>
    object? CallStatic(string className, string method, params object?[] args);

    /// <summary>Calls a method of an object the platform side handed out.</summary>
    object? Call(object instance, string method, params object?[] args);

    /// <summary>Reads a static field (the current activity of the player class, for one).</summary>
    object? GetStatic(string className, string field);
}
