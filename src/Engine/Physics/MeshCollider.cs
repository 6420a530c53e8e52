namespace Engine;

/// <summary>The triangles of a mesh (sub-mesh 0 and the others) as a shape; hits report the triangle's index.</summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? _sharedMesh;
    [SerializeField] private bool _convex;

    public Mesh? SharedMesh { get => _sharedMesh ? _sharedMesh : null; set => _sharedMesh = value; }

    /// <summary>Kept for callers; a convex collider is tested as its mesh's triangles all the same.</summary>
    public bool Convex { get => _convex; set => _convex = value; }

    internal override Bounds LocalBounds() => SharedMesh?.Bounds ?? base.LocalBounds();

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal, out int triangle)
    {
        distance = float.PositiveInfinity;
        normal = Vector3.Zero;
        triangle = -1;
        var mesh = SharedMesh;
        if (mesh is null) return false;
        var vertices = mesh.Vertices;
        var indices = mesh.Triangles;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var v0 = vertices[indices[i]];
            var v1 = vertices[indices[i + 1]];
            var v2 = vertices[indices[i + 2]];
            if (Shapes.RayTriangle(v0, v1, v2, origin, direction, out float t) && t < distance)
            {
                distance = t;
                normal = Vector3.Cross(v1 - v0, v2 - v0).Normalized;
                if (Vector3.Dot(normal, direction) > 0f) normal = -normal;
                triangle = i / 3;
            }
        }
        return triangle >= 0;
    }
}
