namespace Engine;

/// <summary>
/// A curve through keys, cubic Hermite between neighbours by their tangents (an infinite tangent
/// holds the left key's value up to the next key). Before the first key and after the last the end
/// values hold. Stored in templates as {"Keys": [[time, value, inTangent, outTangent], ...]}.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    [SerializeField] private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys) => _keys = keys ?? Array.Empty<Keyframe>();

    public AnimationCurve() : this(Array.Empty<Keyframe>()) { }

    public Keyframe[] Keys
    {
        get => (Keyframe[])Sorted().Clone();
        set => _keys = value is null ? Array.Empty<Keyframe>() : (Keyframe[])value.Clone();
    }

    public int Length => _keys.Length;

    public Keyframe this[int index] => Sorted()[index];

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Adds a key; false when a key already sits at that time.</summary>
    public bool AddKey(Keyframe key)
    {
        if (_keys.Any(k => k.Time == key.Time)) return false;
        _keys = _keys.Append(key).OrderBy(k => k.Time).ToArray();
        return true;
    }

    public bool AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public float Evaluate(float time)
    {
        var keys = Sorted();
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        var i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.Value
            + (s3 - 2f * s2 + s) * dt * a.OutTangent
            + (-2f * s3 + 3f * s2) * b.Value
            + (s3 - s2) * dt * b.InTangent;
    }

    // copies and templates set the array directly, so order is settled on use
    private Keyframe[] Sorted()
    {
        for (var i = 1; i < _keys.Length; i++)
        {
            if (_keys[i].Time < _keys[i - 1].Time)
            {
                _keys = _keys.OrderBy(k => k.Time).ToArray();
                break;
            }
        }
        return _keys;
    }
}
