using System.Collections.Concurrent;

namespace QVFramework;

/// <summary>
/// Script calls handed over from other threads, run on the main thread in the order posted. The Lua
/// host drains it every frame. Any thread may post; the queue is lock-free.
/// </summary>
public static class ScriptCallQueue
{
    private static readonly ConcurrentQueue<Action> Pending = new();

    public static int Count => Pending.Count;

    public static void Post(Action call) => Pending.Enqueue(call);

    /// <summary>Runs every queued call; a failing call is logged and the rest still run.</summary>
    public static void Drain()
    {
        while (Pending.TryDequeue(out var call))
        {
            try { call(); }
            catch (Exception e) { QVLog.LogError(e); }
        }
    }

    public static void Clear() => Pending.Clear();
}
