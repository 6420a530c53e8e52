namespace Engine;

/// <summary>One mesh to combine: which sub-mesh, placed by which matrix.</summary>
public struct CombineInstance
{
    public Mesh? Mesh { get; set; }
    public int SubMeshIndex { get; set; }
    public Matrix4x4 Transform { get; set; }
}
