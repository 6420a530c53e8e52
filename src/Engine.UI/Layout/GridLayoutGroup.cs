/*
 * Computes a grid in stages: the two CalculateLayoutInput methods state the group's width and
 * height, and SetLayoutHorizontal and SetLayoutVertical then place the children through SetCells.
 * With the Flexible constraint the vertical input counts columns from the current width, so the
 * width must be settled before it runs. SetCells works out the whole grid on each call but writes
 * only the axis it was given.
 */
namespace Engine.UI;

/// <summary>
/// Lays children out in cells of one size, filling rows (or columns) from a start corner; the count
/// of columns or rows is fixed by a constraint or follows from the group's width or height.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    [SerializeField] private Corner _startCorner = Corner.UpperLeft;
    [SerializeField] private Axis _startAxis = Axis.Horizontal;
    [SerializeField] private Vector2 _cellSize = new(100f, 100f);
    [SerializeField] private Vector2 _spacing = Vector2.Zero;
    [SerializeField] private Constraint _constraint = Constraint.Flexible;
    [SerializeField] private int _constraintCount = 2;

    public Corner StartCorner { get => _startCorner; set { _startCorner = value; SetDirty(); } }
    public Axis StartAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }
    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public Constraint ConstraintMode { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// Held to at least 1 because the count is a divisor when rows or columns are derived from it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        // With fixed rows the column count rounds up, so 7 children in 3 rows need 3 columns.
        // Taking off 0.001 keeps float error in an exact quotient such as 6 / 3 from adding a
        // column.
        if (_constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else
        {
            // The minimum is a single column, while the preferred width aims at a square grid: 10
            // children ask for 4 columns.
            minColumns = 1;
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
        }
        // Each column is counted with a gap, so one spacing comes off again: 3 columns of 100 with
        // spacing 10 take 3 * 110 - 10 = 320 plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X, -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int rows;
        if (_constraint == Constraint.FixedColumnCount) rows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else if (_constraint == Constraint.FixedRowCount) rows = _constraintCount;
        else
        {
            float width = RectTransform.Rect.Width;
            // Adding one spacing to the inner width makes up for the last column having no gap:
            // 350 wide without padding, cells of 100 and spacing 10 give 360 / 110, so 3 columns.
            // The 0.001 keeps an exact fit from being floored one short.
            int columns = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            rows = (int)MathF.Ceiling(n / (float)columns);
        }
        float min = Padding.Vertical + (_cellSize.Y + _spacing.Y) * rows - _spacing.Y;
        SetLayoutInputForAxis(min, min, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);

    public override void SetLayoutVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        var size = RectTransform.Rect.Size;
        int n = RectChildren.Count;
        // Without children cellsPerMain would be 0, and it is a divisor below.
        if (n == 0) return;
        int columns, rows;
        if (_constraint == Constraint.FixedColumnCount)
        {
            columns = _constraintCount;
            rows = (n + columns - 1) / columns;
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            rows = _constraintCount;
            columns = (n + rows - 1) / rows;
        }
        else
        {
            // A cell step of zero or less cannot divide the width, so the count is left unbounded
            // and Math.Min with n limits it below.
            columns = _cellSize.X + _spacing.X <= 0f ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            rows = _cellSize.Y + _spacing.Y <= 0f ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        // The remainder is 1 for the right corners and the quotient 1 for the lower ones, so
        // LowerRight (3) gives 1 and 1.
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int cellsPerMain, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMain = Math.Min(columns, n);
            actualX = cellsPerMain;
            actualY = Math.Min(rows, (n + cellsPerMain - 1) / cellsPerMain);
        }
        else
        {
            cellsPerMain = Math.Min(rows, n);
            actualY = cellsPerMain;
            actualX = Math.Min(columns, (n + cellsPerMain - 1) / cellsPerMain);
        }
        // Size of the occupied cells without padding, so that the start offset aligns the grid as
        // one block.
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (_startAxis == Axis.Horizontal) { x = i % cellsPerMain; y = i / cellsPerMain; }
            else { x = i / cellsPerMain; y = i % cellsPerMain; }
            // Mirrors the index within the occupied columns: of 3 columns, 0 becomes 2.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            if (axis == 0) SetChildAlongAxis(RectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            else SetChildAlongAxis(RectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }
}
