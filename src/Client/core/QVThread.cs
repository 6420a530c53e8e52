namespace QVFramework;

/// <summary>
/// The worker-thread manager: one thread per request, and once per frame, on the main thread, the
/// completions of the finished ones in start order. Registered on first use as "ThreadManager".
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
        var data = new QVThreadData(call, done, p);
        data.start();
        mThreads.Add(data);
        return data;
    }

    /// <summary>Takes over a record quit early outside the service, so its completion still runs.</summary>
    internal static void sTrack(QVThreadData data)
    {
        var service = sGetObject<QVThread>(QVConfig_Module.MODULE_THREAD);
        if (service != null && !service.mThreads.Contains(data))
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
            mThreads.Remove(data);
        mRemoveList.Clear();
        mRemoveCount = 0;
    }

    internal int runningCount => mThreads.Count;
}
