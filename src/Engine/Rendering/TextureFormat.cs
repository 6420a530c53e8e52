namespace Engine;

/// <summary>Pixel layout a texture declares; the CPU copy is always 8-bit RGBA.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
    RGB565 = 7,
    R8 = 63,
}
