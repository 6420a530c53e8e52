namespace Engine.Rendering.PostProcessing;

/// <summary>
/// A set of effect values for the post-process layers whose volume mask holds this object's layer:
/// everywhere when global, otherwise where a layer's trigger is inside one of this object's
/// colliders (fading out over the blend distance around them). Its weight scales it; volumes of
/// higher priority are blended over lower ones. Main thread only.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    private static readonly List<PostProcessVolume> _volumes = [];

    [SerializeField] private bool _isGlobal = true;
    [SerializeField] private float _weight = 1f;
    [SerializeField] private float _priority;
    [SerializeField] private float _blendDistance;
    [SerializeField] private Color _colorFilter = Color.White;
    [SerializeField] private float _postExposure;
    [SerializeField] private float _vignetteIntensity;
    [SerializeField] private Color _vignetteColor = Color.Black;

    public PostProcessVolume() => _volumes.Add(this);

    public bool IsGlobal { get => _isGlobal; set => _isGlobal = value; }

    public float Weight { get => _weight; set => _weight = Mathf.Clamp01(value); }

    public float Priority { get => _priority; set => _priority = value; }

    public float BlendDistance { get => _blendDistance; set => _blendDistance = Math.Max(0f, value); }

    /// <summary>Multiplies the image's colours (colour grading).</summary>
    public Color ColorFilter { get => _colorFilter; set => _colorFilter = value; }

    /// <summary>Brightens (above 0) or darkens the image by this many stops.</summary>
    public float PostExposure { get => _postExposure; set => _postExposure = value; }

    public float VignetteIntensity { get => _vignetteIntensity; set => _vignetteIntensity = Mathf.Clamp01(value); }

    public Color VignetteColor { get => _vignetteColor; set => _vignetteColor = value; }

    public PostProcessSettings Settings => new(_colorFilter, _postExposure, _vignetteIntensity, _vignetteColor);

    /// <summary>Live, enabled volumes on active objects, lowest priority first (creation order among equals).</summary>
    internal static List<PostProcessVolume> Active()
    {
        _volumes.RemoveAll(v => v.IsDestroyed);
        return [.. _volumes.Where(v => v.IsActiveAndEnabled).OrderBy(v => v._priority)];
    }

    /// <summary>How much of this volume reaches a trigger at <paramref name="position"/>: its weight, faded by distance when local.</summary>
    internal float WeightAt(Vector3 position)
    {
        if (_isGlobal) return _weight;
        float nearest = float.PositiveInfinity;
        foreach (var collider in GetComponents<Collider>())
        {
            if (!collider.IsActiveAndEnabled) continue;
            var b = collider.Bounds;
            var closest = Vector3.Min(Vector3.Max(position, b.Min), b.Max);
            nearest = Math.Min(nearest, Vector3.Distance(closest, position));
        }
        if (nearest <= 0f) return _weight;
        if (_blendDistance <= 0f || nearest >= _blendDistance) return 0f;
        return _weight * (1f - nearest / _blendDistance);
    }
}
