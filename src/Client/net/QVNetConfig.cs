namespace QVFramework;

/// <summary>
/// The deployment's network settings, in one place: the game framing's scrambler seed (client and
/// server must agree on it), the largest frame a peer may announce, the send time-out and the bounds of
/// what waits to be sent and to be delivered. Written on the main thread before connecting; I/O threads only read them.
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

    /// <summary>
    /// How long a send may wait for the peer to take data, in milliseconds: a synchronous send of the
    /// plain module, a send of the game module waiting for room behind <see cref="MaxPendingSendBytes"/>,
    /// and each asynchronous send of the game module. Past it the connection counts as lost.
    /// </summary>
    public static int SendTimeoutMs = 5000;

    /// <summary>
    /// Bytes the game module may hold for a peer that does not take them; a send past it waits for room
    /// up to <see cref="SendTimeoutMs"/>. A single larger frame still goes when nothing waits before it.
    /// </summary>
    public static int MaxPendingSendBytes = 8 * 1024 * 1024;

    /// <summary>
    /// Received game frames that may wait for the main thread, by count and by bytes: past either the
    /// socket stops reading (the peer is held back by TCP) until the delivery passes drain them. Nothing
    /// is dropped; one receive's frames may go past the bound.
    /// </summary>
    public static int MaxQueuedFrames = 20000;

    /// <inheritdoc cref="MaxQueuedFrames"/>
    public static long MaxQueuedBytes = 32L * 1024 * 1024;

    /// <summary>Real time after which the game module's delivery pass leaves the rest for the next frame.</summary>
    public static double DeliveryBudgetSeconds = 0.1;
}
