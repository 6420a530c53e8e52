using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Rasterises single glyphs with Raylib's CPU-side font loader (no window or GL needed): the glyphs
/// of the window's text. Offsets count from the top of a line of <c>size</c> pixels. Any thread, as
/// it touches no GL state.
/// </summary>
public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public static RaylibGlyphRasterizer Instance { get; } = new();

    private RaylibGlyphRasterizer() { }

    public GlyphBitmap? Rasterize(ReadOnlySpan<byte> fontData, int size, int codepoint)
    {
        if (fontData.IsEmpty || size <= 0) return null;
        int cp = codepoint;
        GlyphInfo* glyphs;
        fixed (byte* data = fontData)
            glyphs = Raylib_cs.Raylib.LoadFontData(data, fontData.Length, size, &cp, 1, FontType.Default);
        if (glyphs == null) return null;
        try
        {
            var g = glyphs[0];
            var image = g.Image;
            // A glyph the font lacks comes back without pixels and without advance.
            if (image.Data == null && g.AdvanceX == 0) return null;
            int w = image.Data == null ? 0 : image.Width, h = image.Data == null ? 0 : image.Height;
            var alpha = new byte[w * h];
            if (w * h > 0) new ReadOnlySpan<byte>(image.Data, w * h).CopyTo(alpha);
            return new GlyphBitmap(w, h, g.OffsetX, g.OffsetY, g.AdvanceX, alpha);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(glyphs, 1);
        }
    }
}
