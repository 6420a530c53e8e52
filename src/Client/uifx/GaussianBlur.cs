using Engine;
using Engine.Rendering;

/// <summary>
/// Blurs everything its camera has rendered, in place, with a command buffer of repeated two-pass blurs
/// run before the camera's image effects. The buffers are as many pixels high as the camera's view is
/// high in world units, with the screen's proportions. Built on every enable, start, shader and changed
/// setting; the buffer is detached first each time.
/// </summary>
public class GaussianBlur : PostEffectBase
{
    public const string CommandBufferName = "Grab screen and GaussianBlur";
    private static readonly int Buffer1 = Shader.PropertyToId("_GaussianBlurBuffer1");
    private static readonly int Buffer2 = Shader.PropertyToId("_GaussianBlurBuffer2");

    /// <summary>
    /// The screen size recorded at start-up, from which the blur sizes its buffers: the device helper's
    /// width and height (which the entry component writes and the scripts may overwrite) are these.
    /// </summary>
    internal static int screenWidth, screenHeight;

    [SerializeField] private float _BlurRadius = 1f;
    [SerializeField] private int _downSample = 1;
    [SerializeField] private int _iteration = 1;

    public CommandBuffer? cmd;
    public Camera? cam;

    /// <summary>The camera's view in world units (0 until measured).</summary>
    public float width, height;

    public float BlurRadius
    {
        get => _BlurRadius;
        set { if (_BlurRadius == value) return; _BlurRadius = value; Render(); }
    }

    /// <summary>Stored and rebuilt like the others; the buffers do not depend on it.</summary>
    public int downSample
    {
        get => _downSample;
        set { if (_downSample == value) return; _downSample = value; Render(); }
    }

    public int iteration
    {
        get => _iteration;
        set { if (_iteration == value) return; _iteration = value; Render(); }
    }

    /// <summary>
    /// Takes the shader and a new material on it; on an enabled blur with a camera the blur is rebuilt,
    /// so a blur added without a shader shows once it gets one.
    /// </summary>
    public void setShader(Shader? value)
    {
        shader = value;
        if (_material) DestroyImmediate(_material!);
        _material = value ? new Material(value!) : null;
        if (IsActiveAndEnabled && cam) Render();
    }

    /// <summary>Rebuilds the blur's command buffer (nothing without shader, camera, material or a view size).</summary>
    public void Render()
    {
        if (!shader || !cam) return;
        detach();
        var material = _Material;
        if (material is null) return;
        if (width == 0f || height == 0f) measure();
        int h = (int)height;
        int w = screenHeight > 0 && height > 0f ? (int)(screenWidth / (screenHeight / height)) : 0;
        if (w < 1 || h < 1)
        {
            Log.Warning($"GaussianBlur {Name}: the view measures {width}x{height} units; no blur is built");
            return;
        }
        material.SetVector("_offsets", new Vector4(BlurRadius, 0f, 0f, 0f));
        var buffer = new CommandBuffer { Name = CommandBufferName };
        buffer.GetTemporaryRT(Buffer1, w, h, 0, FilterMode.Bilinear);
        buffer.GetTemporaryRT(Buffer2, w, h, 0, FilterMode.Bilinear);
        buffer.Blit(BuiltinRenderTextureType.CameraTarget, Buffer1);
        for (int i = 0; i < iteration; i++)
        {
            buffer.Blit(Buffer1, Buffer2, material, 0);
            buffer.Blit(Buffer2, Buffer1, material, 1);
        }
        buffer.Blit(Buffer1, BuiltinRenderTextureType.CameraTarget);
        buffer.ReleaseTemporaryRT(Buffer1);
        buffer.ReleaseTemporaryRT(Buffer2);
        cmd = buffer;
        cam!.AddCommandBuffer(CameraEvent.BeforeImageEffects, buffer);
    }

    protected override void OnEnable()
    {
        if (!cam)
        {
            cam = GetComponent<Camera>();
            if (cam) measure();
        }
        Render();
    }

    protected override void Start()
    {
        if (!cam) cam = GetComponent<Camera>();
        Render();
    }

    protected override void OnDisable() => teardown();

    protected override void OnDestroy() => teardown();

    /// <summary>The engine's creation and per-frame steps, callable by the scripts; they do nothing.</summary>
    internal void awake() { }

    internal void update() { }

    internal void onEnable() => OnEnable();

    internal void start() => Start();

    internal void onDisable() => OnDisable();

    private void teardown()
    {
        if (_material) DestroyImmediate(_material!);
        _material = null;
        if (cmd is null) return;
        cmd.Clear();
        detach();
    }

    private void detach()
    {
        if (cmd is not null && cam) cam!.RemoveCommandBuffer(CameraEvent.BeforeImageEffects, cmd);
    }

    /// <summary>The view's size in world units at the depth of the camera's distance from z = 0.</summary>
    private void measure()
    {
        var p = cam!.Transform.Position;
        var c = cam.ViewportToWorldPoint(new Vector3(1f, 1f, MathF.Abs(p.Z)));
        width = 2f * (c.X - p.X);
        height = 2f * (c.Y - p.Y);
    }
}
