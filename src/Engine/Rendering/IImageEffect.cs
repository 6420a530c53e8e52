namespace Engine;

/// <summary>
/// A component on a camera's object that reworks the camera's finished image. Effects run in
/// component order. Disabled behaviours are skipped.
/// </summary>
public interface IImageEffect
{
    /// <summary>
    /// Reads <paramref name="source"/> and must draw the result into <paramref name="destination"/>
    /// (none means the camera's own target), usually with
    /// <see cref="Graphics.Blit(Texture, RenderTexture?, Material?, int)"/>.
    /// </summary>
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
