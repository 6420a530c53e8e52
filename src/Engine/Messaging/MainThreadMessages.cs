using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Messages from any thread to a named scene object's method with one string argument. Post
/// enqueues on a <see cref="ConcurrentQueue{T}"/>; the main thread delivers, oldest first, at the
/// start of each frame. An unknown object, a missing method or a throwing handler is logged and the
/// message dropped.
/// </summary>
public static class MainThreadMessages
{
    private static readonly ConcurrentQueue<(string Object, string Method, string Arg)> _queue = new();

    public static int Pending => _queue.Count;

    public static void Post(string objectName, string method, string arg) =>
        _queue.Enqueue((objectName ?? string.Empty, method ?? string.Empty, arg ?? string.Empty));

    /// <summary>Delivers what was queued before the call; messages posted meanwhile wait for the next frame.</summary>
    internal static void Deliver()
    {
        for (var n = _queue.Count; n > 0 && _queue.TryDequeue(out var m); n--)
        {
            try
            {
                var target = GameObject.Find(m.Object);
                if (target is null)
                {
                    Log.Warning("Message " + m.Method + " dropped: no active object named " + m.Object);
                    continue;
                }
                if (!MessageDispatch.Send(target, m.Method, m.Arg))
                    Log.Warning("Message " + m.Method + " dropped: " + m.Object + " has no such method");
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    internal static void Clear() => _queue.Clear();
}
