namespace QVFramework;

/// <summary>
/// Gzip and tar.gz extraction for the scripts: the job runs on a worker thread and writes its record;
/// <see cref="onUpdate"/> reads it on the main thread and calls progress, finish or (once) fail there.
/// </summary>
public class QVGzipArchiver : QVObject
{
    public delegate void ProgressCallback(long curSize, long totalSize);

    public delegate void FinishCallback();

    public ProgressCallback? mProgressCallback;
    public FinishCallback? mFinishCallback;

    /// <summary>Called when a job cannot start or its worker fails.</summary>
    public FinishCallback? mFailCallback;

    public GZipFile.UnGzipInfo mInfo = new();
    public Thread? mThread;

    private CancellationTokenSource? _cancel;

    public QVGzipArchiver() => mType = (int)QVObjectType._ObjectType_Object;

    /// <summary>Gunzips one file; the record's sizes follow the copy (compressed length, bytes written).</summary>
    public void DeCompressAsync(string inPath, string outPath)
    {
        // A fresh record, so a stopped earlier worker cannot write into this job's.
        var info = new GZipFile.UnGzipInfo { inPath = inPath, outPath = outPath, state = GZipFile.UnGzipInfo.Running };
        var cancel = Restart(info);
        mInfo = info;
        mThread = GZipFile.RunRecorded(info, () =>
        {
            GZipFile.DeCompress(inPath, outPath, (total, current) =>
            {
                info.totalSize = total;
                info.currentSize = current;
            }, cancel);
            info.state = GZipFile.UnGzipInfo.Done;
        });
    }

    /// <summary>Extracts a tar.gz into a folder with a fresh record.</summary>
    public void UnGzipAsync(string inPath, string outPath)
    {
        if (string.IsNullOrEmpty(inPath) || string.IsNullOrEmpty(outPath))
        {
            QVLog.LogError("Decompress file error!", QVLog.LogType.Download);
            return;
        }
        var info = new GZipFile.UnGzipInfo { inPath = inPath, outPath = outPath };
        try
        {
            Restart(info);
            mInfo = info;
            mThread = GZipFile.UnGzipAsync(info);
        }
        catch (Exception e)
        {
            QVLog.LogError("Decompress file error! " + e.Message, QVLog.LogType.Download);
            mFailCallback?.Invoke();
        }
    }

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

    public override bool onRegister(string name) => base.onRegister(name);

    public override void onUnregister()
    {
        base.onUnregister();
        _cancel?.Cancel();
        _cancel = null;
        mThread = null;
    }

    /// <summary>Stops the previous job (a worker still running would write into its old record) and arms the next.</summary>
    private CancellationToken Restart(GZipFile.UnGzipInfo info)
    {
        _cancel?.Cancel();
        _cancel = new CancellationTokenSource();
        info.cancel = _cancel.Token;
        return _cancel.Token;
    }
}
