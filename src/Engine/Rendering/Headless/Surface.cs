namespace Engine.Rendering.Headless;

/// <summary>A software colour and depth buffer, bottom row first.</summary>
internal sealed class Surface
{
    public Surface(int width, int height, bool hasDepth)
    {
        Width = width;
        Height = height;
        Color = new Color32[width * height];
        Depth = hasDepth ? new float[width * height] : null;
        if (Depth is not null) Array.Fill(Depth, 1f);
    }

    public int Width { get; }
    public int Height { get; }
    public Color32[] Color { get; }
    public float[]? Depth { get; }

    public void Clear(int x, int y, int w, int h, Color32? color, bool depth)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        for (int row = y0; row < y1; row++)
        {
            int start = row * Width + x0, count = x1 - x0;
            if (count <= 0) continue;
            if (color is { } c) Array.Fill(Color, c, start, count);
            if (depth && Depth is not null) Array.Fill(Depth, 1f, start, count);
        }
    }
}
