/*
 * Holds one shader plus the values that override its defaults, kept in name-keyed dictionaries by
 * kind, with a keyword set and an optional queue number. Setters write only to these dictionaries,
 * so the shader is not changed. Vector reads look here first and then at the shader's declared
 * default, while textures, matrices and texture transforms fall back to fixed values. Overloads
 * taking an int turn the id into a name through the shader class and then use the same path.
 * Drawing code can ask for the material's own values alone, or take a snapshot of them.
 */
namespace Engine;

/// <summary>A shader with property values set by name (colours, vectors, floats, textures) and keywords. Main thread only.</summary>
public sealed class Material : EngineObject
{
    /// <summary>
    /// Colours, vectors, floats and ints share this one store, so setting a name as one kind
    /// replaces what another kind put there.
    /// </summary>
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector2 Offset, Vector2 Scale)> _textureTransforms = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader _shader;
    /// <summary>
    /// -1 means no queue of its own, so the shader's is used.
    /// </summary>
    private int _renderQueue = -1;

    public Material(Shader shader) : base(shader?.Name ?? "")
    {
        // The base call runs before this check, so it reads the name with a null-conditional; a
        // null shader therefore ends in ArgumentNullException here.
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    public Material(Material source) : base(source?.Name ?? "")
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        CopyPropertiesFromMaterial(source);
    }

    public Shader Shader
    {
        get => _shader;
        // Null is ignored, which keeps the field non-null for the members that use it unchecked.
        // Values already set stay when the shader changes.
        set { if (value is not null) _shader = value; }
    }

    /// <summary>The value of "_Color".</summary>
    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>The texture of "_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset("_MainTex");
        set => SetTextureOffset("_MainTex", value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale("_MainTex");
        set => SetTextureScale("_MainTex", value);
    }

    /// <summary>The material's own queue, or the shader's when never set (-1).</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set => _renderQueue = value < 0 ? -1 : value;
    }

    public string[] ShaderKeywords
    {
        // A new array each time, so editing it leaves the material's keywords alone.
        get => [.. _keywords];
        // Replaces the whole set: null empties it and duplicates collapse into one.
        set { _keywords.Clear(); foreach (var k in value ?? []) _keywords.Add(k); }
    }

    /// <summary>
    /// A name set to a null texture still counts; one with only a texture offset or scale does not.
    /// </summary>
    public bool HasProperty(string name) =>
        _shader.HasProperty(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name) || _matrices.ContainsKey(name);

    /// <summary>The shader's passes (one for a shader without passes of its own).</summary>
    public int PassCount => _shader.PassCount;

    public int FindPass(string name) => _shader.FindPass(name);

    public void SetMatrix(string name, Matrix4x4 value) => _matrices[name] = value;
    public Matrix4x4 GetMatrix(string name) => _matrices.TryGetValue(name, out var m) ? m : Matrix4x4.Identity;

    /// <summary>A value this material set itself (not the shader's default), as a draw reads it before the global one.</summary>
    internal bool TryGetOwnVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);
    internal bool TryGetOwnMatrix(string name, out Matrix4x4 value) => _matrices.TryGetValue(name, out value);
    /// <summary>
    /// Returns true even when the stored texture is null or destroyed, unlike GetTexture, so
    /// callers must check the value too.
    /// </summary>
    internal bool TryGetOwnTexture(string name, out Texture? value) => _textures.TryGetValue(name, out value);

    /// <summary>A copy of the values and keywords as they are now, for a record of what was drawn.</summary>
    public MaterialValues CaptureValues() => new(_shader, new(_vectors), new(_matrices),
        _textures.ToDictionary(p => p.Key, p => p.Value ? p.Value : null), [.. _keywords]);
    public bool HasProperty(int id) => HasProperty(Shader.PropertyName(id));

    public void SetColor(string name, Color value) => _vectors[name] = value;
    public void SetColor(int id, Color value) => SetColor(Shader.PropertyName(id), value);
    public Color GetColor(string name) => GetVector(name);
    public Color GetColor(int id) => GetColor(Shader.PropertyName(id));

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public void SetVector(int id, Vector4 value) => SetVector(Shader.PropertyName(id), value);

    public Vector4 GetVector(string name)
    {
        if (_vectors.TryGetValue(name, out var v)) return v;
        // A name neither set here nor declared by the shader reads as all zeros, and so does a
        // colour or float read through this method.
        return _shader.FindProperty(name)?.DefaultValue ?? default;
    }

    public Vector4 GetVector(int id) => GetVector(Shader.PropertyName(id));

    /// <summary>
    /// Overwrites all four components: after a vector (1, 2, 3, 4), setting 5 leaves (5, 0, 0, 0).
    /// </summary>
    public void SetFloat(string name, float value) => _vectors[name] = new Vector4(value, 0f, 0f, 0f);
    public void SetFloat(int id, float value) => SetFloat(Shader.PropertyName(id), value);
    public float GetFloat(string name) => GetVector(name).X;
    public float GetFloat(int id) => GetFloat(Shader.PropertyName(id));

    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetInt(int id, int value) => SetFloat(id, value);
    /// <summary>
    /// The cast drops the fraction, so a stored 2.9 reads as 2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public int GetInt(int id) => (int)GetFloat(id);

    public void SetTexture(string name, Texture? value) => _textures[name] = value;
    public void SetTexture(int id, Texture? value) => SetTexture(Shader.PropertyName(id), value);

    /// <summary>The texture set under the name; a destroyed texture reads as none.</summary>
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) && t ? t : null;

    public Texture? GetTexture(int id) => GetTexture(Shader.PropertyName(id));

    /// <summary>
    /// Names the shader declares come first, then those only set here; Union lists a name found in
    /// both once.
    /// </summary>
    public string[] GetTexturePropertyNames() =>
        [.. _shader.Properties.Where(p => p.Type == ShaderPropertyType.Texture).Select(p => p.Name).Union(_textures.Keys)];

    /// <summary>
    /// Offset and scale share one entry, so each setter reads the other half back first. A first
    /// offset of (0.5, 0) is stored with scale (1, 1).
    /// </summary>
    public void SetTextureOffset(string name, Vector2 value) => _textureTransforms[name] = (value, GetTextureScale(name));
    public void SetTextureScale(string name, Vector2 value) => _textureTransforms[name] = (GetTextureOffset(name), value);
    public Vector2 GetTextureOffset(string name) => _textureTransforms.TryGetValue(name, out var t) ? t.Offset : Vector2.Zero;
    public Vector2 GetTextureScale(string name) => _textureTransforms.TryGetValue(name, out var t) ? t.Scale : Vector2.One;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Takes every value and keyword of the other material; the shader stays.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Clearing first makes this a replacement, not a merge: names the source lacks go back to
        // their defaults.
        _vectors.Clear();
        _textures.Clear();
        _matrices.Clear();
        _textureTransforms.Clear();
        _keywords.Clear();
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        // Only the reference is copied, so both materials use the same texture object.
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._matrices) _matrices[k] = v;
        foreach (var (k, v) in source._textureTransforms) _textureTransforms[k] = v;
        foreach (var k in source._keywords) _keywords.Add(k);
        // Copies the raw field, not the property, so an unset queue stays unset and this material
        // keeps following its own shader's queue.
        _renderQueue = source._renderQueue;
    }

    protected override EngineObject CopyAsset() => new Material(this);
}
