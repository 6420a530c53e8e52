using Engine;

/// <summary>
/// A square grid over its object's UI rectangle: columns follow the rectangle's width, rows its height,
/// each cell <see cref="cellWidth"/> units wide. The size is measured when the component is created and
/// the cell list built once, at the first start step; later changes of the rectangle are not followed.
/// </summary>
public class HX_Map : Behaviour
{
    public int cellWidth = 50;
    public float mapWidth;
    public float mapHeight;
    public int yRow = 10;
    public int xColumn = 10;
    public List<int>? cellData;
    public GameObject? cell;

    protected override void Awake() => measure();

    /// <summary>The start step; the scripts may run it early, it builds the cell list only once.</summary>
    protected override void Start() => start();

    internal void start()
    {
        if (cellData is not null) return;
        measure();
        cellData = [];
        int count = yRow * xColumn;
        for (int k = 0; k < count; k++) cellData.Add(1);
    }

    private void measure()
    {
        var rect = GetComponent<RectTransform>()?.Rect ?? default;
        mapWidth = rect.Width;
        mapHeight = rect.Height;
        xColumn = cellWidth == 0 ? 0 : (int)mapWidth / cellWidth;
        yRow = cellWidth == 0 ? 0 : (int)mapHeight / cellWidth;
    }

    public int getCol() => xColumn;

    public int getRow() => yRow;

    public int getMapWidth() => (int)mapWidth;

    public int getMapHeight() => (int)mapHeight;

    /// <summary>A copy of the cell list, empty before it is built.</summary>
    public int[] getCellDatas() => cellData?.ToArray() ?? [];

    /// <summary>Destroys the template's cell object at once.</summary>
    public void Disable()
    {
        if (cell) DestroyImmediate(cell);
        cell = null;
    }
}

/// <summary>Authoring data of one cell of a square board; no behaviour.</summary>
public class HX_MapCell : Behaviour
{
    public bool AddRoad;
    public bool AddWall;
}
