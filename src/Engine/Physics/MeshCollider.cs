/*
 * Tests a mesh triangle by triangle, with no tree of its own, so the cost of a query grows with
 * the triangle count. Rays are tested in the mesh's space, while balls are measured in the world
 * after a cheap local rejection. Assigning a mesh reports to Physics.ShapeChanged; changes inside
 * a mesh reach the broad phase through the mesh change stamp it watches.
 */
namespace Engine;

/// <summary>The triangles of a mesh (sub-mesh 0 and the others) as a shape; hits report the triangle's index.</summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? _sharedMesh;
    [SerializeField] private bool _convex;

    public Mesh? SharedMesh
    {
        // A mesh that tests false is returned as null, so the null checks below cover it too.
        get => _sharedMesh ? _sharedMesh : null;
        set
        {
            _sharedMesh = value;
            Physics.ShapeChanged();
        }
    }

    /// <summary>Kept for callers; a convex collider is tested as its mesh's triangles all the same.</summary>
    public bool Convex { get => _convex; set => _convex = value; }

    internal override Bounds LocalBounds() => SharedMesh?.Bounds ?? base.LocalBounds();

    /// <summary>
    /// Only the surface counts: a ball wholly inside a closed mesh, touching no triangle, gives
    /// false. Without a mesh the answer is false, not the base class's box test.
    /// </summary>
    internal override bool OverlapsSphere(Vector3 center, float radius)
    {
        var mesh = SharedMesh;
        if (mesh is null) return false;
        var vertices = mesh.VertexData;
        var indices = mesh.TriangleData;
        var toWorld = Transform.LocalToWorldMatrix;
        // triangles far from the ball in the mesh's own space are passed over before any is moved to the world
        var s = Transform.LossyScale;
        float minScale = Math.Min(Math.Abs(s.X), Math.Min(Math.Abs(s.Y), Math.Abs(s.Z)));
        var local = Transform.WorldToLocalMatrix.MultiplyPoint3x4(center);
        // Dividing by the smallest scale gives the furthest the ball can extend in local units:
        // radius 1 at scale 0.5 reaches 2. A scale near zero makes the reach infinite, so no
        // triangle is skipped.
        float reach = minScale > 1e-6f ? radius / minScale : float.PositiveInfinity;
        float r2 = radius * radius;
        // An incomplete triple at the end of the indices is ignored.
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var v0 = vertices[indices[i]];
            var v1 = vertices[indices[i + 1]];
            var v2 = vertices[indices[i + 2]];
            var min = Vector3.Min(v0, Vector3.Min(v1, v2));
            var max = Vector3.Max(v0, Vector3.Max(v1, v2));
            if (local.X < min.X - reach || local.X > max.X + reach || local.Y < min.Y - reach || local.Y > max.Y + reach
                || local.Z < min.Z - reach || local.Z > max.Z + reach) continue;
            var w0 = toWorld.MultiplyPoint3x4(v0);
            var w1 = toWorld.MultiplyPoint3x4(v1);
            var w2 = toWorld.MultiplyPoint3x4(v2);
            if ((Shapes.ClosestOnTriangle(center, w0, w1, w2) - center).SqrMagnitude <= r2) return true;
        }
        return false;
    }

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal, out int triangle)
    {
        distance = float.PositiveInfinity;
        normal = Vector3.Zero;
        triangle = -1;
        var mesh = SharedMesh;
        if (mesh is null) return false;
        var vertices = mesh.VertexData;
        var indices = mesh.TriangleData;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var v0 = vertices[indices[i]];
            var v1 = vertices[indices[i + 1]];
            var v2 = vertices[indices[i + 2]];
            // Strictly nearer, so of two triangles at equal distance the earlier one is kept.
            if (Shapes.RayTriangle(v0, v1, v2, origin, direction, out float t) && t < distance)
            {
                distance = t;
                normal = Vector3.Cross(v1 - v0, v2 - v0).Normalized;
                // Turned to face the ray's origin, whatever the triangle's winding.
                if (Vector3.Dot(normal, direction) > 0f) normal = -normal;
                // Indices 6 to 8 form triangle 2; a value still at -1 after the loop means a miss.
                triangle = i / 3;
            }
        }
        return triangle >= 0;
    }
}
