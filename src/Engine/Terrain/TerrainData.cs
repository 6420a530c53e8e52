namespace Engine;

/// <summary>
/// A terrain's height field: a square grid of <see cref="HeightmapResolution"/> samples a side,
/// heights from 0 to 1 scaled by <see cref="Size"/>.y, spread over <see cref="Size"/>.x by
/// <see cref="Size"/>.z from the terrain's position. Main thread only.
/// </summary>
public sealed class TerrainData : EngineObject
{
    [SerializeField] private int _resolution = 33;
    [SerializeField] private Vector3 _size = new(100f, 10f, 100f);
    [SerializeField] private float[] _heights = new float[33 * 33];

    public TerrainData() : base("") { }

    /// <summary>Samples a side, at least 2; setting it clears the heights.</summary>
    public int HeightmapResolution
    {
        get => _resolution;
        set
        {
            _resolution = Math.Clamp(value, 2, 4097);
            _heights = new float[_resolution * _resolution];
            Version++;
        }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = Vector3.Max(value, Vector3.Zero); Version++; }
    }

    /// <summary>Grows on every change.</summary>
    internal int Version { get; private set; }

    /// <summary>The height sample at column <paramref name="x"/> and row <paramref name="z"/>, 0 to 1.</summary>
    public float GetHeight(int x, int z) =>
        _heights[Math.Clamp(z, 0, _resolution - 1) * _resolution + Math.Clamp(x, 0, _resolution - 1)];

    /// <summary>Heights as [row, column], from the corner (<paramref name="xBase"/>, <paramref name="zBase"/>); values are clamped to 0..1.</summary>
    public void SetHeights(int xBase, int zBase, float[,] heights)
    {
        ArgumentNullException.ThrowIfNull(heights);
        for (int z = 0; z < heights.GetLength(0); z++)
        {
            for (int x = 0; x < heights.GetLength(1); x++)
            {
                int cx = xBase + x, cz = zBase + z;
                if (cx < 0 || cz < 0 || cx >= _resolution || cz >= _resolution) continue;
                float h = heights[z, x];
                _heights[cz * _resolution + cx] = float.IsFinite(h) ? Math.Clamp(h, 0f, 1f) : 0f;
            }
        }
        Version++;
    }

    /// <summary>The sample's point in the terrain's own space.</summary>
    internal Vector3 SamplePoint(int x, int z)
    {
        float step = 1f / (_resolution - 1);
        return new Vector3(x * step * _size.X, GetHeight(x, z) * _size.Y, z * step * _size.Z);
    }
}
