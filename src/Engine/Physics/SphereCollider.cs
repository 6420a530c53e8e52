/*
 * Answers ray queries in the object's own space through Shapes.RaySphere, and overlap queries in
 * world space with a scaled radius. Changing the centre or radius calls Physics.ShapeChanged.
 */
namespace Engine;

/// <summary>A ball given by its centre and radius in the object's space.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; Physics.ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = Math.Max(0f, value); Physics.ShapeChanged(); } }

    internal override Bounds LocalBounds() => new(_center, Vector3.One * (2f * _radius));

    /// <summary>
    /// The radius grows by the single factor MaxScale, so the shape stays a ball; exact touching
    /// counts as overlap.
    /// </summary>
    internal override bool OverlapsSphere(Vector3 center, float radius) =>
        Vector3.Distance(Transform.TransformPoint(_center), center) <= _radius * MaxScale + radius;

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal, out int triangle)
    {
        // A ball has no mesh triangles.
        triangle = -1;
        return Shapes.RaySphere(_center, _radius, origin, direction, out distance, out normal);
    }
}
