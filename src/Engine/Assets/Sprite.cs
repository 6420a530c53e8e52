namespace Engine;

/// <summary>
/// A rectangle of a texture drawn as a 2D image: its rectangle in texture pixels (origin bottom left),
/// pivot, nine-slice border (left, bottom, right, top, in pixels) and pixels per unit.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 normalizedPivot, float pixelsPerUnit, Vector4 border, string? name) : base(name)
    {
        Texture = texture;
        Rect = rect;
        NormalizedPivot = normalizedPivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>A sprite over <paramref name="rect"/> of <paramref name="texture"/>; the pivot is given relative to the rectangle (0 to 1).</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width < 0 || rect.Height < 0 || rect.X < 0 || rect.Y < 0
            || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new ArgumentException($"sprite rectangle {rect} lies outside the {texture.Width}x{texture.Height} texture");
        if (pixelsPerUnit <= 0) throw new ArgumentException("pixels per unit must be above 0");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border, null);
    }

    public Texture2D Texture { get; }

    /// <summary>The sprite's rectangle in texture pixels.</summary>
    public Rect Rect { get; }

    /// <summary>Same as <see cref="Rect"/>: sprites here are never trimmed or packed further.</summary>
    public Rect TextureRect => Rect;

    /// <summary>The pivot relative to the rectangle, 0 to 1 on each axis.</summary>
    public Vector2 NormalizedPivot { get; }

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 Pivot => new(NormalizedPivot.X * Rect.Width, NormalizedPivot.Y * Rect.Height);

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Texture coordinates of the rectangle: (u min, v min, u max, v max).</summary>
    public Vector4 Uv => new(Rect.X / Math.Max(1, Texture.Width), Rect.Y / Math.Max(1, Texture.Height),
        (Rect.X + Rect.Width) / Math.Max(1, Texture.Width), (Rect.Y + Rect.Height) / Math.Max(1, Texture.Height));

    private Vector2[]? _vertices;
    private ushort[]? _triangles;

    /// <summary>The sprite's mesh in sprite pixels from the pivot: its rectangle as a quad unless overridden.</summary>
    public Vector2[] Vertices => _vertices ??=
    [
        new(-Pivot.X, -Pivot.Y), new(-Pivot.X, Rect.Height - Pivot.Y), new(Rect.Width - Pivot.X, Rect.Height - Pivot.Y), new(Rect.Width - Pivot.X, -Pivot.Y),
    ];

    /// <summary>Triangles of <see cref="Vertices"/>, three indices each.</summary>
    public ushort[] Triangles => _triangles ??= [0, 1, 2, 2, 3, 0];

    /// <summary>Texture coordinates of each vertex of <see cref="Vertices"/>.</summary>
    public Vector2[] MeshUv
    {
        get
        {
            var v = Vertices;
            var uv = new Vector2[v.Length];
            float tw = Math.Max(1, Texture.Width), th = Math.Max(1, Texture.Height);
            for (int i = 0; i < v.Length; i++) uv[i] = new Vector2((Rect.X + Pivot.X + v[i].X) / tw, (Rect.Y + Pivot.Y + v[i].Y) / th);
            return uv;
        }
    }

    /// <summary>Bounds of the mesh in sprite pixels from the pivot (centre and size).</summary>
    public (Vector2 Center, Vector2 Size) MeshBounds
    {
        get
        {
            var v = Vertices;
            if (v.Length == 0) return (Vector2.Zero, Vector2.Zero);
            var min = v[0];
            var max = v[0];
            foreach (var p in v) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            return ((min + max) * 0.5f, max - min);
        }
    }

    /// <summary>Replaces the quad with an outline mesh; vertices in sprite pixels from the rectangle's lower-left corner.</summary>
    public void OverrideGeometry(Vector2[] vertices, ushort[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0 || triangles.Any(t => t >= vertices.Length))
            throw new ArgumentException("sprite triangles must come in threes and index the vertices");
        _vertices = [.. vertices.Select(v => v - Pivot)];
        _triangles = (ushort[])triangles.Clone();
    }

    protected override EngineObject CopyAsset() => new Sprite(Texture, Rect, NormalizedPivot, PixelsPerUnit, Border, Name);
}
