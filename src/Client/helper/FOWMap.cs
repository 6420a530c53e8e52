using Engine;

/// <summary>One tile of the tile fog: its kind (1 an obstacle) and place.</summary>
public class FOWTile
{
    public int type;
    public int x;
    public int y;

    public FOWTile(int type, int x, int y)
    {
        this.type = type;
        this.x = x;
        this.y = y;
    }

    public int Distance(int ox, int oy) => (ox - x) * (ox - x) + (oy - y) * (oy - y);

    /// <summary>Whether this tile lies in the shadow of obstacle <paramref name="ob"/> seen from the viewer; near obstacles cast wider shadows.</summary>
    public bool CantDisplay(FOWTile ob, int playerX, int playerY)
    {
        int d2 = (playerX - ob.x) * (playerX - ob.x) + (playerY - ob.y) * (playerY - ob.y);
        float z = 3.1415927f / (d2 / 1.2f + 6f);
        return FOWTool.CantDisplay(ob.x - playerX, ob.y - playerY, x - playerX, y - playerY, z);
    }

    /// <summary>The tiles after this obstacle in <paramref name="tiles"/> (nearest first) that it hides from a viewer at (x, y).</summary>
    public List<FOWTile> RayCast(int x, int y, List<FOWTile> tiles)
    {
        var hidden = new List<FOWTile>();
        int start = tiles.IndexOf(this);
        for (int k = start + 1; k < tiles.Count; k++)
            if (tiles[k].CantDisplay(this, x, y)) hidden.Add(tiles[k]);
        return hidden;
    }
}

/// <summary>The geometry of the tile fog's occlusion test.</summary>
public static class FOWTool
{
    /// <summary>
    /// Whether the tile at offset (x2, y2) from the viewer lies behind the obstacle at offset (x1, y1):
    /// on the same side, within the angle whose tangent is <paramref name="z"/> around its direction.
    /// </summary>
    public static bool CantDisplay(int x1, int y1, int x2, int y2, float z)
    {
        if ((x1 == 0 && y1 == 0) || (x2 == 0 && y2 == 0)) return true;
        if (x1 * x2 + y1 * y2 < 1) return false;
        return x1 != 0 && x2 != 0
            ? Angle((float)y1 / x1, (float)y2 / x2) < z
            : Angle((float)x1 / y1, (float)x2 / y2) < z;
    }

    /// <summary>The tangent of the angle between two directions given by their slopes.</summary>
    public static float Angle(float k1, float k2) => MathF.Abs((k2 - k1) / (k1 * k2 + 1f));

    public static bool InMap(int x, int y, int mapWidth, int mapHeight) => x >= 0 && x < mapWidth && y >= 0 && y < mapHeight;
}

/// <summary>
/// The tile fog: a grid of tiles, some obstacles, each flagged visible now (r 255) and explored (b 255)
/// in <see cref="colorBuffer"/>; a viewer sees the tiles within its range but those behind obstacles.
/// The flags become a texture of opacities, smoothed and enlarged by blits, that the displayed fog
/// (<see cref="FogTexture"/>) is blended toward. Main thread only.
/// </summary>
public class FOWMap
{
    public List<FOWTile> map = [];
    public int mapWidth;
    public int mapHeight;
    public Color32[] colorBuffer = [];
    public Color32[] blurBuffer = [];
    public Material? blurMat;
    public Texture2D? texBuffer;
    public RenderTexture? renderBuffer;
    public RenderTexture? renderBuffer2;
    public RenderTexture? nextTexture;
    public RenderTexture? curTexture;
    public bool fix = true;
    public byte maxAlpha = 255;

    public RenderTexture? FogTexture => curTexture;

    /// <summary>The flags of tile (x, y); off the map a read gives (0, 0, 0, 0) and a write does nothing.</summary>
    public Color32 this[int x, int y]
    {
        get => InMap(x, y) ? colorBuffer[x + y * mapWidth] : default;
        set
        {
            if (InMap(x, y)) colorBuffer[x + y * mapWidth] = value;
        }
    }

    /// <summary>
    /// Builds the map from <paramref name="grid"/> ([x, y], 1 an obstacle): every tile neither visible nor
    /// explored. The previous map's work textures go back to the pool first.
    /// </summary>
    public void InitMap(int[,] grid)
    {
        if (grid is null) throw new ArgumentException("FOWMap.InitMap: no grid");
        if (grid.GetLength(0) == 0 || grid.GetLength(1) == 0)
            throw new ArgumentException($"FOWMap.InitMap: the grid is {grid.GetLength(0)} by {grid.GetLength(1)} tiles");
        Release();
        map.Clear();
        mapWidth = grid.GetLength(0);
        mapHeight = grid.GetLength(1);
        colorBuffer = new Color32[mapWidth * mapHeight];
        blurBuffer = new Color32[mapWidth * mapHeight];
        blurMat = FogTextures.LoadBlurMaterial();
        FogTextures.Create(mapWidth, mapHeight, out var tex, out renderBuffer, out renderBuffer2, out nextTexture, out curTexture);
        texBuffer = tex;
        for (int y = 0; y < mapHeight; y++)
            for (int x = 0; x < mapWidth; x++)
            {
                map.Add(new FOWTile(grid[x, y], x, y));
                colorBuffer[x + y * mapWidth] = new Color32(0, 0, 0, 255);
            }
    }

    /// <summary>Marks the tiles the viewer at (playerX, playerY) sees within <paramref name="range"/> tiles visible and explored.</summary>
    public void computeVisite(int playerX, int playerY, float range)
    {
        var candidates = new List<FOWTile>();
        int i0 = (int)-range, limit = (int)(range * range);
        for (int i = i0; i <= range; i++)
            for (int j = i0; j <= range; j++)
            {
                if (i * i + j * j > limit || GetTile(playerX + i, playerY + j) is not { } tile) continue;
                colorBuffer[tile.x + tile.y * mapWidth].R = 255;
                candidates.Add(tile);
            }
        SortByDistance(candidates, playerX, playerY);
        var obstacles = GetObstacle(playerX, playerY, range);
        foreach (var obstacle in obstacles)
            foreach (var hidden in obstacle.RayCast(playerX, playerY, candidates))
                colorBuffer[hidden.x + hidden.y * mapWidth].R = 0;
        foreach (var tile in candidates)
        {
            ref Color32 c = ref colorBuffer[tile.x + tile.y * mapWidth];
            if (c.R == 255) c.B = 255;
        }
    }

    public void ComputeFog(int playerX, int playerY, float range)
    {
        computeVisite(playerX, playerY, range);
        Blur();
    }

    /// <summary>Nothing is in sight any more; explored tiles stay explored.</summary>
    public void FreshFog()
    {
        for (int k = 0; k < colorBuffer.Length; k++)
            if (colorBuffer[k].R == 255) colorBuffer[k].R = 0;
    }

    /// <summary>Turns the flags into opacities and refreshes the latest fog.</summary>
    public void Blur()
    {
        if (!BuffersFit) return;
        foreach (var tile in map)
        {
            int k = tile.x + tile.y * mapWidth;
            blurBuffer[k].A = FogTextures.Opacity(colorBuffer[k], maxAlpha);
        }
        FogTextures.Smooth(blurBuffer, texBuffer, blurMat, renderBuffer, renderBuffer2, nextTexture);
    }

    /// <summary>One blend step of the displayed fog toward the latest.</summary>
    public void Lerp() => FogTextures.Blend(blurMat, 1, renderBuffer, nextTexture, curTexture);

    /// <summary>The same step through the smoothing pass.</summary>
    public void genNowFrog() => FogTextures.Blend(blurMat, 0, renderBuffer, nextTexture, curTexture);

    /// <summary>The opacity of tile (x, y), 0 off the map.</summary>
    public int getIsVised(int x, int y) => InMap(x, y) ? blurBuffer[x + y * mapWidth].A : 0;

    public FOWTile? GetTile(int x, int y) => InMap(x, y) ? map[x + y * mapWidth] : null;

    public int Index(int x, int y) => InMap(x, y) ? x + y * mapWidth : -1;

    public bool InMap(int x, int y) => x >= 0 && x < mapWidth && y >= 0 && y < mapHeight && BuffersFit;

    // the buffers are the scripts' to replace: one of another size leaves the map untouched
    private bool BuffersFit => map.Count == mapWidth * mapHeight && colorBuffer.Length == map.Count && blurBuffer.Length == map.Count;

    /// <summary>The obstacles around (x, y) within the truncated range times the range, nearest first; the viewer's own tile is left out.</summary>
    public List<FOWTile> GetObstacle(int x, int y, float range)
    {
        var obstacles = new List<FOWTile>();
        int i0 = (int)-range;
        float bound = (int)range * range;
        for (int i = i0; i <= range; i++)
            for (int j = i0; j <= range; j++)
            {
                if ((i == 0 && j == 0) || (float)(i * i + j * j) > bound) continue;
                if (GetTile(x + i, y + j) is { type: 1 } tile) obstacles.Add(tile);
            }
        SortByDistance(obstacles, x, y);
        return obstacles;
    }

    /// <summary>Gives the four work textures back to the pool.</summary>
    public void Release() => FogTextures.Release(ref renderBuffer, ref renderBuffer2, ref nextTexture, ref curTexture);

    // a stable sort: tiles at equal distance keep the order they were visited in
    private static void SortByDistance(List<FOWTile> tiles, int x, int y)
    {
        var sorted = tiles.OrderBy(t => t.Distance(x, y)).ToList();
        tiles.Clear();
        tiles.AddRange(sorted);
    }
}
