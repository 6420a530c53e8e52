using Engine;

/// <summary>Draws its camera's image through all passes of <see cref="_Material"/> (set by the scripts or a template), or copies it unchanged.</summary>
public class HX_GrayCameraEffect : Behaviour, IImageEffect
{
    [SerializeField]
    public Material? _Material;

    protected override void Awake() => awake();

    /// <summary>The creation step, which has nothing to prepare: the material comes from outside.</summary>
    public void awake() { }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination) =>
        Graphics.Blit(source, destination, _Material);
}
