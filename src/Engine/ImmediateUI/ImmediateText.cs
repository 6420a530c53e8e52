using System.Text;

namespace Engine;

/// <summary>
/// Lays out one line of the debugging UI's text in the system font chain (a Latin font, then a CJK
/// one), so that Chinese labels show, and hands each glyph with its top-left corner to the backend.
/// Glyphs are rasterised once per code point and size. Main thread only.
/// </summary>
public static class ImmediateText
{
    private static readonly Dictionary<(int Codepoint, int Size), GlyphBitmap?> _glyphs = [];

    /// <summary>Walks <paramref name="text"/> from (x, y), pixels from the top left, calling <paramref name="draw"/> for every glyph with pixels.</summary>
    public static void Draw(string text, float x, float y, int size, Action<GlyphBitmap, float, float> draw)
    {
        if (size <= 0) return;
        float pen = x;
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (Glyph(rune.Value, size) is not { } g)
            {
                pen += size / 2f; // no font of the chain has it: a gap keeps the rest in place
                continue;
            }
            if (g.Width > 0 && g.Height > 0) draw(g, pen + g.OffsetX, y + g.OffsetY);
            pen += g.Advance;
        }
    }

    private static GlyphBitmap? Glyph(int codepoint, int size)
    {
        if (_glyphs.TryGetValue((codepoint, size), out var cached)) return cached;
        var glyph = SystemGlyphs.Rasterize(codepoint, size);
        _glyphs[(codepoint, size)] = glyph;
        return glyph;
    }
}
