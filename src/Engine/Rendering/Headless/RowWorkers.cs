using System.Runtime.ExceptionServices;

namespace Engine.Rendering.Headless;

/// <summary>A piece of work split by rows: each call gets a range of rows no other call touches.</summary>
internal interface IRowJob
{
    void Rows(int from, int to);
}

/// <summary>
/// Worker threads the software backend shares large fills out to: the calling thread takes chunks of
/// rows alongside them and returns once every worker has left the job, so a job's state is only ever
/// touched during <see cref="Run"/>. Small jobs run on the calling thread, and so does a job that comes
/// while another thread's is being shared out (two backends, as in parallel tests, share the workers);
/// the workers run nothing but the rows they are handed, and nothing is allocated per run.
/// </summary>
internal static class RowWorkers
{
    // below this many pixels, waking the workers costs more than it saves
    private const int MinPixels = 1 << 16;

    private static readonly int _count = Math.Clamp(Environment.ProcessorCount - 1, 0, 7);
    private static readonly SemaphoreSlim _start = new(0);
    private static readonly ManualResetEventSlim _done = new(false);
    private static readonly object _gate = new();
    private static bool _started;
    private static IRowJob? _job;
    private static int _rows;
    private static int _chunk;
    private static int _next;
    private static int _pending;
    private static Exception? _fault;

    public static void Run(IRowJob job, int rows, int pixelsPerRow)
    {
        if (rows <= 0) return;
        if (_count == 0 || rows < 2 || (long)rows * pixelsPerRow < MinPixels || !Monitor.TryEnter(_gate))
        {
            job.Rows(0, rows);
            return;
        }
        try
        {
            Share(job, rows);
        }
        finally
        {
            Monitor.Exit(_gate);
        }
    }

    private static void Share(IRowJob job, int rows)
    {
        if (!_started) Start();
        _job = job;
        _rows = rows;
        _chunk = Math.Max(1, rows / ((_count + 1) * 4));
        _next = 0;
        _fault = null;
        _pending = _count;
        _done.Reset();
        _start.Release(_count);
        Work();
        _done.Wait();
        _job = null;
        if (_fault is { } fault) ExceptionDispatchInfo.Throw(fault);
    }

    private static void Start()
    {
        _started = true;
        for (int i = 0; i < _count; i++)
            new Thread(Loop) { IsBackground = true, Name = "render rows " + i }.Start();
    }

    private static void Loop()
    {
        while (true)
        {
            _start.Wait();
            Work();
            if (Interlocked.Decrement(ref _pending) == 0) _done.Set();
        }
    }

    private static void Work()
    {
        try
        {
            while (true)
            {
                int from = Interlocked.Add(ref _next, _chunk) - _chunk;
                if (from >= _rows) return;
                _job!.Rows(from, Math.Min(_rows, from + _chunk));
            }
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref _fault, e, null);
            Volatile.Write(ref _next, _rows);
        }
    }
}
