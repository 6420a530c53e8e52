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

    /// <summary>Hands the clip of the masks above to a clippable when it differs from what it holds.</summary>
    internal static void ApplyClip(IClippable c, Rect rect, bool valid)
    {
        if (c is MaskableGraphic g && g.ClipRectValid == valid && (!valid || g.ClipRect == rect)) return;
        c.SetClipRect(rect, valid);
        c.Cull(rect, valid);
    }
}
