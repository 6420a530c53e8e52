using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// An engine request that finishes later: a done flag, a progress figure and a completion notice
/// raised on the main thread. Thread use: workers only write the progress (volatile) and hand the
/// request to the ready queue (<see cref="_readyQueue"/>, a concurrent queue); everything else
/// happens on the main thread when the frame drains that queue (before the update pass).
/// </summary>
public class AsyncOperation
{
    private static readonly ConcurrentQueue<AsyncOperation> _readyQueue = new();

    private float _progress;
    private bool _finished;
    private bool _finishing;
    private bool _notified;
    private Action<AsyncOperation>? _completed;

    /// <summary>True once the result is in place (at the completion notice, or earlier when a caller blocked for it).</summary>
    public bool IsDone => _finished;

    public float Progress => _finished ? 1f : Volatile.Read(ref _progress);

    /// <summary>
    /// Raised once on the main thread when the request completes. A handler added after that is
    /// called at once, so a late subscriber is never left waiting.
    /// </summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (_notified) Invoke(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>
    /// Runs the completion of the requests that became ready, as many as
    /// <see cref="Application.BackgroundLoadingPriority"/> allows; called once per frame on the main thread.
    /// </summary>
    public static void DeliverCompletions()
    {
        int n = Application.BackgroundLoadingPriority switch
        {
            ThreadPriority.Low => 1,
            ThreadPriority.BelowNormal => 2,
            _ => _readyQueue.Count,
        };
        for (int i = 0; i < n && _readyQueue.TryDequeue(out var op); i++)
            op.Notify();
    }

    /// <summary>Drops requests waiting for delivery (engine reset); their notices never come.</summary>
    internal static void DropPending() => _readyQueue.Clear();

    /// <summary>Any thread: records how far the work has come (0 to 1).</summary>
    protected void ReportProgress(float value) => Volatile.Write(ref _progress, Math.Clamp(value, 0f, 0.99f));

    /// <summary>Any thread: the work is over; the main thread finishes it at the next delivery.</summary>
    protected void MarkReady() => _readyQueue.Enqueue(this);

    /// <summary>Main thread: puts the result in place. Runs once, at the notice or when a caller blocks for the result.</summary>
    protected virtual void Finish() { }

    /// <summary>Main thread: waits for the work and puts the result in place without raising the notice.</summary>
    protected void FinishNow()
    {
        if (_finished || _finishing) return;
        _finishing = true;
        try
        {
            WaitForWork();
            Finish();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        _finished = true;
    }

    /// <summary>Blocks until the background part of the work is over; nothing by default.</summary>
    protected virtual void WaitForWork() { }

    private void Notify()
    {
        if (_notified) return;
        FinishNow();
        _notified = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList()) Invoke(h);
    }

    private void Invoke(Action<AsyncOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
