namespace QVFramework;

/// <summary>
/// Base of the single-file archivers: the operations run on the calling thread or as a job of the
/// worker-thread service, which writes <see cref="mInfo"/> (sizes before state); <see cref="onUpdate"/>
/// delivers progress, finish and (once) fail on the main thread. The base class does nothing itself.
/// </summary>
public class QVZipArchiver : QVObject
{
    public delegate void ProgressCallback(long curSize, long totalSize);

    public delegate void FinishCallback();

    /// <summary>Progress record of the jobs (see <see cref="ArchiveProgress"/>).</summary>
    public class QVZipInfo : ArchiveProgress
    {
        public enum InfoState
        {
            _None = 0,
            _Progress = 1,
            _Done = 2,
            /// <summary>The job failed; <see cref="ArchiveProgress.errorText"/> says why.</summary>
            _Failed = 3,
        }

        public InfoState state { get => (InfoState)rawState; set => rawState = (int)value; }
    }

    public ProgressCallback? mProgressCallback;
    public FinishCallback? mFinishCallback;

    /// <summary>Called once when a job fails.</summary>
    public FinishCallback? mFailCallback;

    public QVZipInfo mInfo = new();
    public QVThreadData? mThread;

    private CancellationTokenSource? _cancel;

    public virtual void Compress(string inPath, string outPath) { }

    public virtual void CompressAsync(string inPath, string outPath) { }

    public virtual void DeCompress(string inPath, string outPath) { }

    public virtual void DeCompressAsync(string inPath, string outPath) { }

    public override void onUpdate(float dtTime, float unscaleDtTime)
    {
        base.onUpdate(dtTime, unscaleDtTime);
        var info = mInfo;
        switch (info.Next(mProgressCallback != null, mFinishCallback != null))
        {
            case ArchiveProgress.Report.Progress: mProgressCallback!(info.currentSize, info.totalSize); break;
            case ArchiveProgress.Report.Finish: mFinishCallback!(); break;
            case ArchiveProgress.Report.Fail: mFailCallback?.Invoke(); break;
        }
    }

    public override void onUnregister()
    {
        base.onUnregister();
        _cancel?.Cancel();
        if (mThread != null && mThread.isAlive())
            mThread.quit();
        mThread = null;
    }

    /// <summary>
    /// Starts <paramref name="body"/> as a job on the recorded paths; it watches the token, which
    /// unregistering cancels. A failure is recorded for <see cref="onUpdate"/> and logged.
    /// </summary>
    protected void StartJob(string inPath, string outPath, Action<QVZipInfo, CancellationToken> body)
    {
        _cancel?.Cancel();
        var cancel = (_cancel = new CancellationTokenSource()).Token;
        // A fresh record per job, so a stopped earlier job cannot write into this one's.
        var info = new QVZipInfo { inPath = inPath, outPath = outPath };
        mInfo = info;
        mThread = QVThread.sStartThread(new QVThreadFunction(_ =>
        {
            try
            {
                body(info, cancel);
            }
            catch (Exception e)
            {
                info.errorText = cancel.IsCancellationRequested ? "cancelled" : e.Message;
                QVLog.LogError("archive job failed: " + inPath + ": " + info.errorText, QVLog.LogType.Download);
                info.state = QVZipInfo.InfoState._Failed;
            }
        }), null, Array.Empty<object>());
    }
}
