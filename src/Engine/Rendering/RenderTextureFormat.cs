namespace Engine;

/// <summary>
/// Colour formats of render textures. The backends keep 8-bit RGBA for the 8-bit formats and a half-float
/// RGBA target where a floating-point format is asked for (the packed 11-11-10-bit one included).
/// </summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    RGB565 = 4,
    Default = 7,
    DefaultHDR = 9,
    BGRA32 = 20,
    RGB111110Float = 22,
    R8 = 16,
}
