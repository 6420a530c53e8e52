using System.Collections.Concurrent;
using Engine;

namespace Platform.Desktop;

/// <summary>
/// The desktop side's own thread: listener callbacks run here, one after another in the order they
/// were queued, as a phone's SDK calls back on threads of its own. A failing callback is logged.
/// </summary>
internal sealed class CallbackThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;

    public CallbackThread()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "Desktop platform callbacks" };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public void Post(Action work)
    {
        try { _work.Add(work); }
        catch (InvalidOperationException) { Log.Warning("Desktop platform stopped; a callback was dropped"); }
    }

    /// <summary>Waits until what was queued before the call has run (tests, shutdown).</summary>
    public bool Drain(TimeSpan timeout)
    {
        using var done = new ManualResetEventSlim();
        Post(done.Set);
        return done.Wait(timeout);
    }

    private void Run()
    {
        foreach (var work in _work.GetConsumingEnumerable())
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(5));
        _work.Dispose();
    }
}
