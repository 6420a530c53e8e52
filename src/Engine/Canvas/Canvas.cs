namespace Engine;

/// <summary>How a canvas is placed: over the screen, in front of a camera, or in the world.</summary>
public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>Vertex channels beyond position, colour and the first UV set that a canvas passes to its shaders.</summary>
[Flags]
public enum AdditionalCanvasShaderChannels { None = 0, TexCoord1 = 1, TexCoord2 = 2, TexCoord3 = 4, Normal = 8, Tangent = 16 }

/// <summary>
/// The root of a 2D UI tree, or a nested canvas that may sort on its own. A root canvas drives its
/// own rect transform: over the screen its world units are screen pixels (origin bottom left); in
/// front of a camera it lies on the camera's plane at <see cref="PlaneDistance"/> and covers its
/// viewport. The UI toolkit rebuilds and draws canvases; this class holds their placement and
/// sorting. Main thread only.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class Canvas : Behaviour
{
    /// <summary>Raised once per frame before the canvases are drawn, so layouts can settle.</summary>
    public delegate void WillRenderCanvases();

    private static readonly List<Canvas> _all = [];

    [SerializeField] private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private Camera? _worldCamera;
    [SerializeField] private float _planeDistance = 100f;
    [SerializeField] private int _sortingOrder;
    [SerializeField] private int _sortingLayerId;
    [SerializeField] private string _sortingLayerName = "Default";
    [SerializeField] private bool _overrideSorting;
    [SerializeField] private float _scaleFactor = 1f;
    [SerializeField] private float _referencePixelsPerUnit = 100f;
    [SerializeField] private bool _pixelPerfect;
    [SerializeField] private AdditionalCanvasShaderChannels _additionalShaderChannels;

    /// <summary>Raised by <see cref="ForceUpdateCanvases"/> and before the frame's canvases are drawn.</summary>
    public static event WillRenderCanvases? WillRenderCanvasesEvent;

    /// <summary>The UI toolkit's canvas update, run by <see cref="ForceUpdateCanvases"/>.</summary>
    public static Action? UpdateHandler { get; set; }

    /// <summary>Enabled canvases, in order of enabling.</summary>
    public static IReadOnlyList<Canvas> All => _all;

    public RenderMode RenderMode { get => _renderMode; set => _renderMode = value; }

    /// <summary>The camera of a screen-space camera or world canvas (none: drawn as an overlay).</summary>
    public Camera? WorldCamera { get => _worldCamera ? _worldCamera : null; set => _worldCamera = value; }

    public float PlaneDistance { get => _planeDistance; set => _planeDistance = value; }

    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>The sorting layer's id (<see cref="SortingLayer"/>); a known id also sets the name.</summary>
    public int SortingLayerId
    {
        get => _sortingLayerId;
        set => SortingLayer.AssignId(value, ref _sortingLayerId, ref _sortingLayerName);
    }

    /// <summary>The sorting layer's name; setting it sets the id the table gives that name (0 for a name it lacks).</summary>
    public string SortingLayerName
    {
        get => _sortingLayerName;
        set => SortingLayer.AssignName(value, ref _sortingLayerId, ref _sortingLayerName);
    }

    /// <summary>A nested canvas with this set sorts by its own layer and order instead of drawing inside its parent.</summary>
    public bool OverrideSorting { get => _overrideSorting; set => _overrideSorting = value; }

    /// <summary>Pixels per canvas unit; a canvas scaler sets it on root canvases.</summary>
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = value > 0f && float.IsFinite(value) ? value : _scaleFactor; }

    public float ReferencePixelsPerUnit { get => _referencePixelsPerUnit; set => _referencePixelsPerUnit = value; }

    public bool PixelPerfect { get => _pixelPerfect; set => _pixelPerfect = value; }

    public AdditionalCanvasShaderChannels AdditionalShaderChannels { get => _additionalShaderChannels; set => _additionalShaderChannels = value; }

    /// <summary>No enabled canvas above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The nearest enabled canvas above this one, or none.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas; p is not null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The camera this canvas is seen through (none for an overlay).</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root._renderMode == RenderMode.ScreenSpaceOverlay ? null : root.WorldCamera;
        }
    }

    /// <summary>The screen area a root canvas covers, in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var root = RootCanvas;
            if (root._renderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera is { } cam) return cam.PixelRect;
            return new Rect(0f, 0f, Screen.Width, Screen.Height);
        }
    }

    /// <summary>The sorting order this canvas draws with: its own when root or overriding, else its parent's.</summary>
    public int RenderOrder => IsRootCanvas || _overrideSorting ? _sortingOrder : ParentCanvas!.RenderOrder;

    public int RenderLayer => IsRootCanvas || _overrideSorting ? SortingLayer.GetLayerValueFromID(_sortingLayerId) : ParentCanvas!.RenderLayer;

    /// <summary>Runs the layout and graphics rebuild of every canvas now.</summary>
    public static void ForceUpdateCanvases()
    {
        WillRenderCanvasesEvent?.Invoke();
        UpdateHandler?.Invoke();
    }

    /// <summary>Tells the frame's listeners that the canvases are about to be drawn.</summary>
    public static void RaiseWillRender() => WillRenderCanvasesEvent?.Invoke();

    /// <summary>Places a root canvas's rectangle over its screen area (overlay) or its camera's view.</summary>
    public void UpdateRootPlacement()
    {
        if (!IsRootCanvas || Transform is not RectTransform rt) return;
        var cam = WorldCamera;
        if (_renderMode == RenderMode.WorldSpace) return;
        var pixels = PixelRect;
        var size = new Vector2(pixels.Width / _scaleFactor, pixels.Height / _scaleFactor);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        if (_renderMode == RenderMode.ScreenSpaceCamera && cam is not null)
        {
            float distance = Mathf.Clamp(_planeDistance, cam.NearClipPlane, cam.FarClipPlane);
            if (cam.Orthographic) distance = _planeDistance;
            float worldHeight = cam.Orthographic
                ? cam.OrthographicSize * 2f
                : 2f * distance * MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
            float unit = worldHeight / Math.Max(1f, pixels.Height) * _scaleFactor;
            rt.Rotation = cam.Transform.Rotation;
            rt.Position = cam.Transform.Position + cam.Transform.Forward * distance;
            SetWorldScale(rt, new Vector3(unit, unit, unit));
        }
        else
        {
            rt.Rotation = Quaternion.Identity;
            rt.Position = new Vector3(pixels.X + pixels.Width * 0.5f, pixels.Y + pixels.Height * 0.5f, 0f);
            SetWorldScale(rt, new Vector3(_scaleFactor, _scaleFactor, _scaleFactor));
        }
    }

    private static void SetWorldScale(Transform t, Vector3 scale)
    {
        var parent = t.Parent?.LossyScale ?? Vector3.One;
        t.LocalScale = new Vector3(Div(scale.X, parent.X), Div(scale.Y, parent.Y), Div(scale.Z, parent.Z));
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    protected override void OnEnable() => _all.Add(this);

    protected override void OnDisable() => _all.Remove(this);

    internal static void ResetAll()
    {
        _all.Clear();
        WillRenderCanvasesEvent = null;
    }
}
