namespace Engine;

/// <summary>
/// Turns one code point of a font file into a glyph bitmap (<see cref="GlyphBitmap"/>: coverage rows
/// from the top, offsets from the pen at the top of a line of <c>size</c> pixels). A render backend
/// names the one its text is made with; the engine's own works without a window. Any thread.
/// </summary>
public interface IGlyphRasterizer
{
    /// <summary>None when the data is no font or the font lacks the code point.</summary>
    GlyphBitmap? Rasterize(ReadOnlySpan<byte> fontData, int size, int codepoint);
}
