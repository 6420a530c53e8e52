using Engine;

/// <summary>
/// Base of the material-driven camera image effects: a shader, the material made from it, and an image
/// step that draws the frame through the material, or copies it unchanged without one.
/// </summary>
public class PostEffectBase : Behaviour, IImageEffect
{
    public Shader? shader;

    private Material? _material;

    /// <summary>The effect's own material, made from <see cref="shader"/> on first use; none without a shader.</summary>
    public Material? material
    {
        get
        {
            if (_material is null && shader is not null) _material = new Material(shader);
            return _material;
        }
    }

    public virtual void OnRenderImage(RenderTexture source, RenderTexture? destination) =>
        Graphics.Blit(source, destination, material);

    /// <summary>Destroys the material the effect made (a later use makes a new one).</summary>
    protected void destroyMaterial()
    {
        if (_material is not null) DestroyImmediate(_material);
        _material = null;
    }
}
