using Engine;

/// <summary>
/// The hexagonal fog, kept per pixel of its texture: opening a cell clears its hexagon for good. The
/// cells lie as on the hexagonal board, measured in pixels from the texture's corner. The textures are
/// those of the tile fog. Main thread only.
/// </summary>
public class FOW6Map
{
    public int[,] mapData = new int[0, 0];
    public Color32[] colorBuffer = [];
    public Color32[] blurBuffer = [];
    public Material? blurMat;
    public Texture2D? texBuffer;
    public RenderTexture? renderBuffer;
    public RenderTexture? renderBuffer2;
    public RenderTexture? nextTexture;
    public RenderTexture? curTexture;
    public List<FOWTile> map = [];
    public float perH;
    public int w;
    public int h;
    public int length;
    public int wCell;
    public int hCell;
    public int buffLength;
    public bool fix = true;
    public byte maxAlpha = 255;

    public RenderTexture? FogTexture => curTexture;

    /// <summary>A closed board of wCell by hCell cells of radius <paramref name="length"/> pixels; the previous board's work textures go back to the pool first.</summary>
    public void InitMap(int wCell, int hCell, int length)
    {
        if (wCell <= 0 || hCell <= 0 || length <= 0)
            throw new ArgumentException($"FOW6Map.InitMap: a board of {wCell} by {hCell} cells of length {length}");
        Release();
        this.wCell = wCell;
        this.hCell = hCell;
        mapData = new int[wCell, hCell];
        w = (int)(length * 0.5f + wCell * length * 3.0f);
        perH = length * 1.73f * 0.5f;
        h = (int)(perH + perH * hCell);
        this.length = length;
        buffLength = w * h;
        colorBuffer = new Color32[buffLength];
        blurBuffer = new Color32[buffLength];
        blurMat = FogTextures.LoadBlurMaterial();
        FogTextures.Create(w, h, out var tex, out renderBuffer, out renderBuffer2, out nextTexture, out curTexture);
        texBuffer = tex;
        Array.Fill(colorBuffer, new Color32(0, 0, 0, 255));
    }

    /// <summary>
    /// Opens one cell's hexagon of pixels; a cell already open is left alone, one off the board is painted
    /// each time. Pixels outside the texture's columns or rows are skipped.
    /// </summary>
    public void computeVisite(int cellX, int cellY)
    {
        if (cellX >= 0 && cellX < wCell && cellY >= 0 && cellY < hCell)
        {
            if (mapData[cellX, cellY] == 1) return;
            mapData[cellX, cellY] = 1;
        }
        getCellPosition(cellX, cellY, out float cx, out float cy);
        int L = length;
        int i0 = Math.Max((int)(cx - L), 0), i1 = Math.Min((int)(cx + L), w);
        int j0 = Math.Max((int)(cy - perH), 0), j1 = Math.Min((int)(cy + perH), h);
        if (colorBuffer.Length < buffLength) return;
        for (int j = j0; j < j1; j++)
            for (int i = i0; i < i1; i++)
            {
                if (MathF.Abs(j - cy) > (L - MathF.Abs(i - cx)) * 1.73f) continue;
                ref Color32 c = ref colorBuffer[i + j * w];
                c.R = 255;
                c.B = 255;
            }
    }

    public void ComputeFog(int cellX, int cellY)
    {
        computeVisite(cellX, cellY);
        Blur();
    }

    /// <summary>Nothing to do: open pixels stay open.</summary>
    public void FreshFog() { }

    /// <summary>Turns the pixels' flags into opacities and refreshes the latest fog.</summary>
    public void Blur()
    {
        if (colorBuffer.Length < buffLength || blurBuffer.Length < buffLength) return;
        FogTextures.Opacities(colorBuffer.AsSpan(0, buffLength), blurBuffer.AsSpan(0, buffLength), maxAlpha);
        FogTextures.Smooth(blurBuffer, texBuffer, blurMat, renderBuffer, renderBuffer2, nextTexture);
    }

    /// <summary>One blend step of the displayed fog toward the latest.</summary>
    public void Lerp() => FogTextures.Blend(blurMat, 1, renderBuffer, nextTexture, curTexture);

    /// <summary>The same step through the smoothing pass.</summary>
    public void genNowFrog() => FogTextures.Blend(blurMat, 0, renderBuffer, nextTexture, curTexture);

    /// <summary>The centre of cell (i, j) in pixels.</summary>
    public void getCellPosition(int i, int j, out float x, out float y)
    {
        x = (j & 1) == 0 ? length + 3 * length * i : 2.5f * length + 3 * length * i;
        y = perH + perH * j;
    }

    /// <summary>Gives the four work textures back to the pool.</summary>
    public void Release() => FogTextures.Release(ref renderBuffer, ref renderBuffer2, ref nextTexture, ref curTexture);
}
