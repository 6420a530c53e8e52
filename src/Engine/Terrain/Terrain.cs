namespace Engine;

/// <summary>A height-field ground placed at its object's position (rotation and scale do not apply); it holds its data and draws nothing here.</summary>
public sealed class Terrain : Behaviour
{
    [SerializeField] private TerrainData? _terrainData;

    public TerrainData? TerrainData { get => _terrainData ? _terrainData : null; set => _terrainData = value; }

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
