using Engine;

/// <summary>
/// A board of flat-topped hexagons of side <see cref="length"/>, centred on its local origin: rows lie
/// half a hexagon apart and alternate rows are shifted by 1.5 sides, so a column steps three sides.
/// </summary>
public class HX_6Map : Behaviour
{
    public int length;
    public int wCell;
    public int hCell;
    public float sX;
    public float sY;
    public float perH;
    public float w;
    public float h;

    /// <summary>The layout from <see cref="length"/>, <see cref="wCell"/> and <see cref="hCell"/>; call it before the others.</summary>
    public void initPostion()
    {
        perH = length * 1.73f * 0.5f;
        w = 0.5f * length + 3f * (length * wCell);
        h = perH + perH * hCell;
        sX = -w / 2f;
        sY = -h / 2f;
    }

    /// <summary>The centre of the cell in column <paramref name="i"/>, row <paramref name="j"/>.</summary>
    public void getCellPosition(int i, int j, out float x, out float y)
    {
        x = sX + 3 * length * i + ((j & 1) == 0 ? length : 2.5f * length);
        y = sY + perH * j + perH;
    }

    /// <summary>Whether the point lies in that cell's hexagon.</summary>
    public bool checkIsInCell(float x, float y, int col, int row)
    {
        getCellPosition(col, row, out float cx, out float cy);
        float dx = MathF.Abs(cx - x), dy = MathF.Abs(cy - y);
        if (dx > length || dy > perH) return false;
        return dy <= (length - dx) * 1.73f;
    }

    /// <summary>
    /// The column and row of the cell under the point: the hexagon holding it, or for a point of the
    /// board between the edge hexagons the nearest cell; -1, -1 off the board.
    /// </summary>
    public void getTouchCell(float x, float y, out int x1, out int y1)
    {
        x1 = y1 = -1;
        float dx = x - sX, dy = y - sY;
        if (dx < 0f || dy < 0f || dx > w || dy > h || length <= 0 || wCell <= 0 || hCell <= 0) return;
        // band `row` holds the lower halves of row `row` and the upper halves of row `row` - 1
        int band = (int)MathF.Floor(dy / perH);
        float best = float.MaxValue;
        int top = Math.Min(band, hCell - 1);
        for (int row = top; row >= Math.Max(top - 1, 0); row--)
        {
            float offset = (row & 1) == 0 ? length : 2.5f * length;
            int guess = (int)MathF.Round((dx - offset) / (3f * length));
            for (int col = Math.Max(guess - 1, 0); col <= Math.Min(guess + 1, wCell - 1); col++)
            {
                if (checkIsInCell(x, y, col, row))
                {
                    (x1, y1) = (col, row);
                    return;
                }
                getCellPosition(col, row, out float cx, out float cy);
                float d = (cx - x) * (cx - x) + (cy - y) * (cy - y);
                if (d < best) (best, x1, y1) = (d, col, row);
            }
        }
    }
}

/// <summary>The record of one cell of a hexagonal board.</summary>
public class HX_6MapCell : Behaviour
{
    public int typeID;
    public int floorType;
    public int col;
    public int row;

    public int getCol() => col;

    public int getRow() => row;

    public void setCol(int col) => this.col = col;

    public void setRow(int row) => this.row = row;
}
