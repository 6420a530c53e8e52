namespace Engine;

/// <summary>Glyphs from the system's fall-back chain of fonts (<see cref="Font.SystemFallbacks"/>), for text without a font of its own.</summary>
public static class SystemGlyphs
{
    /// <summary>The glyph from the first font of the chain that has it; none when no font has it.</summary>
    public static GlyphBitmap? Rasterize(int codepoint, int size, bool bold = false)
    {
        foreach (var f in bold ? Font.SystemBoldFallbacks : Font.SystemFallbacks)
            if (f.RasterizeGlyph(codepoint, size) is { } bitmap) return bitmap;
        return null;
    }
}
