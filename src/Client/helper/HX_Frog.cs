using Engine;

/// <summary>
/// The tile fog over an area of the world: owns one <see cref="FOWMap"/>, recomputes it around the
/// viewer every <see cref="updateTime"/> seconds and blends the displayed fog every frame.
/// </summary>
public class HX_Frog : Behaviour
{
    public float FogSizeX = 10f;
    public float FogSizeY = 10f;
    public float MapTileSize = 1f;
    public FOWMap? map;
    public List<int[]>? viewerPos;
    public int[,]? mapData;
    public float updateTime = 0.5f;
    public float nowPosX;
    public float nowPosY;
    public float viewRange = 400f;

    protected override void Awake() => InvokeRepeating(nameof(NewFog), 0f, updateTime);

    protected override void Update() => LerpFog();

    protected override void OnDestroy() => map?.Release();

    /// <summary>A new fog over <paramref name="grid"/> ([x, y], 1 an obstacle); the previous one's textures go back to the pool.</summary>
    public void InitMap(int[,] grid)
    {
        var next = new FOWMap();
        next.InitMap(grid);
        map?.Release();
        map = next;
        mapData = grid;
    }

    /// <summary>An open fog of the area's size in tiles.</summary>
    public void initDataMap()
    {
        InitMap(new int[(int)(FogSizeX / MapTileSize), (int)(FogSizeY / MapTileSize)]);
        map!.FreshFog();
    }

    public void NewFog()
    {
        if (map is null) return;
        map.FreshFog();
        int[] tile = GetPos(nowPosX, nowPosY);
        map.ComputeFog(tile[0], tile[1], viewRange / MapTileSize);
    }

    public void setPosVisited(int x, int y) => map?.computeVisite(x, y, viewRange / MapTileSize);

    public void LerpFog() => map?.Lerp();

    /// <summary>The opacity at a position measured from the centre of the area; 0 without a map.</summary>
    public int getFrogPosAlpha(int x, int y)
    {
        if (map is null) return 0;
        int[] tile = GetPos(x, y);
        return map.getIsVised(tile[0], tile[1]);
    }

    /// <summary>The tile of a position measured from the centre of the area, each truncated toward zero.</summary>
    public int[] GetPos(float x, float y) =>
        [(int)((FogSizeX * 0.5f + x) / MapTileSize), (int)((FogSizeY * 0.5f + y) / MapTileSize)];

    /// <summary>The world centre of a tile.</summary>
    /// <summary>The editor's outline of the fog when selected: its area in blue, each cell's box red for obstacles and white otherwise.</summary>
    public void OnDrawGizmosSelected()
    {
        Gizmos.Color = Color.Blue;
        Gizmos.DrawWireCube(Transform.Position, new Vector3(FogSizeX, 0f, FogSizeY));
        if (mapData is null) return;
        var cell = Vector3.One * (MapTileSize - 0.02f);
        for (int x = 0; x < mapData.GetLength(0); x++)
            for (int y = 0; y < mapData.GetLength(1); y++)
            {
                Gizmos.Color = mapData[x, y] == 1 ? Color.Red : Color.White;
                Gizmos.DrawWireCube(GetV3([x, y]), cell);
            }
    }

    public Vector3 GetV3(int[] pos)
    {
        var p = Transform.Position;
        return new Vector3(MapTileSize * pos[0] + MapTileSize * 0.5f + p.X - FogSizeX * 0.5f, p.Y,
            MapTileSize * pos[1] + MapTileSize * 0.5f + p.Z - FogSizeY * 0.5f);
    }
}
