namespace Engine;

/// <summary>
/// A named shader with the properties, keywords and passes it declares. A pass is GLSL 330 with its
/// render state; a shader without passes draws the fixed way (vertex colour x "_Color" x "_MainTex")
/// with its blend. Each combination of declared keywords a material enables is a variant the backend
/// compiles on first use. Values set globally (<see cref="SetGlobalFloat(string, float)"/>) reach every
/// pass whose material does not set its own. Main thread only.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> _registry = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> _propertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> _propertyNames = [];
    private readonly Dictionary<string, ShaderProperty> _properties = new(StringComparer.Ordinal);
    private readonly List<ShaderProperty> _order = [];
    private readonly ShaderPass[] _passes;
    private readonly string[] _keywords;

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
        Register("Hidden/Lightmap", 2400, ShaderBlend.Multiply, mainTex);
        // the lit stand-in: the fixed way with its vertex colours lit by the scene's lights (RenderPipeline)
        Register(LitName, 2000, ShaderBlend.Opaque, color, mainTex);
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

    private Shader(string name, int renderQueue, ShaderBlend blend, IEnumerable<ShaderProperty> properties,
        IReadOnlyList<ShaderPass>? passes, IReadOnlyList<string>? keywords) : base(name)
    {
        RenderQueue = renderQueue;
        Blend = blend;
        _passes = passes is { Count: > 0 } ? [.. passes] : [new ShaderPass("", null, null, RenderState.ForBlend(blend))];
        _keywords = keywords is null ? [] : [.. keywords.Distinct(StringComparer.Ordinal)];
        foreach (var p in properties)
        {
            if (_properties.TryAdd(p.Name, p)) _order.Add(p);
            PropertyToId(p.Name);
        }
    }

    /// <summary>The lit stand-in shader: a directional light, a few point and spot lights, their cookies, the ambient light, the light map and fog.</summary>
    public const string LitName = "Scene/Lit";

    /// <summary>Queue of materials that do not set their own: below 2500 opaque, from 2500 drawn back to front.</summary>
    public int RenderQueue { get; }

    public ShaderBlend Blend { get; }

    /// <summary>True when the installed backend compiled every variant of every pass (true without a backend).</summary>
    public bool IsSupported => RenderPipeline.Backend?.IsShaderSupported(this) ?? true;

    /// <summary>The passes in order; a shader declared without any has the one fixed pass.</summary>
    public IReadOnlyList<ShaderPass> Passes => _passes;

    public int PassCount => _passes.Length;

    /// <summary>The keywords that select variants.</summary>
    public IReadOnlyList<string> Keywords => _keywords;

    /// <summary>The declared keywords on for a draw with this material (its own and the global ones), in declaration order.</summary>
    public string VariantKey(Material? material)
    {
        if (_keywords.Length == 0) return "";
        var on = new List<string>(_keywords.Length);
        foreach (var k in _keywords)
            if ((material is not null && material.IsKeywordEnabled(k)) || _globalKeywords.Contains(k)) on.Add(k);
        return string.Join(' ', on);
    }

    /// <summary>The index of the pass of that name, or -1.</summary>
    public int FindPass(string name)
    {
        for (int i = 0; i < _passes.Length; i++)
            if (string.Equals(_passes[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>The declared properties in declaration order.</summary>
    public IReadOnlyList<ShaderProperty> Properties => _order;

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    public ShaderProperty? FindProperty(string name) => _properties.GetValueOrDefault(name);

    /// <summary>The registered shader of that name, or none.</summary>
    public static Shader? Find(string name) => name is not null && _registry.TryGetValue(name, out var s) ? s : null;

    /// <summary>Registers (or replaces) a shader by name, as asset packages and effects declare theirs.</summary>
    public static Shader Register(string name, int renderQueue, ShaderBlend blend, params ShaderProperty[] properties) =>
        Register(name, renderQueue, blend, null, null, properties);

    /// <summary>Registers (or replaces) a shader with passes and variant keywords.</summary>
    public static Shader Register(string name, int renderQueue, ShaderBlend blend, IReadOnlyList<ShaderPass>? passes,
        IReadOnlyList<string>? keywords, params ShaderProperty[] properties)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var shader = new Shader(name, renderQueue, blend, properties, passes, keywords);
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

    /// <summary>The name a <see cref="PropertyToId"/> number stands for.</summary>
    public static string PropertyNameOf(int id) => PropertyName(id);

    internal static string PropertyName(int id) =>
        id >= 0 && id < _propertyNames.Count ? _propertyNames[id] : throw new ArgumentOutOfRangeException(nameof(id), "unknown shader property id");

    private static readonly Dictionary<string, Vector4> _globalVectors = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Matrix4x4> _globalMatrices = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Texture?> _globalTextures = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _globalKeywords = new(StringComparer.Ordinal);

    public static void SetGlobalFloat(string name, float value) => _globalVectors[name] = new Vector4(value, 0f, 0f, 0f);
    public static void SetGlobalFloat(int id, float value) => SetGlobalFloat(PropertyName(id), value);
    public static void SetGlobalVector(string name, Vector4 value) => _globalVectors[name] = value;
    public static void SetGlobalColor(string name, Color value) => _globalVectors[name] = value;
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => _globalMatrices[name] = value;
    public static void SetGlobalTexture(string name, Texture? value) => _globalTextures[name] = value;
    public static void SetGlobalTexture(int id, Texture? value) => SetGlobalTexture(PropertyName(id), value);
    public static float GetGlobalFloat(string name) => _globalVectors.TryGetValue(name, out var v) ? v.X : 0f;
    public static Vector4 GetGlobalVector(string name) => _globalVectors.TryGetValue(name, out var v) ? v : default;
    public static Matrix4x4 GetGlobalMatrix(string name) => _globalMatrices.TryGetValue(name, out var m) ? m : Matrix4x4.Identity;
    public static Texture? GetGlobalTexture(string name) => _globalTextures.TryGetValue(name, out var t) && t ? t : null;
    public static void EnableKeyword(string keyword) => _globalKeywords.Add(keyword);
    public static void DisableKeyword(string keyword) => _globalKeywords.Remove(keyword);
    public static bool IsKeywordEnabled(string keyword) => _globalKeywords.Contains(keyword);

    internal static bool TryGetGlobalVector(string name, out Vector4 value) => _globalVectors.TryGetValue(name, out value);
    internal static bool TryGetGlobalMatrix(string name, out Matrix4x4 value) => _globalMatrices.TryGetValue(name, out value);
    internal static bool TryGetGlobalTexture(string name, out Texture? value) => _globalTextures.TryGetValue(name, out value) && value;

    /// <summary>Forgets the global values and keywords (with the scene, in tests).</summary>
    internal static void ResetGlobals()
    {
        _globalVectors.Clear();
        _globalMatrices.Clear();
        _globalTextures.Clear();
        _globalKeywords.Clear();
    }

    /// <summary>Shaders stay registered for the life of the process.</summary>
    protected override void OnAssetDestroy() => _registry.Remove(Name);
}
