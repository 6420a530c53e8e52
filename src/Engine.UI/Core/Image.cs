/*
 * Turns a sprite and a few drawing options into the vertices of a UI graphic. Setters store a
 * value and mark the graphic; the canvas update later calls Rebuild, which reaches OnPopulateMesh,
 * and that picks one mesh builder by type. The stretched, sliced, tiled and straight-fill builders
 * all emit through Quad, while radial fills write their own triangle fan. Drawing, texture and
 * preferred size read the sprite through OverrideSprite, so they agree on which one is in force.
 * PixelsPerUnit is the shared conversion from sprite pixels to canvas units.
 */
namespace Engine.UI;

/// <summary>
/// Draws a sprite over its rectangle: stretched (simple, optionally keeping the sprite's aspect),
/// nine-sliced by the sprite's border, tiled, or filled to <see cref="FillAmount"/> horizontally,
/// vertically or radially (90, 180, 360 degrees) from an origin, clockwise or not. Without a sprite
/// it draws its colour. Only a changed sprite marks the image for rebuild. Main thread only.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    /// <summary>
    /// FillOrigin is a single int read against the enum that belongs to the current method: 1 is
    /// Right, Top, TopLeft, Left or Right again. The numbers match the switch arms in Filled, so
    /// renumbering a member moves the fill.
    /// </summary>
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    [SerializeField] private Sprite? _sprite;
    [SerializeField] private Type _type = Type.Simple;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private bool _fillCenter = true;
    [SerializeField] private FillMethod _fillMethod = FillMethod.Radial360;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private bool _fillClockwise = true;
    [SerializeField] private int _fillOrigin;
    [SerializeField] private float _pixelsPerUnitMultiplier = 1f;
    private Sprite? _overrideSprite;

    public Sprite? Sprite
    {
        // A destroyed sprite still has a non-null reference, so the truth test turns it into a
        // real null that pattern matches such as "is { }" can rely on.
        get => _sprite ? _sprite : null;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            // Layout is marked as well as the mesh, because the preferred size comes from the
            // sprite.
            SetAllDirty();
        }
    }

    public Sprite? OverrideSprite
    {
        // The override wins while it is alive; once cleared or destroyed, the plain sprite shows
        // again without being reassigned.
        get => _overrideSprite ? _overrideSprite : Sprite;
        set
        {
            if (ReferenceEquals(_overrideSprite, value)) return;
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    public Type ImageType { get => _type; set { if (_type == value) return; _type = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    /// <summary>
    /// Assigning a method, even the current one, puts the origin back to 0, since the old number
    /// would name another side. Set Method before FillOrigin.
    /// </summary>
    public FillMethod Method { get => _fillMethod; set { _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); } }
    /// <summary>
    /// Clamping comes before the comparison, so writing 1.5 over a full image changes nothing and
    /// costs no rebuild.
    /// </summary>
    public float FillAmount { get => _fillAmount; set { var v = Mathf.Clamp01(value); if (v == _fillAmount) return; _fillAmount = v; SetVerticesDirty(); } }
    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    /// <summary>
    /// The floor keeps PixelsPerUnit from reaching zero through this setter; lengths are divided by
    /// it.
    /// </summary>
    public float PixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set { _pixelsPerUnitMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); } }

    public bool HasBorder => OverrideSprite is { } s && s.Border.SqrMagnitude > 0f;

    public override Texture? MainTexture => OverrideSprite?.Texture;

    /// <summary>Canvas units per sprite pixel.</summary>
    public float PixelsPerUnit
    {
        get
        {
            float reference = Canvas is { } c ? c.ReferencePixelsPerUnit : 100f;
            // Sprite pixels that go into one canvas unit, so pixel lengths are divided by it. A
            // sprite of 200 pixels per unit on a canvas with reference 100 gives 2, and 64 pixels
            // become 32 units. A multiplier above 1 makes borders and tiles smaller.
            return OverrideSprite is { } s ? s.PixelsPerUnit / reference * _pixelsPerUnitMultiplier : 1f;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (OverrideSprite is not { } s) return;
        // With both anchors at one point there is no stretch between them, so the size delta is
        // the whole size.
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = new Vector2(s.Rect.Width, s.Rect.Height) / PixelsPerUnit;
        SetAllDirty();
    }

    /// <summary>
    /// Nothing is prepared in these two calls, as the preferred sizes are worked out from the
    /// sprite on each read.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0f;
    public float MinHeight => 0f;
    /// <summary>
    /// Sliced and tiled images ask only for their left and right borders, as the rest can stretch
    /// or repeat: borders of 8 and 8 at one pixel per unit prefer 16, however wide the sprite is.
    /// </summary>
    public float PreferredWidth => OverrideSprite is { } s ? (_type is Type.Sliced or Type.Tiled ? (s.Border.X + s.Border.Z) : s.Rect.Width) / PixelsPerUnit : 0f;
    public float PreferredHeight => OverrideSprite is { } s ? (_type is Type.Sliced or Type.Tiled ? (s.Border.Y + s.Border.W) : s.Rect.Height) / PixelsPerUnit : 0f;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;

    /// <summary>A hit counts only where the sprite is opaque enough (0: everywhere in the rectangle).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var sprite = OverrideSprite;
        // Without a sprite the base quad covers the whole rectangle, so type, fill amount and
        // aspect have no effect.
        if (sprite is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        switch (_type)
        {
            // A sliced image whose sprite has no border falls through to the plain quad, where the
            // aspect option applies again.
            case Type.Sliced when HasBorder: Sliced(vh, sprite); break;
            case Type.Tiled: Tiled(vh, sprite); break;
            case Type.Filled: Filled(vh, sprite); break;
            default: Quad(vh, DrawingRect(sprite), sprite.Uv); break;
        }
    }

    private Rect DrawingRect(Sprite sprite)
    {
        var r = RectTransform.Rect;
        // Zero heights would divide by zero in the ratios below, so the rectangle is used as it
        // is.
        if (!_preserveAspect || sprite.Rect.Height <= 0f || r.Height <= 0f) return r;
        float spriteRatio = sprite.Rect.Width / sprite.Rect.Height, rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        // The tighter axis keeps its full length and the pivot shares out the space left on the
        // other. A 4:1 sprite in 200 by 100 is 50 high, and a pivot of 0.5 leaves 25 below it.
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    private void Quad(VertexHelper vh, Rect r, Vector4 uv)
    {
        Color32 c = Color;
        // Indices count from the vertices already present, so repeated calls can build up one
        // mesh. The uv holds left, bottom, right, top.
        int s = vh.CurrentVertCount;
        vh.AddVert(new Vector3(r.XMin, r.YMin), c, new Vector4(uv.X, uv.Y, 0f, 0f));
        vh.AddVert(new Vector3(r.XMin, r.YMax), c, new Vector4(uv.X, uv.W, 0f, 0f));
        vh.AddVert(new Vector3(r.XMax, r.YMax), c, new Vector4(uv.Z, uv.W, 0f, 0f));
        vh.AddVert(new Vector3(r.XMax, r.YMin), c, new Vector4(uv.Z, uv.Y, 0f, 0f));
        vh.AddTriangle(s, s + 1, s + 2);
        vh.AddTriangle(s + 2, s + 3, s);
    }

    private void Sliced(VertexHelper vh, Sprite sprite)
    {
        var r = RectTransform.Rect;
        var outer = sprite.Uv;
        var b = sprite.Border;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        // Texture coordinates use the border in raw texture pixels, while the geometry uses it in
        // canvas units: 16 pixels of a 256 wide texture move u by 0.0625 at any drawn size.
        var inner = new Vector4(outer.X + b.X / tw, outer.Y + b.Y / th, outer.Z - b.Z / tw, outer.W - b.W / th);
        var border = b / PixelsPerUnit;
        // Borders wider than the rectangle shrink in proportion, as the corners must still meet.
        float sx = border.X + border.Z > r.Width && border.X + border.Z > 0f ? r.Width / (border.X + border.Z) : 1f;
        // Borders of 30 and 10 in a height of 20 scale by 0.5 to 15 and 5. The second test avoids
        // dividing by zero when there is no border.
        float sy = border.Y + border.W > r.Height && border.Y + border.W > 0f ? r.Height / (border.Y + border.W) : 1f;
        // Four edges per axis bound three cells, and the same index picks the matching texture
        // edge, so the position and uv arrays must keep the same order.
        Span<float> xs = [r.XMin, r.XMin + border.X * sx, r.XMax - border.Z * sx, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + border.Y * sy, r.YMax - border.W * sy, r.YMax];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                // Skips cells without area, such as a side with no border or a middle squeezed out
                // by the borders.
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                Quad(vh, Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]), new Vector4(us[x], vs[y], us[x + 1], vs[y + 1]));
            }
    }

    /// <summary>
    /// Repeats the whole sprite from the bottom left corner, borders included; FillCenter is not
    /// consulted.
    /// </summary>
    private void Tiled(VertexHelper vh, Sprite sprite)
    {
        var r = RectTransform.Rect;
        var uv = sprite.Uv;
        float tileW = sprite.Rect.Width / PixelsPerUnit, tileH = sprite.Rect.Height / PixelsPerUnit;
        // The loops below advance by the tile size, so a zero size would never end.
        if (tileW <= 0f || tileH <= 0f) return;
        // Keep the mesh bounded when a tiny sprite tiles a large rectangle.
        if (r.Width / tileW * (r.Height / tileH) > 16000f)
        {
            // Both sides grow by the square root of the excess: 64000 tiles give a factor of 2,
            // which leaves a quarter as many.
            float f = MathF.Sqrt(r.Width / tileW * (r.Height / tileH) / 16000f);
            tileW *= f;
            tileH *= f;
        }
        // The small slack stops rounding in the running sum from adding a sliver when the tiles
        // fit exactly.
        for (float y = r.YMin; y < r.YMax - 1e-4f; y += tileH)
        {
            float y1 = MathF.Min(y + tileH, r.YMax);
            // A tile cut by the top edge shows only its lower part: with 10 of 40 units left, v
            // covers a quarter of its range. Columns do the same with u.
            float v1 = uv.Y + (uv.W - uv.Y) * (y1 - y) / tileH;
            for (float x = r.XMin; x < r.XMax - 1e-4f; x += tileW)
            {
                float x1 = MathF.Min(x + tileW, r.XMax);
                float u1 = uv.X + (uv.Z - uv.X) * (x1 - x) / tileW;
                Quad(vh, Rect.MinMaxRect(x, y, x1, y1), new Vector4(uv.X, uv.Y, u1, v1));
            }
        }
    }

    private void Filled(VertexHelper vh, Sprite sprite)
    {
        if (_fillAmount <= 0.001f) return;
        var r = DrawingRect(sprite);
        var uv = sprite.Uv;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Rectangle and texture range are cut by the same share, so the sprite is
                // uncovered rather than squeezed: 0.25 of a width of 200 draws 50 units with a
                // quarter of u.
                float w = r.Width * _fillAmount, du = (uv.Z - uv.X) * _fillAmount;
                if (_fillOrigin == (int)OriginHorizontal.Right) Quad(vh, Rect.MinMaxRect(r.XMax - w, r.YMin, r.XMax, r.YMax), new Vector4(uv.Z - du, uv.Y, uv.Z, uv.W));
                else Quad(vh, Rect.MinMaxRect(r.XMin, r.YMin, r.XMin + w, r.YMax), new Vector4(uv.X, uv.Y, uv.X + du, uv.W));
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * _fillAmount, dv = (uv.W - uv.Y) * _fillAmount;
                if (_fillOrigin == (int)OriginVertical.Top) Quad(vh, Rect.MinMaxRect(r.XMin, r.YMax - h, r.XMax, r.YMax), new Vector4(uv.X, uv.W - dv, uv.Z, uv.W));
                else Quad(vh, Rect.MinMaxRect(r.XMin, r.YMin, r.XMax, r.YMin + h), new Vector4(uv.X, uv.Y, uv.Z, uv.Y + dv));
                return;
            }
        }
        // Radial fills: a fan from the centre of the sweep, cut where rays leave the rectangle.
        Vector2 centre;
        float startAngle, sweep;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                // Centres are in unit square coordinates and angles in degrees, 0 pointing right
                // and 90 up. The mask keeps the origin within 0 to 3, so 5 acts as 1.
                centre = (_fillOrigin & 3) switch { 0 => new(0f, 0f), 1 => new(0f, 1f), 2 => new(1f, 1f), _ => new(1f, 0f) };
                startAngle = (_fillOrigin & 3) switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                sweep = 90f;
                break;
            case FillMethod.Radial180:
                centre = (_fillOrigin & 3) switch { 0 => new(0.5f, 0f), 1 => new(0f, 0.5f), 2 => new(0.5f, 1f), _ => new(1f, 0.5f) };
                startAngle = (_fillOrigin & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                sweep = 180f;
                break;
            default:
                centre = new Vector2(0.5f, 0.5f);
                // The first ray points at the named side. From the bottom, a clockwise quarter
                // runs from 270 to 180 degrees and covers the lower left.
                startAngle = (_fillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                sweep = 360f;
                break;
        }
        // Clockwise sweeps go to decreasing angles; a quarter fill of a 90 degree sweep from the bottom left starts at the top edge.
        if (_fillMethod == FillMethod.Radial90 && !_fillClockwise) startAngle -= 90f;
        if (_fillMethod == FillMethod.Radial180 && !_fillClockwise) startAngle -= 180f;
        float direction = _fillClockwise ? -1f : 1f;
        if (_fillMethod != FillMethod.Radial360 && !_fillClockwise) { startAngle += sweep; }
        // A full circle gets 48 segments and smaller fills their share, never under 2: a quarter
        // of Radial360 gets 12 steps of 7.5 degrees.
        int segments = Math.Max(2, (int)MathF.Ceiling(48 * sweep / 360f * _fillAmount));
        Color32 c = Color;
        int first = vh.CurrentVertCount;
        vh.AddVert(Point(r, centre), c, UvAt(uv, centre));
        for (int i = 0; i <= segments; i++)
        {
            float a = (startAngle + direction * sweep * _fillAmount * i / segments) * Mathf.Deg2Rad;
            var n = EdgePoint(centre, new Vector2(MathF.Cos(a), MathF.Sin(a)));
            vh.AddVert(Point(r, n), c, UvAt(uv, n));
            // The centre sits at first and rim point i at first + 1 + i, so each triangle joins
            // the previous rim point to the new one; the first point has no partner yet.
            if (i > 0) vh.AddTriangle(first, first + i, first + i + 1);
        }
    }

    private static Vector3 Point(Rect r, Vector2 n) => new(r.X + r.Width * n.X, r.Y + r.Height * n.Y, 0f);

    /// <summary>
    /// Takes the same unit square point as Point does, which keeps the texture in place under the
    /// cut shape.
    /// </summary>
    private static Vector4 UvAt(Vector4 uv, Vector2 n) => new(uv.X + (uv.Z - uv.X) * n.X, uv.Y + (uv.W - uv.Y) * n.Y, 0f, 0f);

    /// <summary>Where a ray from <paramref name="from"/> (unit square coordinates) leaves the unit square.</summary>
    private static Vector2 EdgePoint(Vector2 from, Vector2 d)
    {
        float t = float.PositiveInfinity;
        // The smallest t over the sides the ray heads for is the exit. From the middle at 45
        // degrees both sides give about 0.707, which lands on the corner (1, 1). Components near
        // zero are skipped, as they would not reach their side.
        if (d.X > 1e-6f) t = MathF.Min(t, (1f - from.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, -from.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1f - from.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, -from.Y / d.Y);
        if (!float.IsFinite(t)) t = 0f;
        return new Vector2(Mathf.Clamp01(from.X + d.X * t), Mathf.Clamp01(from.Y + d.Y * t));
    }
}
