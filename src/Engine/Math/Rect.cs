/*
 * Stores a rectangle as a corner plus a size and derives edges, centre and hit tests from them.
 * Width and Height may be negative: the edge getters pick the smaller or larger end, and the
 * containment and overlap tests read those edges rather than the raw fields. Equality compares the
 * stored fields, so two rectangles covering the same area can still differ.
 */
namespace Engine;

/// <summary>Axis-aligned rectangle from its minimum corner (bottom left in screen space) and size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect Zero => new(0f, 0f, 0f, 0f);

    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>
    /// The right edge is read before X changes, because XMax is computed from X; the width then
    /// stretches to keep that edge. With X 2 and Width 3, setting 1 gives X 1 and Width 4.
    /// </summary>
    public float XMin { readonly get => MathF.Min(X, X + Width); set { var xMax = XMax; X = value; Width = xMax - X; } }
    public float YMin { readonly get => MathF.Min(Y, Y + Height); set { var yMax = YMax; Y = value; Height = yMax - Y; } }
    /// <summary>
    /// X stays put and the width is measured from it, so a value below X stores a negative width.
    /// </summary>
    public float XMax { readonly get => MathF.Max(X, X + Width); set => Width = value - X; }
    public float YMax { readonly get => MathF.Max(Y, Y + Height); set => Height = value - Y; }

    public Vector2 Position { readonly get => new(X, Y); set { X = value.X; Y = value.Y; } }
    public Vector2 Size { readonly get => new(Width, Height); set { Width = value.X; Height = value.Y; } }
    public Vector2 Center
    {
        readonly get => new(X + Width / 2f, Y + Height / 2f);
        set { X = value.X - Width / 2f; Y = value.Y - Height / 2f; }
    }
    public readonly Vector2 Min => new(XMin, YMin);
    public readonly Vector2 Max => new(XMax, YMax);

    /// <summary>Inclusive of the minimum edges, exclusive of the maximum ones.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.X >= XMin && point.X < XMax && point.Y >= YMin && point.Y < YMax;

    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.X, point.Y));

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>
    /// In a rectangle at (2, 0) sized (4, 10), the normalized point (0.5, 0.5) maps to (4, 5);
    /// PointToNormalized goes the other way.
    /// </summary>
    public static Vector2 NormalizedToPoint(Rect r, Vector2 n) =>
        new(Mathf.Lerp(r.X, r.XMax, n.X), Mathf.Lerp(r.Y, r.YMax, n.Y));

    public static Vector2 PointToNormalized(Rect r, Vector2 p) =>
        new(Mathf.InverseLerp(r.X, r.XMax, p.X), Mathf.InverseLerp(r.Y, r.YMax, p.Y));

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    /// <summary>
    /// float.Equals counts NaN as equal to NaN, which the float == operator does not, so a
    /// rectangle holding NaN still equals itself.
    /// </summary>
    public readonly bool Equals(Rect other) =>
        X.Equals(other.X) && Y.Equals(other.Y) && Width.Equals(other.Width) && Height.Equals(other.Height);
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override readonly string ToString() =>
        FormattableString.Invariant($"(x:{X:F2}, y:{Y:F2}, width:{Width:F2}, height:{Height:F2})");
}
