using StbTrueTypeSharp;

namespace Engine;

/// <summary>
/// Glyphs from the managed TrueType rasteriser, scaled to the pixel height of the line and placed as
/// the window's rasteriser places them (a space is a blank cell of its advance, a glyph without an
/// outline or advance is none), so text lays out the same with and without a window. Any thread.
/// </summary>
public sealed unsafe class TrueTypeGlyphRasterizer : IGlyphRasterizer
{
    public static TrueTypeGlyphRasterizer Instance { get; } = new();

    private TrueTypeGlyphRasterizer() { }

    public GlyphBitmap? Rasterize(ReadOnlySpan<byte> fontData, int size, int codepoint)
    {
        if (fontData.IsEmpty || size <= 0) return null;
        fixed (byte* data = fontData)
        {
            var info = new StbTrueType.stbtt_fontinfo();
            if (StbTrueType.stbtt_InitFont(info, data, 0) == 0) return null;
            if (StbTrueType.stbtt_FindGlyphIndex(info, codepoint) <= 0) return null;
            float scale = StbTrueType.stbtt_ScaleForPixelHeight(info, size);
            int ascent, descent, lineGap, advance, bearing;
            StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
            StbTrueType.stbtt_GetCodepointHMetrics(info, codepoint, &advance, &bearing);
            int advancePx = (int)(advance * scale);
            if (codepoint == ' ') return new GlyphBitmap(advancePx, size, 0, 0, advancePx, new byte[advancePx * size]);
            int w, h, xoff, yoff;
            byte* bitmap = StbTrueType.stbtt_GetCodepointBitmap(info, scale, scale, codepoint, &w, &h, &xoff, &yoff);
            if (bitmap == null) return null;
            try
            {
                var alpha = new byte[w * h];
                new ReadOnlySpan<byte>(bitmap, w * h).CopyTo(alpha);
                return new GlyphBitmap(w, h, xoff, yoff + (int)(ascent * scale), advancePx, alpha);
            }
            finally
            {
                StbTrueType.stbtt_FreeBitmap(bitmap, null);
            }
        }
    }
}
