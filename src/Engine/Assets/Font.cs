namespace Engine;

/// <summary>A TrueType or OpenType font kept as its file bytes; the UI text renderer rasterises from them.</summary>
public sealed class Font : EngineObject
{
    private readonly byte[] _data;

    private Font(byte[] data, string? name) : base(name)
    {
        _data = data;
    }

    /// <summary>A font from its file bytes; throws <see cref="FormatException"/> when they are not a font.</summary>
    public static Font FromData(byte[] data, string? name = null)
    {
        if (!IsFontData(data)) throw new FormatException("not a TrueType or OpenType font");
        return new Font(data, name);
    }

    /// <summary>A font from a file, for fonts of the system (for example a CJK fallback).</summary>
    public static Font? FromFile(string path)
    {
        try
        {
            return FromData(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"Font file '{path}' cannot be read: {e.Message}");
            return null;
        }
    }

    public ReadOnlySpan<byte> Data => _data;

    /// <summary>
    /// The glyph of <paramref name="codepoint"/> at a line height of <paramref name="size"/> pixels, made by
    /// the installed backend's rasteriser (the engine's own without one); none when the font lacks it.
    /// </summary>
    public GlyphBitmap? RasterizeGlyph(int codepoint, int size) =>
        (RenderPipeline.Backend?.Glyphs ?? TrueTypeGlyphRasterizer.Instance).Rasterize(_data, size, codepoint);

    private static Font[]? _system;
    private static Font[]? _systemBold;

    /// <summary>The bold fall-back chain: the Latin font's bold face, then the CJK font (which has no bold face).</summary>
    public static IReadOnlyList<Font> SystemBoldFallbacks => _systemBold ??= LoadSystemFonts(bold: true);

    /// <summary>
    /// The system's UI fonts as a fall-back chain: a Latin font first, then one with CJK glyphs
    /// (the CJK font has no Latin letters). Fonts that are missing are left out with a log line.
    /// </summary>
    public static IReadOnlyList<Font> SystemFallbacks => _system ??= LoadSystemFonts(bold: false);

    private static Font[] LoadSystemFonts(bool bold)
    {
        string[] paths = [bold ? "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"];
        var fonts = new List<Font>();
        foreach (var p in paths)
            if (FromFile(p) is { } f) fonts.Add(f);
        return [.. fonts];
    }

    /// <summary>A copy of the font's file bytes.</summary>
    public byte[] GetData() => (byte[])_data.Clone();

    public static bool IsFontData(ReadOnlySpan<byte> b) =>
        b.Length >= 12 && (b[..4].SequenceEqual(new byte[] { 0, 1, 0, 0 }) || b[..4].SequenceEqual("OTTO"u8)
                           || b[..4].SequenceEqual("true"u8) || b[..4].SequenceEqual("ttcf"u8));

    protected override EngineObject CopyAsset() => new Font(_data, Name);
}
