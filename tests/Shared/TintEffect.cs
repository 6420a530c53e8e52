/*
 * Logs the source and destination of each render callback, then blits one to the other through an
 * unlit material coloured with Tint.
 */
using Engine;

namespace TestSupport;

/// <summary>Draws the camera image through a tinting material.</summary>
public sealed class TintEffect : Behaviour, IImageEffect
{
    public Color Tint = Color.White;
    public List<(RenderTexture Source, RenderTexture? Destination)> Calls { get; } = [];

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // Logged before the blit, so a call counts even if drawing throws.
        Calls.Add((source, destination));
        var material = new Material(Shader.Find("Unlit/Vertex Color")!) { Color = Tint };
        Graphics.Blit(source, destination, material);
    }
}
