namespace Engine;

/// <summary>A box given by its centre and size in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; Physics.ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = Vector3.Max(value, Vector3.Zero); Physics.ShapeChanged(); } }

    internal override Bounds LocalBounds() => new(_center, _size);

    internal override bool OverlapsSphere(Vector3 center, float radius)
    {
        // the nearest point of the box, found in its own space and measured in the world
        var local = Transform.WorldToLocalMatrix.MultiplyPoint3x4(center);
        var box = LocalBounds();
        var nearest = Vector3.Min(Vector3.Max(local, box.Min), box.Max);
        return Vector3.Distance(Transform.LocalToWorldMatrix.MultiplyPoint3x4(nearest), center) <= radius;
    }

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        return Shapes.RayBox(LocalBounds(), origin, direction, out distance, out normal);
    }
}
