namespace Engine.AI;

public enum NavMeshBuildSourceShape
{
    Mesh = 0,
    Terrain = 1,
}

/// <summary>One input of a navigation build: a mesh or a terrain's data, placed by a local-to-world matrix, with its area.</summary>
public struct NavMeshBuildSource
{
    public NavMeshBuildSourceShape Shape { get; set; }

    /// <summary>The <see cref="Mesh"/> or <see cref="TerrainData"/> the shape names.</summary>
    public object? SourceObject { get; set; }

    public Matrix4x4 Transform { get; set; }

    public int Area { get; set; }
}
