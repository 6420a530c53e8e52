using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its object: a constant factor, or one that makes a
/// reference resolution fit the screen, matching width, height or a log-space blend of both
/// (<see cref="MatchWidthOrHeight"/> 0 = width, 1 = height), or expanding or shrinking to fit.
/// Applied in the canvas update, before layout. Main thread only.
/// </summary>
[RequireComponent(typeof(Canvas))]
public class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }

    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    public enum Unit { Centimeters = 0, Millimeters = 1, Inches = 2, Points = 3, Picas = 4 }

    [SerializeField] private ScaleMode _uiScaleMode = ScaleMode.ConstantPixelSize;
    [SerializeField] private Vector2 _referenceResolution = new(800f, 600f);
    [SerializeField] private ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float _matchWidthOrHeight;
    [SerializeField] private float _scaleFactor = 1f;
    [SerializeField] private float _referencePixelsPerUnit = 100f;
    [SerializeField] private float _defaultSpriteDpi = 96f;
    [SerializeField] private Unit _physicalUnit = Unit.Points;

    public ScaleMode UiScaleMode { get => _uiScaleMode; set => _uiScaleMode = value; }
    public Vector2 ReferenceResolution { get => _referenceResolution; set => _referenceResolution = value; }
    public ScreenMatchMode MatchMode { get => _screenMatchMode; set => _screenMatchMode = value; }
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = Mathf.Clamp01(value); }
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = MathF.Max(0.01f, value); }
    public float ReferencePixelsPerUnit { get => _referencePixelsPerUnit; set => _referencePixelsPerUnit = value; }
    public float DefaultSpriteDpi { get => _defaultSpriteDpi; set => _defaultSpriteDpi = value; }
    public Unit PhysicalUnit { get => _physicalUnit; set => _physicalUnit = value; }

    /// <summary>The scale factor for a screen area of <paramref name="screen"/> pixels.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        switch (_uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
            {
                if (_referenceResolution.X <= 0f || _referenceResolution.Y <= 0f || screen.X <= 0f || screen.Y <= 0f) return 1f;
                float w = screen.X / _referenceResolution.X, h = screen.Y / _referenceResolution.Y;
                return _screenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(w, h),
                    ScreenMatchMode.Shrink => MathF.Max(w, h),
                    _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(w), MathF.Log2(h), _matchWidthOrHeight)),
                };
            }
            case ScaleMode.ConstantPhysicalSize:
            {
                float perInch = _physicalUnit switch
                {
                    Unit.Centimeters => 2.54f, Unit.Millimeters => 25.4f, Unit.Inches => 1f, Unit.Points => 72f, _ => 6f,
                };
                float dpi = Screen.Dpi > 0f ? Screen.Dpi : _defaultSpriteDpi;
                return dpi / perInch;
            }
            default:
                return _scaleFactor;
        }
    }

    /// <summary>Sets the canvas's scale factor for its current screen area.</summary>
    public void Apply()
    {
        if (!IsActiveAndEnabled) return;
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.IsRootCanvas || canvas.RenderMode == RenderMode.WorldSpace) return;
        var area = canvas.PixelRect;
        canvas.ScaleFactor = ComputeScaleFactor(new Vector2(area.Width, area.Height));
        canvas.ReferencePixelsPerUnit = _referencePixelsPerUnit;
    }

    protected override void OnDisable()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null) canvas.ScaleFactor = 1f;
    }
}
