using Engine;
using PelvarClient.Internal;

namespace PelvarClient;

/// <summary>
/// A UI tween's settings on a template object. The component makes an implementation for its own
/// object and steps it every frame while enabled; a tween group makes implementations from these
/// settings for its own object instead. Main thread only.
/// </summary>
public abstract class PUITween : Behaviour
{
    public UIEase useMethod = UIEase.Linear;
    public UITweenStyle useStyle = UITweenStyle.Once;
    public AnimationCurve animationCurve = DefaultCurve();
    public float durationInGroup = -1f;
    public float duration = 1f;
    public float delay;
    public bool awakePlayer;
    public bool manualPlay;
    public Action? onComplete;
    public static float defaultOvershootOrAmplitude = 1.70158f;
    public static float defaultPeriod;
    public PUITweenImpl? mTweenImpl;

    internal static AnimationCurve DefaultCurve() => new(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f));

    public PUITweenImpl.PUITweenInfo CreateTweenInfo() => new()
    {
        useMethod = useMethod,
        useStyle = useStyle,
        animationCurve = animationCurve,
        durationInGroup = durationInGroup,
        duration = duration,
        delay = delay,
        awakePlayer = awakePlayer,
        manualPlay = manualPlay,
    };

    public abstract PUITweenImpl CreateTweenImpl(Transform target);

    public void AssureTweenImpl()
    {
        if (mTweenImpl is not null) return;
        mTweenImpl = CreateTweenImpl(Transform);
        mTweenImpl.onComplete = OnTweenComplete;
    }

    protected override void Start()
    {
        AssureTweenImpl();
        mTweenImpl!.Start();
    }

    protected override void Update() => mTweenImpl?.Update();

    public void PlayForward() { AssureTweenImpl(); mTweenImpl!.PlayForward(); }
    public void PlayReverse() { AssureTweenImpl(); mTweenImpl!.PlayReverse(); }
    public void FastForward() { AssureTweenImpl(); mTweenImpl!.FastForward(); }
    public void Play(bool forward) => mTweenImpl?.Play(forward);

    public void OnTweenComplete()
    {
        if (mTweenImpl is { enabled: false }) Enabled = false;
        onComplete?.Invoke();
    }

    public virtual void SetStartToCurrentValue() { }
    public virtual void SetEndToCurrentValue() { }
}
