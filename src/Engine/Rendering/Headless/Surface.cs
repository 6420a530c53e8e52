namespace Engine.Rendering.Headless;

/// <summary>A software colour, depth and (for the screen) stencil buffer, bottom row first.</summary>
internal sealed class Surface
{
    public Surface(int width, int height, bool hasDepth, bool hasStencil = false)
    {
        Width = width;
        Height = height;
        Color = new Color32[width * height];
        Depth = hasDepth ? new float[width * height] : null;
        if (Depth is not null) Array.Fill(Depth, 1f);
        Stencil = hasStencil ? new byte[width * height] : null;
    }

    public int Width { get; }
    public int Height { get; }
    public Color32[] Color { get; }
    public float[]? Depth { get; }

    /// <summary>Stencil values; none on render textures, which have no stencil in the window either.</summary>
    public byte[]? Stencil { get; }

    public void Clear(int x, int y, int w, int h, Color32? color, bool depth)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        for (int row = y0; row < y1; row++)
        {
            int start = row * Width + x0, count = x1 - x0;
            if (count <= 0) continue;
            if (color is { } c) Array.Fill(Color, c, start, count);
            if (depth && Depth is not null) Array.Fill(Depth, 1f, start, count);
            if (depth && Stencil is not null) Array.Clear(Stencil, start, count);
        }
    }

    /// <summary>Blends a rectangle given from the top left, y down, as the debugging UI places things.</summary>
    public void FillTopDown(int x, int y, int w, int h, Engine.Color color)
    {
        for (int row = Math.Max(0, y); row < Math.Min(Height, y + h); row++)
            for (int col = Math.Max(0, x); col < Math.Min(Width, x + w); col++)
                BlendAt(col, Height - 1 - row, color, 1f);
    }

    /// <summary>Blends a glyph's coverage in <paramref name="color"/> with its top-left corner at (x, y), y down.</summary>
    public void BlendCoverageTopDown(GlyphBitmap glyph, int x, int y, Engine.Color color)
    {
        for (int j = 0; j < glyph.Height; j++)
        {
            int row = y + j;
            if (row < 0 || row >= Height) continue;
            for (int i = 0; i < glyph.Width; i++)
            {
                int col = x + i;
                if (col < 0 || col >= Width) continue;
                BlendAt(col, Height - 1 - row, color, glyph.Alpha[j * glyph.Width + i] / 255f);
            }
        }
    }

    private void BlendAt(int x, int y, Engine.Color src, float coverage)
    {
        int o = y * Width + x;
        Engine.Color dst = Color[o];
        float a = Mathf.Clamp01(src.A * coverage);
        Color[o] = new Engine.Color(src.R * a + dst.R * (1f - a), src.G * a + dst.G * (1f - a), src.B * a + dst.B * (1f - a), a + dst.A * (1f - a));
    }
}
