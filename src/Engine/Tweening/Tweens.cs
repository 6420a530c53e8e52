namespace Engine.Tweening;

/// <summary>
/// Tweens of a transform's local rotation, advanced once a frame in the early update with the frame's
/// scaled time (added at the engine's start). A tween turns its target from the rotation it had when
/// the tween began to the end rotation along the shortest arc, shaped by its ease, and ends exactly on
/// the end rotation. A new rotation tween of a target replaces the one it has; a destroyed target ends
/// its tween. Main thread only.
/// </summary>
public static class Tweens
{
    private static readonly List<RotationTween> _running = [];

    /// <summary>Tweens under way.</summary>
    public static int Count => _running.Count;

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
        var tween = new RotationTween(target, start, end, duration, ease);
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_running[i].Target, target)) _running[i].Kill();
        }
        if (!float.IsFinite(duration) || duration <= 0f) tween.Finish();
        else _running.Add(tween);
        return tween;
    }

    internal static void Advance()
    {
        if (_running.Count == 0) return;
        float dt = Time.DeltaTime;
        for (int i = 0; i < _running.Count; i++) _running[i].Step(dt);
        _running.RemoveAll(static t => !t.IsPlaying);
    }

    internal static void Clear()
    {
        foreach (var t in _running) t.Kill();
        _running.Clear();
    }
}

/// <summary>One rotation tween (see <see cref="Tweens"/>).</summary>
public sealed class RotationTween
{
    private readonly Quaternion _from;
    private readonly Quaternion _to;
    private readonly float _duration;
    private readonly int _ease;
    private float _elapsed;

    internal RotationTween(Transform target, Quaternion from, Quaternion to, float duration, int ease)
    {
        Target = target;
        _from = from;
        _to = to;
        _duration = duration;
        _ease = ease;
        IsPlaying = true;
    }

    public Transform Target { get; }

    /// <summary>True until it reached its end, was replaced or killed, or its target was destroyed.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Stops where it is.</summary>
    public void Kill() => IsPlaying = false;

    internal void Finish()
    {
        if (Target) Target.LocalRotation = _to;
        IsPlaying = false;
    }

    internal void Step(float dt)
    {
        if (!IsPlaying) return;
        if (!Target)
        {
            IsPlaying = false;
            return;
        }
        _elapsed += dt;
        if (_elapsed >= _duration)
        {
            Finish();
            return;
        }
        float f = Ease.Evaluate(_ease, _elapsed, _duration, 1.70158f, 0f);
        Target.LocalRotation = Quaternion.SlerpUnclamped(_from, _to, f);
    }
}
