namespace Engine;

/// <summary>
/// The depth buffer of a render texture, read by shaders as a texture (its red channel: 0 at the near
/// plane, 1 at the far one). A camera asked for a depth texture hands its image's as "_CameraDepthTexture".
/// </summary>
public sealed class RenderTextureDepth : Texture
{
    internal RenderTextureDepth(RenderTexture owner) : base(owner.Name + " depth")
    {
        Owner = owner;
        FilterMode = FilterMode.Point;
        WrapMode = TextureWrapMode.Clamp;
    }

    public RenderTexture Owner { get; }

    public override int Width => Owner.Width;
    public override int Height => Owner.Height;
}
