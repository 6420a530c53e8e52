namespace Engine;

/// <summary>
/// A light of the scene: kind, colour, intensity, range, shadows and a cookie. Materials of the lit
/// stand-in shader ("Scene/Lit") are lit by the enabled lights; every other shader is unlit. Main
/// thread only.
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
    [SerializeField] private float _cookieSize = 10f;

    private static readonly List<Light> _enabled = [];

    static Light() => EngineLoop.AddResetHandler(_enabled.Clear);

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

    /// <summary>How many world units one repeat of a directional light's cookie covers.</summary>
    public float CookieSize { get => _cookieSize; set => _cookieSize = Math.Max(1e-3f, value); }

    /// <summary>The enabled lights on active objects, in the order they were enabled.</summary>
    internal static IReadOnlyList<Light> AllEnabled => _enabled;

    protected override void OnEnable() => _enabled.Add(this);

    protected override void OnDisable() => _enabled.Remove(this);

    /// <summary>Enabled lights on active objects of the given kind, in scene order.</summary>
    public static Light[] GetLights(LightType type, int layer) =>
        [.. FindObjectsOfType<Light>().Where(l => l.IsActiveAndEnabled && l._type == type && (l._cullingMask & (1 << layer)) != 0)];
}
