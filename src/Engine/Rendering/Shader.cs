namespace Engine;

/// <summary>
/// A named shader with the properties it declares. The backends draw every shader the same way
/// (vertex colour x "_Color" x "_MainTex"), with the shader's blend and queue; the name and the
/// declared properties are what materials and scripts rely on. Main thread only.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> _registry = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> _propertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> _propertyNames = [];
    private readonly Dictionary<string, ShaderProperty> _properties = new(StringComparer.Ordinal);
    private readonly List<ShaderProperty> _order = [];

    static Shader()
    {
        var color = ShaderProperty.Color("_Color", Color.White);
        var mainTex = ShaderProperty.Texture("_MainTex");
        Register("Unlit/Color", 2000, ShaderBlend.Opaque, color);
        Register("Unlit/Texture", 2000, ShaderBlend.Opaque, mainTex);
        Register("Unlit/Transparent", 3000, ShaderBlend.Alpha, mainTex);
        Register("Unlit/Vertex Color", 2000, ShaderBlend.Opaque, color, mainTex);
        Register("Standard", 2000, ShaderBlend.Opaque, color, mainTex,
            ShaderProperty.Float("_Glossiness", 0.5f), ShaderProperty.Float("_Metallic", 0f));
        Register("Sprites/Default", 3000, ShaderBlend.Alpha, mainTex, color);
        Register("UI/Default", 3000, ShaderBlend.Alpha, mainTex, color,
            ShaderProperty.Float("_StencilComp", 8f), ShaderProperty.Float("_Stencil", 0f),
            ShaderProperty.Float("_StencilOp", 0f), ShaderProperty.Float("_StencilWriteMask", 255f),
            ShaderProperty.Float("_StencilReadMask", 255f), ShaderProperty.Float("_ColorMask", 15f));
        Register("Particles/Additive", 3000, ShaderBlend.Additive, mainTex,
            ShaderProperty.Color("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f)));
        Register("GUI/3D Text Shader", 3000, ShaderBlend.Alpha, mainTex, color);
        Register("Hidden/Internal-Colored", 3000, ShaderBlend.Alpha, color);
        Register("Hidden/BlitCopy", 2000, ShaderBlend.Opaque, mainTex);
    }

    private Shader(string name, int renderQueue, ShaderBlend blend, IEnumerable<ShaderProperty> properties) : base(name)
    {
        RenderQueue = renderQueue;
        Blend = blend;
        foreach (var p in properties)
        {
            if (_properties.TryAdd(p.Name, p)) _order.Add(p);
            PropertyToId(p.Name);
        }
    }

    /// <summary>Queue of materials that do not set their own: below 2500 opaque, from 2500 drawn back to front.</summary>
    public int RenderQueue { get; }

    public ShaderBlend Blend { get; }

    public bool IsSupported => true;

    /// <summary>The declared properties in declaration order.</summary>
    public IReadOnlyList<ShaderProperty> Properties => _order;

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    public ShaderProperty? FindProperty(string name) => _properties.GetValueOrDefault(name);

    /// <summary>The registered shader of that name, or none.</summary>
    public static Shader? Find(string name) => name is not null && _registry.TryGetValue(name, out var s) ? s : null;

    /// <summary>Registers (or replaces) a shader by name, as asset packages and effects declare theirs.</summary>
    public static Shader Register(string name, int renderQueue, ShaderBlend blend, params ShaderProperty[] properties)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var shader = new Shader(name, renderQueue, blend, properties);
        _registry[name] = shader;
        return shader;
    }

    /// <summary>A stable number per property name, for the id overloads of materials.</summary>
    public static int PropertyToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_propertyIds.TryGetValue(name, out var id)) return id;
        id = _propertyNames.Count;
        _propertyNames.Add(name);
        _propertyIds[name] = id;
        return id;
    }

    internal static string PropertyName(int id) =>
        id >= 0 && id < _propertyNames.Count ? _propertyNames[id] : throw new ArgumentOutOfRangeException(nameof(id), "unknown shader property id");

    /// <summary>Shaders stay registered for the life of the process.</summary>
    protected override void OnAssetDestroy() => _registry.Remove(Name);
}
