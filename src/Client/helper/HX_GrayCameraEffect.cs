using Engine;

/// <summary>Draws its camera's image through <see cref="_Material"/> (set by the scripts or a template), or copies it unchanged.</summary>
public class HX_GrayCameraEffect : Behaviour, IImageEffect
{
    [SerializeField]
    public Material? _Material;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination) =>
        Graphics.Blit(source, destination, _Material);
}
