namespace QVFramework;

/// <summary>
/// The deployment's network settings, in one place: the game framing's scrambler seed (client and
/// server must agree on it), the largest frame a peer may announce and the send time-out of the plain
/// module. Written on the main thread before connecting; I/O threads only read them.
/// </summary>
public static class QVNetConfig
{
    /// <summary>Scrambler seed every new game socket module starts with.</summary>
    public static ushort DefaultSeed = 0x5AC3;

    /// <summary>
    /// Largest body length a received length prefix may announce, in bytes. A larger or negative one is
    /// a protocol error: nothing is allocated for it and the connection is closed.
    /// </summary>
    public static int MaxFrameLength = 16 * 1024 * 1024;

    /// <summary>How long a synchronous send of the plain module may block, in milliseconds.</summary>
    public static int SendTimeoutMs = 5000;

    /// <summary>Real time after which the game module's delivery pass leaves the rest for the next frame.</summary>
    public static double DeliveryBudgetSeconds = 0.1;
}
