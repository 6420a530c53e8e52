using Engine;

namespace QVFramework;

/// <summary>
/// Destroys its object when its timer runs out, calling <see cref="mDestroyCall"/> once before the
/// object goes (or when the component goes by other means). It starts paused: nothing counts down
/// until <see cref="action()"/>. A time of 0 or less never runs out. Main thread only.
/// </summary>
public class QVDestroySelf : Behaviour
{
    public delegate void DestroySelfCall();

    [NonSerialized] public DestroySelfCall? mDestroyCall;
    public float mDestroyTimer;
    [NonSerialized] public bool mIsPause = true;
    [NonSerialized] public bool isLimit;

    public void action() => mIsPause = false;

    public void action(float time)
    {
        mDestroyTimer = time;
        mIsPause = false;
        if (time <= 0f) isLimit = true;
    }

    public void pause() => mIsPause = true;

    public void resume() => mIsPause = false;

    protected override void Update()
    {
        if (mIsPause || isLimit) return;
        mDestroyTimer -= Time.DeltaTime;
        if (mDestroyTimer > 0f) return;
        RunCallOnce();
        QVEngineTools.deleteObjImmediate(GameObject);
    }

    protected override void OnDestroy() => RunCallOnce();

    /// <summary>The call is cleared before it runs, so it runs once even when it destroys the object itself; an error in it is logged.</summary>
    private void RunCallOnce()
    {
        var call = mDestroyCall;
        mDestroyCall = null;
        if (call is null) return;
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Error($"QVDestroySelf {Name}: the destroy call failed: {e.Message}");
        }
    }
}
