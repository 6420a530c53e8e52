namespace Engine;

/// <summary>A rasterised glyph: coverage bytes (top row first), its offset from the pen at the top of the line, and the pen's advance, in pixels.</summary>
public sealed record GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, int Advance, byte[] Alpha);
