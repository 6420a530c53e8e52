using Engine;
using Engine.Tweening;

namespace PelvarClient.Internal;

/// <summary>
/// The timing and sampling of one UI tween: a factor that advances in unscaled time at 1/duration per
/// second (the sign is the direction), shaped by the style (once, loop, ping-pong) and eased before the
/// kind writes its value. Driven once per frame by its component or its tween group. Main thread only.
/// </summary>
public abstract class PUITweenImpl
{
    /// <summary>The settings a tween was made with; the implementation counts <see cref="delay"/> down in place.</summary>
    public sealed class PUITweenInfo
    {
        public UIEase useMethod = UIEase.Linear;
        public UITweenStyle useStyle;
        public AnimationCurve animationCurve = PUITween.DefaultCurve();
        public float durationInGroup = -1f;
        public float duration = 1f;
        public float delay;
        public bool awakePlayer;
        public bool destroyPlayer;
        public bool manualPlay;
    }

    public Action? onComplete;
    public static float defaultOvershootOrAmplitude = 1.70158f;
    public static float defaultPeriod;

    protected bool mStarted;
    protected float mDuration;
    protected float mAmountPerDelta = 1000f;
    protected float mFactor;
    protected bool mDelayed;
    protected EaseFunction? mEaseFun;
    protected Transform mTrans;
    protected RectTransform? mRectTrans;
    public Transform transform;
    public PUITweenInfo mTweenInfo;
    public bool enabled;

    private bool _finishedInStart;

    protected PUITweenImpl(Transform target, PUITweenInfo info)
    {
        transform = target;
        mTrans = target;
        mRectTrans = target as RectTransform;
        mTweenInfo = info;
    }

    public bool manualPlay { get => mTweenInfo.manualPlay; set => mTweenInfo.manualPlay = value; }
    public float durationInGroup { get => mTweenInfo.durationInGroup; set => mTweenInfo.durationInGroup = value; }
    public Transform cachedTransform => mTrans;
    public RectTransform? cachedRectTransform => mRectTrans;

    public float factor { get => mFactor; set => mFactor = Mathf.Clamp01(value); }

    public UITweenDirection direction => amountPerDelta < 0f ? UITweenDirection.Reverse : UITweenDirection.Forward;

    /// <summary>Factor change per second; recomputed only when the duration changed, keeping the direction.</summary>
    public float amountPerDelta
    {
        get
        {
            float duration = mTweenInfo.duration;
            if (duration == 0f) return 1000f;
            if (duration != mDuration)
            {
                mDuration = duration;
                mAmountPerDelta = MathF.Abs(1f / duration) * (mAmountPerDelta >= 0f ? 1f : -1f);
            }
            return mAmountPerDelta;
        }
    }

    public virtual void Start()
    {
        if (mStarted) return;
        mStarted = true;
        var curve = mTweenInfo.animationCurve;
        mEaseFun = (time, duration, _, _) =>
        {
            float last = curve.Length > 0 ? curve[curve.Length - 1].Time : 1f;
            return curve.Evaluate(time / duration * last);
        };
        if (mTweenInfo.duration == 0f)
        {
            // Every sample shows the end value, whichever way the tween plays.
            mTweenInfo.useMethod = UIEase.INTERNAL_Zero;
            Update();
        }
        if (!mTweenInfo.manualPlay) enabled = mTweenInfo.awakePlayer;
    }

    /// <summary>The frame step.</summary>
    public void Update() => Step(Time.UnscaledDeltaTime);

    private void Step(float dt)
    {
        if (!enabled) return;
        var info = mTweenInfo;
        if (info.delay > 0f)
        {
            info.delay -= dt;
            mDelayed = true;
            return;
        }
        if (!mStarted)
        {
            _finishedInStart = false;
            Start();
            if (_finishedInStart) return;
            // A tween restarted after its delay ran out takes the part of the frame past the delay.
            if (mDelayed && info.delay < 0f)
            {
                dt += -info.delay;
                info.delay = 0f;
            }
        }
        if (info.duration == 0f) mFactor += 1f;
        else mFactor += dt * amountPerDelta;

        switch (info.useStyle)
        {
            case UITweenStyle.Loop:
                if (mFactor > 1f) mFactor -= MathF.Floor(mFactor);
                break;
            case UITweenStyle.PingPong:
                if (mFactor > 1f)
                {
                    mFactor = 1f - (mFactor - MathF.Floor(mFactor));
                    mAmountPerDelta = -mAmountPerDelta;
                }
                else if (mFactor < 0f)
                {
                    mFactor = -mFactor;
                    mFactor -= MathF.Floor(mFactor);
                    mAmountPerDelta = -mAmountPerDelta;
                }
                break;
            default:
                if (info.duration == 0f || mFactor > 1f || mFactor < 0f)
                {
                    Finish(mFactor);
                    return;
                }
                break;
        }
        Sample(mFactor, false);
    }

    private void Finish(float at)
    {
        Sample(at, true);
        enabled = false;
        _finishedInStart = true;
        onComplete?.Invoke();
    }

    public void Sample(float factor, bool isFinished)
    {
        float t = Mathf.Clamp01(factor);
        float e = Ease.Evaluate((int)mTweenInfo.useMethod, t, 1f, defaultOvershootOrAmplitude, defaultPeriod, mEaseFun);
        OnUpdate(e, isFinished);
    }

    protected abstract void OnUpdate(float factor, bool isFinished);

    public virtual void SetStartToCurrentValue() { }
    public virtual void SetEndToCurrentValue() { }

    public void Play(bool forward)
    {
        float a = MathF.Abs(amountPerDelta);
        mAmountPerDelta = forward ? a : -a;
        enabled = true;
        mTweenInfo.manualPlay = true;
    }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    public void ResetToBeginning()
    {
        mStarted = false;
        mFactor = amountPerDelta < 0f ? 1f : 0f;
        Sample(mFactor, false);
    }

    public void FastForward()
    {
        if (mTweenInfo.useStyle != UITweenStyle.Once)
        {
            Log.Error(string.Format("{0}: Not Implement!!!", mTweenInfo.useStyle));
            return;
        }
        if (!enabled) return;
        if (mEaseFun is null) Start();
        if (!enabled) return;
        if (Time.UnscaledDeltaTime <= 0f)
        {
            // No time passes this frame, so stepping could never reach the end.
            Finish(amountPerDelta < 0f ? 0f : 1f);
            return;
        }
        while (enabled) Update();
    }
}
