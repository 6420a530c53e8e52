namespace Engine.Tweening;

/// <summary>
/// Tweens of a transform's local rotation, of a UI rectangle's anchored position and of a float that a
/// getter and a setter reach, advanced once a frame in the early update with the frame's scaled time
/// (added at the engine's start). A tween moves its value from what it was when the tween began to the
/// end value, shaped by its ease (<see cref="Ease.Unset"/>, which eases as OutQuad, unless one is given),
/// and ends exactly on the end value; then its completion callback runs once. A new rotation or
/// anchored-position tween of a target replaces the one of the same kind it has; a destroyed target ends
/// its tween without the callback; <see cref="Kill(object)"/> ends every tween of a target and
/// <see cref="Tween.Kill"/> one tween, both without the callback. Main thread only.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> _running = [];
    private static readonly List<Tween> _added = [];
    private static bool _advancing;

    /// <summary>Tweens under way.</summary>
    public static int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _running) if (t.IsPlaying) n++;
            foreach (var t in _added) if (t.IsPlaying) n++;
            return n;
        }
    }

    /// <summary>
    /// Turns <paramref name="target"/> to the Euler angles (degrees) over <paramref name="duration"/>
    /// seconds; with <paramref name="relative"/> the angles are added to the current ones. A duration of
    /// zero or less turns it at once.
    /// </summary>
    public static RotationTween LocalRotate(Transform target, Vector3 eulerAngles, float duration, bool relative = false, int ease = Ease.Unset)
    {
        ArgumentNullException.ThrowIfNull(target);
        var start = target.LocalRotation;
        var end = Quaternion.Euler(relative ? target.LocalEulerAngles + eulerAngles : eulerAngles);
        KillOf<RotationTween>(target);
        return Start(new RotationTween(target, start, end, duration, ease));
    }

    /// <summary>
    /// Moves the anchored position of <paramref name="target"/> to <paramref name="end"/> over
    /// <paramref name="duration"/> seconds; with <paramref name="snapping"/> every step is rounded to
    /// whole units. A duration of zero or less moves it at once (the callback then runs on the next
    /// advance, so that it can be set first).
    /// </summary>
    public static AnchorPositionTween AnchorPos(RectTransform target, Vector2 end, float duration, bool snapping = false, int ease = Ease.Unset)
    {
        ArgumentNullException.ThrowIfNull(target);
        KillOf<AnchorPositionTween>(target);
        return Start(new AnchorPositionTween(target, target.AnchoredPosition, end, duration, snapping, ease));
    }

    /// <summary>
    /// Tweens a float from <paramref name="getter"/>'s value now to <paramref name="end"/> over
    /// <paramref name="duration"/> seconds, handing every step to <paramref name="setter"/>.
    /// <paramref name="target"/>, when given, is what <see cref="Kill(object)"/> finds it by, and an
    /// engine object there ends the tween when it is destroyed.
    /// </summary>
    public static FloatTween To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null, int ease = Ease.Unset)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Start(new FloatTween(target, getter(), end, setter, duration, ease));
    }

    /// <summary>Ends every tween of <paramref name="target"/> where it is, without callbacks; answers how many.</summary>
    public static int Kill(object target)
    {
        int n = 0;
        foreach (var list in (ReadOnlySpan<List<Tween>>)[_running, _added])
            foreach (var t in list)
                if (t.IsPlaying && ReferenceEquals(t.TargetObject, target)) { t.Kill(); n++; }
        return n;
    }

    private static void KillOf<T>(object target) where T : Tween
    {
        foreach (var list in (ReadOnlySpan<List<Tween>>)[_running, _added])
            foreach (var t in list)
                if (t is T && t.IsPlaying && ReferenceEquals(t.TargetObject, target)) t.Kill();
    }

    private static T Start<T>(T tween) where T : Tween
    {
        if (!float.IsFinite(tween.Duration) || tween.Duration <= 0f) tween.Apply(1f);
        (_advancing ? _added : _running).Add(tween);
        return tween;
    }

    internal static void Advance()
    {
        if (_running.Count == 0 && _added.Count == 0) return;
        float dt = Time.DeltaTime;
        _advancing = true;
        try
        {
            // a callback may start tweens: they wait in _added and first move on the next frame
            for (int i = 0; i < _running.Count; i++) _running[i].Step(dt);
        }
        finally
        {
            _advancing = false;
            _running.RemoveAll(static t => !t.IsPlaying);
            _running.AddRange(_added);
            _added.Clear();
        }
    }

    internal static void Clear()
    {
        foreach (var t in _running) t.Kill();
        foreach (var t in _added) t.Kill();
        _running.Clear();
        _added.Clear();
    }
}

/// <summary>One tween (see <see cref="Tweens"/>).</summary>
public abstract class Tween
{
    private readonly int _ease;
    private float _elapsed;
    private Action? _onComplete;

    private protected Tween(object? target, float duration, int ease)
    {
        TargetObject = target;
        Duration = duration;
        _ease = ease;
        IsPlaying = true;
    }

    /// <summary>What <see cref="Tweens.Kill(object)"/> finds it by (none for a float tween made without one).</summary>
    public object? TargetObject { get; }

    public float Duration { get; }

    /// <summary>True until it reached its end, was replaced or killed, or its target was destroyed.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Runs <paramref name="action"/> once when the tween reaches its end (not when killed); replaces an earlier one.</summary>
    public Tween OnComplete(Action? action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>Stops where it is, without the completion callback.</summary>
    public void Kill() => IsPlaying = false;

    /// <summary>Jumps to the end value and runs the completion callback now (nothing when no longer playing).</summary>
    public void Complete()
    {
        if (!IsPlaying) return;
        if (!TargetAlive())
        {
            IsPlaying = false;
            return;
        }
        Apply(1f);
        IsPlaying = false;
        var done = _onComplete;
        _onComplete = null;
        done?.Invoke();
    }

    internal void Step(float dt)
    {
        if (!IsPlaying) return;
        if (!TargetAlive())
        {
            IsPlaying = false;
            return;
        }
        _elapsed += dt;
        if (!(_elapsed < Duration))
        {
            Complete();
            return;
        }
        Apply(Ease.Evaluate(_ease, _elapsed, Duration, 1.70158f, 0f));
    }

    private bool TargetAlive() => TargetObject is not EngineObject o || o;

    /// <summary>Sets the value at eased factor <paramref name="f"/> (1: the end value exactly).</summary>
    internal abstract void Apply(float f);
}

/// <summary>A rotation tween (see <see cref="Tweens.LocalRotate"/>).</summary>
public sealed class RotationTween : Tween
{
    private readonly Quaternion _from;
    private readonly Quaternion _to;

    internal RotationTween(Transform target, Quaternion from, Quaternion to, float duration, int ease) : base(target, duration, ease)
    {
        Target = target;
        _from = from;
        _to = to;
    }

    public Transform Target { get; }

    internal override void Apply(float f)
    {
        if (Target) Target.LocalRotation = f >= 1f ? _to : Quaternion.SlerpUnclamped(_from, _to, f);
    }
}

/// <summary>An anchored-position tween (see <see cref="Tweens.AnchorPos"/>).</summary>
public sealed class AnchorPositionTween : Tween
{
    private readonly Vector2 _from;
    private readonly Vector2 _to;
    private readonly bool _snapping;

    internal AnchorPositionTween(RectTransform target, Vector2 from, Vector2 to, float duration, bool snapping, int ease) : base(target, duration, ease)
    {
        Target = target;
        _from = from;
        _to = to;
        _snapping = snapping;
    }

    public RectTransform Target { get; }

    public Vector2 EndValue => _to;

    internal override void Apply(float f)
    {
        if (!Target) return;
        var p = f >= 1f ? _to : _from + (_to - _from) * f;
        if (_snapping) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
        Target.AnchoredPosition = p;
    }
}

/// <summary>A float tween (see <see cref="Tweens.To"/>).</summary>
public sealed class FloatTween : Tween
{
    private readonly float _from;
    private readonly float _to;
    private readonly Action<float> _setter;

    internal FloatTween(object? target, float from, float to, Action<float> setter, float duration, int ease) : base(target, duration, ease)
    {
        _from = from;
        _to = to;
        _setter = setter;
    }

    internal override void Apply(float f) => _setter(f >= 1f ? _to : _from + (_to - _from) * f);
}
