namespace Engine.AI;

/// <summary>The handle of navigation data added to the mesh; removing it takes the data out again.</summary>
public readonly record struct NavMeshDataInstance(int Id)
{
    public bool Valid => NavMesh.Contains(Id);

    public void Remove() => NavMesh.RemoveNavMeshData(this);
}
