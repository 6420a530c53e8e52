namespace Engine;

/// <summary>What a temporary render texture is lent by: the pool hands out one that matches in every field.</summary>
public readonly record struct RenderTextureDescriptor(
    int Width,
    int Height,
    int DepthBufferBits = 0,
    RenderTextureFormat ColorFormat = RenderTextureFormat.Default,
    FilterMode FilterMode = FilterMode.Bilinear,
    TextureWrapMode WrapMode = TextureWrapMode.Clamp,
    int MsaaSamples = 1,
    RenderTextureReadWrite ReadWrite = RenderTextureReadWrite.Default);
