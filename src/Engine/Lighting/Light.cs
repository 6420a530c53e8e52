namespace Engine;

/// <summary>
/// A light of the scene: kind, colour, intensity, range and shadows. The render model's shaders are
/// unlit, so lights are what scene code reads and switches (day and night, quality). Main thread only.
/// </summary>
public sealed class Light : Behaviour
{
    [SerializeField] private LightType _type = LightType.Point;
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private float _intensity = 1f;
    [SerializeField] private float _range = 10f;
    [SerializeField] private float _spotAngle = 30f;
    [SerializeField] private LightShadows _shadows = LightShadows.None;
    [SerializeField] private float _shadowStrength = 1f;
    [SerializeField] private int _cullingMask = -1;
    [SerializeField] private Texture? _cookie;

    public LightType Type { get => _type; set => _type = value; }
    public Color Color { get => _color; set => _color = value; }
    public float Intensity { get => _intensity; set => _intensity = Math.Max(0f, value); }
    public float Range { get => _range; set => _range = Math.Max(0f, value); }
    public float SpotAngle { get => _spotAngle; set => _spotAngle = Math.Clamp(value, 1f, 179f); }
    public LightShadows Shadows { get => _shadows; set => _shadows = value; }
    public float ShadowStrength { get => _shadowStrength; set => _shadowStrength = Math.Clamp(value, 0f, 1f); }
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }

    /// <summary>A texture the light's brightness is multiplied by, as a mask over its area; none for plain light.</summary>
    public Texture? Cookie { get => _cookie ? _cookie : null; set => _cookie = value; }

    /// <summary>Enabled lights on active objects of the given kind, in scene order.</summary>
    public static Light[] GetLights(LightType type, int layer) =>
        [.. FindObjectsOfType<Light>().Where(l => l.IsActiveAndEnabled && l._type == type && (l._cullingMask & (1 << layer)) != 0)];
}
