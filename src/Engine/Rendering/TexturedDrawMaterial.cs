namespace Engine.Rendering;

/// <summary>
/// A renderer's private copy of its material with the texture it draws (a sprite's, a font atlas)
/// as "_MainTex", so that a shared material stays untouched. The copy follows the source's values
/// on every draw. Main thread only.
/// </summary>
internal sealed class TexturedDrawMaterial
{
    private readonly string _defaultShader;
    private Material? _default;
    private Material? _copy;

    public TexturedDrawMaterial(string defaultShader) => _defaultShader = defaultShader;

    /// <summary>The source (the shader named at construction when none) with <paramref name="texture"/>.</summary>
    public Material Get(Material? source, Texture? texture)
    {
        var from = source ? source! : (_default ??= new Material(Shader.Find(_defaultShader)!) { Name = _defaultShader });
        if (_copy is null || !_copy) _copy = new Material(from);
        _copy.Shader = from.Shader;
        _copy.CopyPropertiesFromMaterial(from);
        _copy.Name = from.Name;
        _copy.MainTexture = texture;
        return _copy;
    }
}
