namespace QVFramework;

/// <summary>
/// One listener of the event manager. Its callback's answer decides whether it stays: true has
/// finished it. Main thread only.
/// </summary>
public class QVEventListener
{
    public delegate bool EventCallBack(object[] parms);

    protected int mEventId;
    protected string? mTAG;
    protected bool mIsDone;
    protected EventCallBack? mDelegate;
    protected bool mRemoved;

    public QVEventListener(int id, string? tag, EventCallBack? call)
    {
        mEventId = id;
        mTAG = tag;
        mDelegate = call;
    }

    public void markRemoved() => mRemoved = true;

    public bool isRemoved() => mRemoved;

    /// <summary>Exact, case-sensitive; an absent tag equals only an absent tag.</summary>
    public bool isSameTag(string? tag) => string.Equals(mTAG, tag, StringComparison.Ordinal);

    public bool isDone() => mIsDone;

    public bool hasTag() => !string.IsNullOrEmpty(mTAG);

    public int getEventId() => mEventId;

    public string? getTag() => mTAG;

    /// <summary>Calls the callback and keeps its answer; a cleared listener answers unchanged.</summary>
    public virtual bool check(object[] parms)
    {
        if (mDelegate == null)
            return mIsDone;
        mIsDone = mDelegate(parms);
        return mIsDone;
    }

    public virtual void done()
    {
        if (QVConfig.isDebug)
            QVLog.Log("检测完成: " + mEventId + "_" + mTAG, QVLog.LogType.Other);
    }

    /// <summary>Drops the callback only: the listener stays inert in its list until removed.</summary>
    public virtual void clear() => mDelegate = null;

    public static void ClearListener(ref QVEventListener? listener)
    {
        if (listener == null)
            return;
        listener.clear();
        listener = null;
    }
}
