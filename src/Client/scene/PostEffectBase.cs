using Engine;

/// <summary>
/// Base of the material-driven camera image effects: a shader and the material made from it on first
/// use (none while the shader is missing or unsupported). Derived effects copy the frame through
/// unchanged while they have no material.
/// </summary>
public class PostEffectBase : Behaviour
{
    [SerializeField]
    public Shader? shader;

    public Material? _material;

    /// <summary>The effect's material, made from <see cref="shader"/> on first use and kept.</summary>
    public Material? _Material
    {
        get
        {
            if (!_material) _material = GenerateMaterial(shader);
            return _material ? _material : null;
        }
        set => _material = value;
    }

    /// <summary>A new material on the shader, kept out of saves and unloads; none for a missing or unsupported shader.</summary>
    protected Material? GenerateMaterial(Shader? shader)
    {
        if (!shader || !shader!.IsSupported) return null;
        var material = new Material(shader) { HideFlags = HideFlags.DontSave | HideFlags.DontUnloadUnusedAsset };
        return material ? material : null;
    }

    /// <summary>The frame through the material's passes, or copied unchanged without a material.</summary>
    protected void blitOrCopy(RenderTexture source, RenderTexture? destination)
    {
        var material = _Material;
        if (material is null) Graphics.Blit(source, destination);
        else Graphics.Blit(source, destination, material);
    }
}
