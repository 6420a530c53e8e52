namespace Engine;

/// <summary>
/// Draws the renderers on its culling mask's layers into its viewport of the screen or of its
/// target texture, after clearing by its clear flags. Cameras draw in order of depth. Positions
/// follow the engine's spaces: world (left-handed, y up), viewport (0..1 from the bottom left of
/// its rectangle), screen (pixels from the bottom left). Main thread only.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>A callback about one camera.</summary>
    public delegate void CameraCallback(Camera cam);

    private static readonly List<Camera> _enabledCameras = [];
    private static long _nextOrder;

    // Stored state (copies and templates carry it); the rest is run-time state.
    [SerializeField] private float _fieldOfView = 60f;
    [SerializeField] private bool _orthographic;
    [SerializeField] private float _orthographicSize = 5f;
    [SerializeField] private float _nearClipPlane = 0.3f;
    [SerializeField] private float _farClipPlane = 1000f;
    [SerializeField] private float _depth;
    [SerializeField] private int _cullingMask = -1;
    [SerializeField] private CameraClearFlags _clearFlags = CameraClearFlags.Skybox;
    [SerializeField] private Color _backgroundColor = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);
    [SerializeField] private Rect _rect = new(0f, 0f, 1f, 1f);
    [SerializeField] private RenderTexture? _targetTexture;
    [SerializeField] private bool _allowHdr;
    [SerializeField] private bool _allowMsaa;
    [SerializeField] private bool _useOcclusionCulling = true;
    private float? _aspect;
    private Matrix4x4? _projection;
    private Matrix4x4? _worldToCamera;
    private Dictionary<Rendering.CameraEvent, List<Rendering.CommandBuffer>>? _buffers;

    /// <summary>Enable order, the tie-break between cameras of equal depth.</summary>
    private long _order;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = value; }
    public bool Orthographic { get => _orthographic; set => _orthographic = value; }

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }
    public float NearClipPlane { get => _nearClipPlane; set => _nearClipPlane = value; }
    public float FarClipPlane { get => _farClipPlane; set => _farClipPlane = value; }
    public float Depth { get => _depth; set => _depth = value; }
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }
    public CameraClearFlags ClearFlags { get => _clearFlags; set => _clearFlags = value; }
    public Color BackgroundColor { get => _backgroundColor; set => _backgroundColor = value; }
    public bool AllowHdr { get => _allowHdr; set => _allowHdr = value; }
    public bool AllowMsaa { get => _allowMsaa; set => _allowMsaa = value; }
    public bool UseOcclusionCulling { get => _useOcclusionCulling; set => _useOcclusionCulling = value; }

    /// <summary>Viewport in normalised coordinates of the target, kept inside 0..1.</summary>
    public Rect Rect
    {
        get => _rect;
        set
        {
            float x0 = Mathf.Clamp01(value.XMin), y0 = Mathf.Clamp01(value.YMin);
            float x1 = Mathf.Clamp01(value.XMax), y1 = Mathf.Clamp01(value.YMax);
            _rect = Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    /// <summary>Viewport in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            return new Rect(MathF.Round(_rect.X * w), MathF.Round(_rect.Y * h), MathF.Round(_rect.Width * w), MathF.Round(_rect.Height * h));
        }
        set
        {
            var (w, h) = TargetSize;
            Rect = new Rect(value.X / w, value.Y / h, value.Width / w, value.Height / h);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>Width over height: the viewport's own unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var r = PixelRect;
            return r.Height > 0f ? r.Width / r.Height : 1f;
        }
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>Texture to draw into instead of the screen; a destroyed one reads as none.</summary>
    public RenderTexture? TargetTexture
    {
        get => _targetTexture ? _targetTexture : null;
        set => _targetTexture = value;
    }

    /// <summary>World to camera space (camera space looks down -z, as projection matrices expect), or the one set until <see cref="ResetWorldToCameraMatrix"/>.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => _worldToCamera ?? Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.One).Inverse;
        set => _worldToCamera = value;
    }

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    /// <summary>What the camera makes beside its image for its frame's shaders.</summary>
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>Runs the buffer every time this camera reaches that point of its frame (once per add).</summary>
    public void AddCommandBuffer(Rendering.CameraEvent evt, Rendering.CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        _buffers ??= [];
        if (!_buffers.TryGetValue(evt, out var list)) _buffers[evt] = list = [];
        list.Add(buffer);
    }

    /// <summary>Detaches every attachment of the buffer at that point; one not attached there does nothing.</summary>
    public void RemoveCommandBuffer(Rendering.CameraEvent evt, Rendering.CommandBuffer buffer)
    {
        if (_buffers is not null && _buffers.TryGetValue(evt, out var list)) list.RemoveAll(b => ReferenceEquals(b, buffer));
    }

    public void RemoveCommandBuffers(Rendering.CameraEvent evt) => _buffers?.Remove(evt);

    public void RemoveAllCommandBuffers() => _buffers?.Clear();

    public Rendering.CommandBuffer[] GetCommandBuffers(Rendering.CameraEvent evt) => BuffersAt(evt) is { } list ? [.. list] : [];

    public int CommandBufferCount => _buffers?.Values.Sum(l => l.Count) ?? 0;

    internal List<Rendering.CommandBuffer>? BuffersAt(Rendering.CameraEvent evt) =>
        _buffers is not null && _buffers.TryGetValue(evt, out var list) && list.Count > 0 ? list : null;

    internal bool HasCommandBuffers => _buffers is not null && _buffers.Values.Any(l => l.Count > 0);

    /// <summary>Buffers that work on the camera's image before its effects need it in a texture of its own.</summary>
    internal bool HasCommandBuffersBeforeEffects =>
        BuffersAt(Rendering.CameraEvent.BeforeForwardOpaque) is not null || BuffersAt(Rendering.CameraEvent.BeforeImageEffectsOpaque) is not null
        || BuffersAt(Rendering.CameraEvent.BeforeImageEffects) is not null;

    /// <summary>The camera's own projection unless one was set (see <see cref="ResetProjectionMatrix"/>).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (_projection is { } p) return p;
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * Aspect;
                return Matrix4x4.Ortho(-w, w, -h, h, NearClipPlane, FarClipPlane);
            }
            return Matrix4x4.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);
        }
        set => _projection = value;
    }

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>World to clip space, the one matrix the backends need besides an object's own.</summary>
    public Matrix4x4 ViewProjectionMatrix => ProjectionMatrix * WorldToCameraMatrix;

    /// <summary>Screen point (x, y in pixels) of a world position; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = WorldToCameraMatrix.MultiplyPoint3x4(position);
        var clip = ProjectionMatrix * new Vector4(view.X, view.Y, view.Z, 1f);
        float w = MathF.Abs(clip.W) < 1e-7f ? 1e-7f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, -view.Z);
    }

    /// <summary>World position at screen point (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        var r = PixelRect;
        float w = r.Width > 0f ? r.Width : 1f, h = r.Height > 0f ? r.Height : 1f;
        return ViewportToWorldPoint(new Vector3((position.X - r.X) / w, (position.Y - r.Y) / h, position.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        float nx = position.X * 2f - 1f, ny = position.Y * 2f - 1f;
        var inverse = ProjectionMatrix.Inverse;
        var near = Unproject(inverse, nx, ny, -1f);
        var far = Unproject(inverse, nx, ny, 1f);
        float span = near.Z - far.Z;
        float t = MathF.Abs(span) < 1e-12f ? 0f : (position.Z + near.Z) / span;
        var view = Vector3.LerpUnclamped(near, far, t);
        return WorldToCameraMatrix.Inverse.MultiplyPoint3x4(view);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = PixelRect;
        return new Vector3((position.X - r.X) / MathF.Max(1f, r.Width), (position.Y - r.Y) / MathF.Max(1f, r.Height), position.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = PixelRect;
        return new Vector3(r.X + position.X * r.Width, r.Y + position.Y * r.Height, position.Z);
    }

    /// <summary>The ray from the near plane through a screen point (pixels), as touches and clicks pick with.</summary>
    public Ray ScreenPointToRay(Vector3 position)
    {
        var r = PixelRect;
        return ViewportPointToRay(new Vector3((position.X - r.X) / MathF.Max(1f, r.Width), (position.Y - r.Y) / MathF.Max(1f, r.Height), 0f));
    }

    public Ray ViewportPointToRay(Vector3 position)
    {
        var near = ViewportToWorldPoint(new Vector3(position.X, position.Y, NearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(position.X, position.Y, NearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    /// <summary>Draws this camera now, outside the frame's pass, when a backend is installed.</summary>
    public void Render() => RenderPipeline.RenderCamera(this);

    /// <summary>The enabled camera tagged "MainCamera" that draws first, or none.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in _enabledCameras)
                if (!c.IsDestroyed && c.IsActiveAndEnabled && c.CompareTag("MainCamera") && (first is null || DrawsBefore(c, first))) first = c;
            return first;
        }
    }

    /// <summary>The camera being drawn, during its draw.</summary>
    public static Camera? Current { get; internal set; }

    /// <summary>Enabled cameras on active objects, in drawing order (depth, then enable order).</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var cameras = new List<Camera>();
            GetAllCameras(cameras);
            return [.. cameras];
        }
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with <see cref="AllCameras"/>, without allocating.</summary>
    internal static void GetAllCameras(List<Camera> results)
    {
        _enabledCameras.RemoveAll(c => c.IsDestroyed);
        results.Clear();
        foreach (var c in _enabledCameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            // insertion keeps equal depths in enable order; there are only ever a few cameras
            int i = results.Count;
            while (i > 0 && DrawsBefore(c, results[i - 1])) i--;
            results.Insert(i, c);
        }
    }

    private static bool DrawsBefore(Camera a, Camera b)
    {
        int byDepth = a.Depth.CompareTo(b.Depth);
        return byDepth < 0 || (byDepth == 0 && a._order < b._order);
    }

    public static int AllCamerasCount => AllCameras.Length;

    /// <summary>Fills the array with <see cref="AllCameras"/> in drawing order, as many as fit; gives how many it wrote.</summary>
    public static int GetAllCameras(Camera[] cameras)
    {
        ArgumentNullException.ThrowIfNull(cameras);
        var all = new List<Camera>();
        GetAllCameras(all);
        int n = Math.Min(all.Count, cameras.Length);
        for (int i = 0; i < n; i++) cameras[i] = all[i];
        return n;
    }

    /// <summary>Raised for each camera before it culls, before it draws (after culling) and after it drew.</summary>
    public static event Action<Camera>? PreCull;
    public static event Action<Camera>? PreRender;
    public static event Action<Camera>? PostRender;

    internal static void RaisePreCull(Camera c) => PreCull?.Invoke(c);

    /// <summary>Drops the subscriptions of the frame events (with the scene, in tests).</summary>
    internal static void ClearFrameEvents()
    {
        PreCull = null;
        PreRender = null;
        PostRender = null;
    }
    internal static void RaisePreRender(Camera c) => PreRender?.Invoke(c);
    internal static void RaisePostRender(Camera c) => PostRender?.Invoke(c);

    protected override void OnEnable()
    {
        _order = _nextOrder++;
        if (!_enabledCameras.Contains(this)) _enabledCameras.Add(this);
    }

    protected override void OnDisable() => _enabledCameras.Remove(this);

    private (float Width, float Height) TargetSize
    {
        get
        {
            var t = TargetTexture;
            if (t is not null) return (t.Width, t.Height);
            return (Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
        }
    }

    private static Vector3 Unproject(Matrix4x4 inverseProjection, float x, float y, float z)
    {
        var v = inverseProjection * new Vector4(x, y, z, 1f);
        float w = MathF.Abs(v.W) < 1e-12f ? 1e-12f : v.W;
        return new Vector3(v.X / w, v.Y / w, v.Z / w);
    }
}
