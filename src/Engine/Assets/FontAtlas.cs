namespace Engine;

/// <summary>
/// Glyphs of one font chain at one pixel size, packed into one texture (white, coverage in alpha)
/// in shelves. A glyph the first font lacks comes from the system's fall-back chain (a Latin font,
/// then a CJK one). When the texture is full it doubles and keeps its glyphs in place, and
/// <see cref="Grown"/> tells texts to rebuild their texture coordinates. Main thread only.
/// </summary>
public sealed class FontAtlas
{
    /// <summary>A packed glyph: texture rectangle in pixels, offset from the pen at the line's top, advance.</summary>
    public readonly record struct Glyph(int X, int Y, int Width, int Height, int OffsetX, int OffsetY, int Advance);

    private static readonly Dictionary<(Font?, int), FontAtlas> _atlases = [];
    private readonly Font? _font;
    private readonly Dictionary<int, Glyph> _glyphs = [];
    private int _shelfX = 1, _shelfY = 1, _shelfHeight;

    /// <summary>Raised after any atlas grew: glyph texture coordinates changed.</summary>
    public static event Action? Grown;

    private FontAtlas(Font? font, int size)
    {
        _font = font;
        Size = size;
        Texture = NewTexture(256);
    }

    public int Size { get; }

    public Texture2D Texture { get; private set; }

    /// <summary>The atlas of <paramref name="font"/> (none: the system chain) at <paramref name="size"/> pixels.</summary>
    public static FontAtlas Get(Font? font, int size)
    {
        if (font is not null && !font) font = null;
        size = Math.Clamp(size, 1, 512);
        if (!_atlases.TryGetValue((font, size), out var atlas))
        {
            atlas = new FontAtlas(font, size);
            _atlases[(font, size)] = atlas;
        }
        return atlas;
    }

    private static Texture2D NewTexture(int side)
    {
        var t = new Texture2D(side, side, TextureFormat.RGBA32, false) { Name = "Font Atlas", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        t.SetPixels32(new Color32[side * side]);
        t.Apply();
        return t;
    }

    private const int BoldBit = 1 << 24;

    /// <summary>
    /// The glyph of <paramref name="codepoint"/>, rasterised on first use; false when no font of the
    /// chain has it. Bold glyphs come from the bold chain (a font of the text's own has no bold face
    /// here, so it serves both) and share the texture with the regular ones.
    /// </summary>
    public bool TryGetGlyph(int codepoint, out Glyph glyph, bool bold = false)
    {
        int key = bold ? codepoint | BoldBit : codepoint;
        if (_glyphs.TryGetValue(key, out glyph)) return glyph.Advance >= 0;
        GlyphBitmap? bitmap = _font?.RasterizeGlyph(codepoint, Size) ?? SystemGlyphs.Rasterize(codepoint, Size, bold);
        if (bitmap is null)
        {
            _glyphs[key] = glyph = new Glyph(0, 0, 0, 0, 0, 0, -1);
            return false;
        }
        var (x, y) = Pack(bitmap.Width, bitmap.Height);
        var block = new Color32[bitmap.Width * bitmap.Height];
        // Bitmaps come top row first; textures keep the bottom row first.
        for (int j = 0; j < bitmap.Height; j++)
            for (int i = 0; i < bitmap.Width; i++)
                block[(bitmap.Height - 1 - j) * bitmap.Width + i] = new Color32(255, 255, 255, bitmap.Alpha[j * bitmap.Width + i]);
        if (block.Length > 0) Texture.SetPixels32(x, y, bitmap.Width, bitmap.Height, block);
        Texture.Apply();
        glyph = new Glyph(x, y, bitmap.Width, bitmap.Height, bitmap.OffsetX, bitmap.OffsetY, bitmap.Advance);
        _glyphs[key] = glyph;
        return true;
    }

    private (int X, int Y) Pack(int w, int h)
    {
        while (true)
        {
            int side = Texture.Width;
            if (_shelfX + w + 1 > side)
            {
                _shelfX = 1;
                _shelfY += _shelfHeight + 1;
                _shelfHeight = 0;
            }
            if (_shelfY + h + 1 <= side && w + 2 <= side)
            {
                var p = (_shelfX, _shelfY);
                _shelfX += w + 1;
                _shelfHeight = Math.Max(_shelfHeight, h);
                return p;
            }
            Grow();
        }
    }

    private void Grow()
    {
        var old = Texture;
        var bigger = NewTexture(old.Width * 2);
        bigger.SetPixels32(0, 0, old.Width, old.Height, old.GetPixels32());
        bigger.Apply();
        Texture = bigger;
        EngineObject.Destroy(old);
        Grown?.Invoke();
    }
}
