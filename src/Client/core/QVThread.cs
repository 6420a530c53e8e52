namespace QVFramework;

/// <summary>
/// The worker-thread manager: one thread per request, and once per frame, on the main thread, the
/// completions of the finished ones in start order. Work made from a script function has no thread:
/// the pass runs it first, then completes it. Registered on first use as "ThreadManager".
/// </summary>
public class QVThread : QVObject
{
    protected readonly List<QVThreadData> mThreads = new();
    protected readonly List<QVThreadData> mRemoveList = new();
    protected int mRemoveCount;

    public static QVThreadData sStartThread(QVThreadFunction? call, QVThreadDoneFunction? done, object[]? p) =>
        sGetObject<QVThread>(QVConfig_Module.MODULE_THREAD)!.startThread(call, done, p);

    public QVThreadData startThread(QVThreadFunction? call, QVThreadDoneFunction? done, object[]? p)
    {
        var data = new QVThreadData(call, done, p) { owner = this };
        mThreads.Add(data);
        data.start();
        return data;
    }

    /// <summary>
    /// Takes over a record that is not listed (quit early, failed to start or handed to the main thread
    /// outside the service), so its completion still runs.
    /// </summary>
    internal static void sTrack(QVThreadData data)
    {
        if (data.owner != null)
            return;
        var service = sGetObject<QVThread>(QVConfig_Module.MODULE_THREAD);
        if (service == null)
            return;
        data.owner = service;
        service.mThreads.Add(data);
    }

    public override void onUpdate(float dtTime, float unscaleDtTime)
    {
        base.onUpdate(dtTime, unscaleDtTime);
        // Requests started by a completion are appended and examined from the next pass on.
        int count = mThreads.Count;
        for (int i = 0; i < count && i < mThreads.Count; i++)
        {
            var data = mThreads[i];
            data.runOnMainThread();
            if (!data.isDone)
                continue;
            mRemoveList.Add(data);
            mRemoveCount++;
            try
            {
                data.quit();
            }
            catch (Exception e)
            {
                // One failing completion must not hold back the others or run again next frame.
                QVLog.LogError(e, QVLog.LogType.Other);
            }
        }
        foreach (var data in mRemoveList)
        {
            mThreads.Remove(data);
            data.owner = null;
        }
        mRemoveList.Clear();
        mRemoveCount = 0;
    }

    internal int runningCount => mThreads.Count;
}
