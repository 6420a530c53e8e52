/*
 * Rasterises the same font data with the managed rasteriser and the window's own, and requires
 * equal results. The theory walks a whole list of fallback fonts for each codepoint, size and
 * weight, comparing metrics first and then the alpha values. The fact gives the managed one bytes
 * that hold no font, and an empty array.
 */
namespace Engine.Raylib.Tests;

/// <summary>The engine's own glyphs, which headless runs lay text out with, are the window's glyphs.</summary>
public sealed class GlyphTests
{
    public static TheoryData<int, int, bool> Cases => new()
    {
        { 'A', 16, false }, { 'g', 32, false }, { ' ', 20, false }, { '控', 24, false }, { '台', 13, false },
        { 'W', 18, true }, { 0x10FFFD, 16, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Managed_rasteriser_matches_the_window_rasteriser(int codepoint, int size, bool bold)
    {
        // Keeps the loop from passing with nothing compared: a listed character must have a glyph
        // in at least one fallback font, and 0x10FFFD in none.
        bool any = false;
        foreach (var font in bold ? Font.SystemBoldFallbacks : Font.SystemFallbacks)
        {
            var mine = TrueTypeGlyphRasterizer.Instance.Rasterize(font.Data, size, codepoint);
            var window = RaylibGlyphRasterizer.Instance.Rasterize(font.Data, size, codepoint);
            // Both must agree that a glyph is missing before the font may be skipped.
            Assert.Equal(window is null, mine is null);
            if (mine is null || window is null) continue;
            any = true;
            Assert.Equal((window.Width, window.Height, window.OffsetX, window.OffsetY, window.Advance),
                (mine.Width, mine.Height, mine.OffsetX, mine.OffsetY, mine.Advance));
            Assert.Equal(window.Alpha, mine.Alpha);
        }
        Assert.Equal(codepoint != 0x10FFFD, any);
    }

    [Fact]
    public void Data_that_is_no_font_gives_no_glyph()
    {
        Assert.Null(TrueTypeGlyphRasterizer.Instance.Rasterize(new byte[64], 16, 'A'));
        Assert.Null(TrueTypeGlyphRasterizer.Instance.Rasterize([], 16, 'A'));
    }
}
