namespace Engine.AI;

/// <summary>The answer of a navigation query: a point of the mesh, its distance, and whether it counts as a hit.</summary>
public struct NavMeshHit
{
    public Vector3 Position { get; set; }
    public Vector3 Normal { get; set; }
    public float Distance { get; set; }
    public int Mask { get; set; }
    public bool Hit { get; set; }
}
