namespace QVFramework;

/// <summary>
/// The progress record an archive job shares with its owner: the worker writes the sizes (and the error
/// text) before the state, the main thread reads the state first and sets it back once it has reported.
/// States: 0 none or reported, 1 running, 2 done, 3 failed.
/// </summary>
public abstract class ArchiveProgress
{
    public string inPath = "";
    public string outPath = "";
    private long _totalSize;
    private long _currentSize;
    private volatile int _state;

    public long totalSize { get => Volatile.Read(ref _totalSize); set => Volatile.Write(ref _totalSize, value); }

    public long currentSize { get => Volatile.Read(ref _currentSize); set => Volatile.Write(ref _currentSize, value); }

    /// <summary>Why the job failed; written before the failed state.</summary>
    public volatile string? errorText;

    protected int rawState { get => _state; set => _state = value; }

    internal enum Report { None, Progress, Finish, Fail }

    /// <summary>
    /// What the owner's frame update reports: progress while running (when it has a sink and a total), the
    /// finish once (when it has a callback; the state stays done until then), a failure once.
    /// </summary>
    internal Report Next(bool hasProgress, bool hasFinish)
    {
        int state = _state;
        if (state == 1 && hasProgress && totalSize > 0) return Report.Progress;
        if (state == 2 && hasFinish)
        {
            _state = 0;
            return Report.Finish;
        }
        if (state == 3)
        {
            _state = 0;
            return Report.Fail;
        }
        return Report.None;
    }
}
