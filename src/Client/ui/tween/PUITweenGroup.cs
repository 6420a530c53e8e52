/*
 * Builds one tween implementation per tween component on the template, aimed at this object, and
 * steps them from its own Update. Individual style enables them all at once; Sequence style
 * enables one at a time, and PlaySequence moves on when a member completes or its time in the
 * group runs out. The play ends when the life time passes or a sequence without looping reaches
 * its last member. Both endings take onComplete out of its field before calling it, so the second
 * finds nothing to call.
 */
using System.Collections;
using Engine;
using PelvarClient.Internal;

namespace PelvarClient;

/// <summary>
/// Plays the tweens of a template object on this object, all together or one after another, and
/// reports completion once per play. The tweens run in unscaled time; the group's life time and the
/// cut of a sequence member after its time in the group count scaled time, each on its own
/// counter, so a frame counts once for each and a member switch leaves the life time running.
/// Main thread only.
/// </summary>
public sealed class PUITweenGroup : Behaviour
{
    public enum GroupStyle { Individual = 0, Sequence = 1 }

    public bool loop;
    public bool awakePlayer = true;
    public bool destroyPlayer;
    public int soundId = -1;
    public float soundDelay;
    public int groupId;
    public GameObject? template;
    public GroupStyle style;
    public float lifeTime = -1f;
    public Action? onComplete;
    public PUITweenImpl[]? mNewTweens;
    private float mElapsed;
    private float mChildElapsed;
    private bool mGroupCoutdown;
    private bool mKill;
    private int mCurrentIdx;
    private bool mChildCountdown;
    private float mChildDuration;
    private PUITweenImpl? mActiveTween;
    private float mCurrentLifeTime;
#pragma warning disable CS0414 // kept with the template data
    private string mTaskId = string.Empty;
#pragma warning restore CS0414

    /// <summary>
    /// Also true before the first Play and after Stop, when there are no tweens.
    /// </summary>
    public bool isEnded => mNewTweens is null || mNewTweens.All(t => !t.enabled);

    protected override void Awake()
    {
        if (awakePlayer) Play();
    }

    protected override void Start()
    {
        // Covers tweens made in Awake; those of a later Play start themselves in their first
        // enabled step.
        if (mNewTweens is null) return;
        foreach (var t in mNewTweens) t.Start();
    }

    protected override void OnDestroy() => template = null;

    /// <summary>
    /// Set onComplete before calling this, since the life time is derived from the tweens only when
    /// a callback is waiting.
    /// </summary>
    public void Play()
    {
        mKill = false;
        mElapsed = 0f;
        mChildElapsed = 0f;
        mCurrentLifeTime = lifeTime;
        Enabled = true;
        var tweens = template ? template!.GetComponents<PUITween>() : Array.Empty<PUITween>();
        if (tweens.Length > 0)
        {
            mNewTweens = new PUITweenImpl[tweens.Length];
            for (int i = 0; i < tweens.Length; i++)
            {
                var impl = CreateTween(tweens[i]);
                // Sequence members stay off until ExecuteSequence reaches them.
                impl.enabled = style == GroupStyle.Individual;
                // Without this, the tween's Start would overwrite enabled with the template's
                // awakePlayer.
                impl.manualPlay = true;
                mNewTweens[i] = impl;
            }
            if (style == GroupStyle.Sequence)
            {
                mCurrentIdx = 0;
                PlaySequence();
            }
        }
        else
        {
            Destroy(this);
        }
        mGroupCoutdown = false;
        float d = mCurrentLifeTime;
        // With no life time given, tweens of 0.5 plus 0.2 delay and 0.6 without delay give 0.7. If
        // the result stays negative, no life time is counted.
        if (d < 0f && onComplete is not null)
        {
            d = GetDuration();
            mCurrentLifeTime = d;
        }
        if (d >= 0f) mGroupCoutdown = true;
    }

    public void Stop()
    {
        // Stopping drops the callback without calling it and leaves the tweens' values as they
        // are.
        mKill = true;
        onComplete = null;
        if (mNewTweens is not null)
            foreach (var t in mNewTweens) t.enabled = false;
        mNewTweens = null;
    }

    public void FastForward()
    {
        // Does nothing for a sequence, whose members depend on being played in turn.
        if (style != GroupStyle.Individual || mNewTweens is null) return;
        foreach (var t in mNewTweens) t.FastForward();
    }

    public void ReStart()
    {
        if (!Application.IsPlaying) return;
        foreach (var t in GetComponentsInChildren<PUITween>(true)) Destroy(t);
        Play();
    }

    public PUITweenImpl CreateTween(PUITween tween) => tween.CreateTweenImpl(Transform);

    /// <summary>The longest duration plus delay among the template's tweens; -1 without any.</summary>
    public float GetDuration()
    {
        if (!template) return -1f;
        float longest = -1f;
        foreach (var t in template!.GetComponents<PUITween>()) longest = MathF.Max(longest, t.duration + t.delay);
        return longest;
    }

    protected override void Update()
    {
        if (mNewTweens is not null)
            foreach (var t in mNewTweens) t.Update();
        if (mGroupCoutdown)
        {
            mElapsed += Time.DeltaTime;
            if (mElapsed > mCurrentLifeTime)
            {
                var done = onComplete;
                // Cleared before the call, so a callback that leads back here cannot be invoked
                // twice.
                onComplete = null;
                if (!mKill) done?.Invoke();
                Enabled = false;
            }
        }
        // The member cut runs in the same frame even when the life time just ended the group.
        if (mChildCountdown)
        {
            mChildElapsed += Time.DeltaTime;
            if (mChildElapsed > mChildDuration)
            {
                // The member stops at its current value, and its own completion is not raised.
                if (mActiveTween is not null) mActiveTween.enabled = false;
                mActiveTween = null;
                mChildElapsed = 0f;
                // Must be cleared before PlaySequence, which may start a countdown for the next
                // member.
                mChildCountdown = false;
                PlaySequence();
            }
        }
    }

    public void PlaySequence()
    {
        if (mNewTweens is null) return;
        // The index already points past the member just played, so reaching the length means the
        // last one is done. A looping group wraps to the first and does not report completion
        // here.
        if (mCurrentIdx >= mNewTweens.Length)
        {
            if (!loop)
            {
                var done = onComplete;
                onComplete = null;
                if (!mKill) done?.Invoke();
                Enabled = false;
                return;
            }
            mCurrentIdx = 0;
        }
        ExecuteSequence();
    }

    public void ExecuteSequence()
    {
        var tween = mNewTweens![mCurrentIdx];
        // Advanced before playing, so the next PlaySequence takes the following member.
        mCurrentIdx++;
        // A value of -1 lets the member run to its own end, which then calls PlaySequence. Loop
        // and ping-pong tweens do not complete by themselves, so they need a time here for the
        // sequence to move on.
        if (tween.durationInGroup != -1f)
        {
            mActiveTween = tween;
            mChildCountdown = true;
            mChildElapsed = 0f;
            mChildDuration = tween.durationInGroup;
        }
        else
        {
            tween.onComplete = PlaySequence;
        }
        // Clears the started state and shows the first value, which a member needs when a looping
        // group plays it again.
        tween.ResetToBeginning();
        tween.Play(true);
    }

    public IEnumerator DoPlay()
    {
        // Puts the play off by a frame.
        yield return null;
        Play();
    }

    public IEnumerator DoComplete()
    {
        if (mKill || onComplete is null) yield break;
        yield return new WaitForEndOfFrame();
        // Checked again because Stop may have cleared the callback during the wait.
        onComplete?.Invoke();
        onComplete = null;
        mElapsed = 0f;
        mCurrentLifeTime = lifeTime;
        Enabled = false;
    }
}
