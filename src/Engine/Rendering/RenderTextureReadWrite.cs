namespace Engine;

/// <summary>Whether a render texture's colours are read and written as sRGB or stored linear.</summary>
public enum RenderTextureReadWrite
{
    Default = 0,
    Linear = 1,
    sRGB = 2,
}
