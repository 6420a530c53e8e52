namespace Engine;

/// <summary>Where a physics query met a collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider, int triangleIndex)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
        TriangleIndex = triangleIndex;
    }

    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
    public Collider? Collider { get; }

    /// <summary>Index of the mesh triangle hit (mesh colliders), otherwise -1.</summary>
    public int TriangleIndex { get; }

    public Transform? Transform => Collider ? Collider!.Transform : null;
    public Rigidbody? Rigidbody => Collider ? Collider!.AttachedRigidbody : null;
}
