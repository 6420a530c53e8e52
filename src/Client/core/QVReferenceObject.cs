/*
 * Holds a plain count that starts at zero; falling back to zero triggers nothing here.
 */
namespace QVFramework;

/// <summary>A reference count that never goes below zero.</summary>
public class QVReferenceObject
{
    protected int mRefCount;

    public virtual int increaseRef() => ++mRefCount;

    public virtual int decreaseRef()
    {
        // An extra decrease at 0 returns 0, just as the step from 1 does.
        if (mRefCount > 0)
            mRefCount--;
        else if (QVConfig.isDebug)
            QVLog.LogWarning("引用计数已经为0, 不能再减少了!", QVLog.LogType.Assets);
        return mRefCount;
    }

    public int getRef() => mRefCount;
}
