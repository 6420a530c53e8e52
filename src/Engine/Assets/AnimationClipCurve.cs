namespace Engine;

/// <summary>One animated property of an <see cref="AnimationClip"/>: keys (time, value) sorted by time.</summary>
public sealed class AnimationClipCurve
{
    private readonly (float Time, float Value)[] _keys;

    public AnimationClipCurve(string path, string property, IEnumerable<(float Time, float Value)> keys)
    {
        Path = path;
        Property = property;
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>Path of the animated object relative to the animated root ("" for the root).</summary>
    public string Path { get; }

    public string Property { get; }

    public IReadOnlyList<(float Time, float Value)> Keys => _keys;

    /// <summary>The value at <paramref name="time"/>: linear between keys, the end values beyond them, 0 without keys.</summary>
    public float Evaluate(float time)
    {
        if (_keys.Length == 0) return 0f;
        if (time <= _keys[0].Time) return _keys[0].Value;
        for (int i = 1; i < _keys.Length; i++)
        {
            if (time > _keys[i].Time) continue;
            var (t0, v0) = _keys[i - 1];
            var (t1, v1) = _keys[i];
            return t1 > t0 ? v0 + (v1 - v0) * (time - t0) / (t1 - t0) : v1;
        }
        return _keys[^1].Value;
    }
}
