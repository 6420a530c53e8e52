namespace Engine;

/// <summary>A height-field ground placed at its object's position (rotation and scale do not apply); it holds its data and draws nothing here.</summary>
public sealed class Terrain : Behaviour
{
    [SerializeField] private TerrainData? _terrainData;

    [SerializeField] private int _lightmapIndex = -1;
    [SerializeField] private Vector4 _lightmapScaleOffset = new(1f, 1f, 0f, 0f);
    private static readonly List<Terrain> _active = [];

    static Terrain() => EngineLoop.AddResetHandler(() => _active.Clear());

    public TerrainData? TerrainData { get => _terrainData ? _terrainData : null; set => _terrainData = value; }

    /// <summary>Which installed light map the terrain reads; -1 for none.</summary>
    public int LightmapIndex { get => _lightmapIndex; set => _lightmapIndex = value; }

    /// <summary>The terrain's place in its light map: scale x, scale y, offset x, offset y.</summary>
    public Vector4 LightmapScaleOffset { get => _lightmapScaleOffset; set => _lightmapScaleOffset = value; }

    /// <summary>The enabled terrains on active objects, in the order they were enabled.</summary>
    public static Terrain[] ActiveTerrains
    {
        get
        {
            _active.RemoveAll(t => t.IsDestroyed);
            return [.. _active];
        }
    }

    public Vector3 GetPosition() => Transform.Position;

    protected override void OnEnable() => _active.Add(this);

    protected override void OnDisable() => _active.Remove(this);

    /// <summary>The terrain's height at a world point's x and z, in world units, from the nearest sample.</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var data = TerrainData;
        if (data is null) return 0f;
        var local = worldPosition - Transform.Position;
        var size = data.Size;
        int n = data.HeightmapResolution - 1;
        int x = size.X > 0f ? (int)MathF.Round(local.X / size.X * n) : 0;
        int z = size.Z > 0f ? (int)MathF.Round(local.Z / size.Z * n) : 0;
        return data.GetHeight(x, z) * size.Y;
    }
}
