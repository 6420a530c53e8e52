namespace Engine.UI;

/// <summary>A graphic that the 2D rectangle masks above it clip (see <see cref="RectMask2D"/>).</summary>
public abstract class MaskableGraphic : Graphic, IClippable
{
    private static readonly Vector3[] _corners = new Vector3[4];

    [SerializeField] private bool _maskable = true;

    /// <summary>Whether masks above clip this graphic.</summary>
    public bool Maskable { get => _maskable; set => _maskable = value; }

    /// <summary>Raised after a mask's clipping of this graphic changed (cull state).</summary>
    public event Action<bool>? OnCullStateChanged;

    /// <summary>The clip rectangle its mask last gave (root canvas space), valid or not.</summary>
    public Rect ClipRect { get; private set; }

    public bool ClipRectValid { get; private set; }

    /// <summary>Whether its mask culled it (it lies wholly outside the mask's rectangle).</summary>
    public bool Culled { get; private set; }

    internal void RaiseCullStateChanged(bool culled) => OnCullStateChanged?.Invoke(culled);

    public virtual void Cull(Rect clipRect, bool validRect)
    {
        bool cull = validRect && !clipRect.Overlaps(CanvasRect());
        if (cull == Culled) return;
        Culled = cull;
        RaiseCullStateChanged(cull);
    }

    public virtual void SetClipRect(Rect value, bool validRect)
    {
        ClipRect = validRect ? value : default;
        ClipRectValid = validRect;
    }

    /// <summary>Its rectangle in the root canvas's local space.</summary>
    private Rect CanvasRect()
    {
        var canvas = Canvas?.RootCanvas;
        RectTransform.GetWorldCorners(_corners);
        var toCanvas = canvas is not null ? canvas.Transform.WorldToLocalMatrix : Matrix4x4.Identity;
        var a = toCanvas.MultiplyPoint3x4(_corners[0]);
        var b = toCanvas.MultiplyPoint3x4(_corners[2]);
        return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    // Whether the masks above gave the clip it holds (a clip handed on by others is theirs to take back).
    private bool _clippedByMask;

    /// <summary>
    /// Hands a graphic the clip of the enabled masks above it when it differs from what it holds; one
    /// under no mask any more gets a clip that is not valid, once. A graphic never under a mask is left alone.
    /// </summary>
    internal static void ApplyClip(MaskableGraphic g, Rect rect, bool valid)
    {
        if (!valid)
        {
            if (!g._clippedByMask) return;
            g._clippedByMask = false;
            g.SetClipRect(default, false);
            g.Cull(default, false);
            return;
        }
        if (g._clippedByMask && g.ClipRectValid && g.ClipRect == rect) return;
        g._clippedByMask = true;
        g.SetClipRect(rect, true);
        g.Cull(rect, true);
    }
}
