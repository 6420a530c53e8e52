namespace QVFramework;

/// <summary>
/// A native object that implements one of the platform side's listener interfaces. The platform side
/// calls its public methods by name with string arguments, on threads of its own, so a proxy may only
/// hand work over to thread-safe queues.
/// </summary>
public abstract class PlatformProxy
{
    protected PlatformProxy(string interfaceName) => InterfaceName = interfaceName;

    /// <summary>Full name of the interface the proxy implements.</summary>
    public string InterfaceName { get; }
}
