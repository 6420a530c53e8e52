using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Text of the debugging UI: the engine lays the line out (<see cref="ImmediateText"/>) and each glyph
/// is drawn from a texture of its own, uploaded once; the UI draws little text, so the cache stays
/// small. Window thread only.
/// </summary>
internal static unsafe class RaylibImmediateText
{
    private static readonly Dictionary<GlyphBitmap, Raylib_cs.Texture2D> _textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>Draws one line of text with its top-left corner at (x, y), pixels from the top-left.</summary>
    public static void Draw(string text, float x, float y, int size, Raylib_cs.Color colour) =>
        ImmediateText.Draw(text, x, y, size, (g, gx, gy) => Raylib_cs.Raylib.DrawTexture(TextureOf(g), (int)gx, (int)gy, colour));

    private static Raylib_cs.Texture2D TextureOf(GlyphBitmap b)
    {
        if (_textures.TryGetValue(b, out var texture)) return texture;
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
        _textures[b] = texture;
        return texture;
    }

    /// <summary>Frees the glyph textures (before the window's GL context goes).</summary>
    public static void ReleaseAll()
    {
        foreach (var t in _textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
