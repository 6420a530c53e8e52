namespace Engine.UI;

/// <summary>Places the children in a grid of equal cells.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Constraint ConstraintKind { get; set; }

    public int ConstraintCount { get; set; } = 2;
}
