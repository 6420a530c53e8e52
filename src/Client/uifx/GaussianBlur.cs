using Engine;

/// <summary>
/// Blurs its camera's image while it is enabled and has a shader. The blur pass is installed on the
/// camera once both shader and material exist and removed when the component is disabled or destroyed.
/// </summary>
public class GaussianBlur : PostEffectBase
{
    public const string CommandBufferName = "Grab screen and GaussianBlur";

    /// <summary>
    /// The screen size recorded at start-up, from which the blur sizes its buffers: the device helper's
    /// width and height (which the entry component writes and the scripts may overwrite) are these.
    /// </summary>
    internal static int screenWidth, screenHeight;

    public float BlurRadius = 1f;
    public int downSample = 1;
    public int iteration = 1;

    private Camera? _camera;
    private Vector2 _viewSize;

    /// <summary>The camera the blur is installed on; none while it is not.</summary>
    public Camera? installedOn { get; private set; }

    public void setShader(Shader value)
    {
        shader = value;
        destroyMaterial();
        install();
    }

    protected override void OnEnable()
    {
        _camera = GetComponent<Camera>();
        if (_camera is not null) _viewSize = new Vector2(_camera.PixelWidth, _camera.PixelHeight);
        install();
    }

    protected override void OnDisable() => uninstall();

    protected override void OnDestroy() => uninstall();

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var m = installedOn is null ? null : material;
        if (m is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        // Buffers sized from the recorded screen and view, as the blur pass on the phone has them.
        int h = Math.Max(1, (int)(_viewSize.Y / Math.Max(1, downSample)));
        int w = Math.Max(1, screenHeight > 0 ? h * screenWidth / screenHeight : h);
        var a = RenderTexture.GetTemporary(w, h);
        var b = RenderTexture.GetTemporary(w, h);
        try
        {
            Graphics.Blit(source, a);
            for (int i = 0; i < iteration; i++)
            {
                m.SetVector("_offsets", new Vector4(0f, BlurRadius, 0f, 0f));
                Graphics.Blit(a, b, m);
                m.SetVector("_offsets", new Vector4(BlurRadius, 0f, 0f, 0f));
                Graphics.Blit(b, a, m);
            }
            Graphics.Blit(a, destination);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
        }
    }

    private void install()
    {
        if (!IsActiveAndEnabled || _camera is null || material is null) return;
        installedOn = _camera;
    }

    private void uninstall()
    {
        destroyMaterial();
        installedOn = null;
    }
}
