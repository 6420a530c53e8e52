using System.Text;
using Raylib_cs;

namespace Engine.Rendering.Raylib;

/// <summary>
/// Text of the debugging UI, drawn glyph by glyph from the system font chain (a Latin font, then a
/// CJK one), so that Chinese labels show. Each glyph is rasterised once per pixel size into a texture
/// of its own; the UI draws little text, so the cache stays small. Window thread only.
/// </summary>
internal static unsafe class RaylibImmediateText
{
    private readonly record struct CachedGlyph(Raylib_cs.Texture2D Texture, bool HasPixels, int OffsetX, int OffsetY, int Advance);

    private static readonly Dictionary<(int Codepoint, int Size), CachedGlyph?> _glyphs = [];

    /// <summary>Draws one line of text with its top-left corner at (x, y), pixels from the top-left.</summary>
    public static void Draw(string text, float x, float y, int size, Raylib_cs.Color colour)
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
            if (g.HasPixels) Raylib_cs.Raylib.DrawTexture(g.Texture, (int)(pen + g.OffsetX), (int)(y + g.OffsetY), colour);
            pen += g.Advance;
        }
    }

    private static CachedGlyph? Glyph(int codepoint, int size)
    {
        if (_glyphs.TryGetValue((codepoint, size), out var cached)) return cached;
        CachedGlyph? glyph = null;
        if (SystemGlyphs.Rasterize(codepoint, size) is { } b)
        {
            var texture = default(Raylib_cs.Texture2D);
            bool pixels = b.Width > 0 && b.Height > 0;
            if (pixels)
            {
                // white with the glyph's coverage as alpha, so the draw colour tints it
                var rgba = new byte[b.Width * b.Height * 4];
                for (int i = 0; i < b.Alpha.Length; i++)
                {
                    rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
                    rgba[i * 4 + 3] = b.Alpha[i];
                }
                fixed (byte* data = rgba)
                {
                    var image = new Image { Data = data, Width = b.Width, Height = b.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
                }
            }
            glyph = new CachedGlyph(texture, pixels, b.OffsetX, b.OffsetY, b.Advance);
        }
        _glyphs[(codepoint, size)] = glyph;
        return glyph;
    }

    /// <summary>Frees the glyph textures (before the window's GL context goes).</summary>
    public static void ReleaseAll()
    {
        foreach (var g in _glyphs.Values)
            if (g is { HasPixels: true } glyph) Raylib_cs.Raylib.UnloadTexture(glyph.Texture);
        _glyphs.Clear();
    }
}
