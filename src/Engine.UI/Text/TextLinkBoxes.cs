namespace Engine.UI;

/// <summary>Hit boxes of a character range of a text's mesh, one per line the range occupies.</summary>
public static class TextLinkBoxes
{
    /// <summary>
    /// Fills <paramref name="boxes"/> with the bounds of the vertices from <paramref name="start"/> up to
    /// <paramref name="end"/> (exclusive) that the mesh holds; a vertex left of the box's left edge
    /// starts the next line's box.
    /// </summary>
    public static void Build(VertexHelper vh, int start, int end, List<Rect> boxes)
    {
        boxes.Clear();
        int count = vh.CurrentVertCount;
        if (start < 0 || start >= count) return;
        var p = vh.GetVertex(start).Position;
        float x0 = p.X, y0 = p.Y, x1 = p.X, y1 = p.Y;
        for (int i = start; i < end && i < count; i++)
        {
            p = vh.GetVertex(i).Position;
            if (p.X < x0)
            {
                boxes.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
                x0 = x1 = p.X;
                y0 = y1 = p.Y;
                continue;
            }
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        boxes.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
    }
}
