/*
 * Reduces the capsule to a segment plus a radius. Segment works out the two ball centres afresh on
 * each call; the box and ray tests use them in local space, while the sphere test has the base
 * class carry them to the world. Each setter reports to Physics.ShapeChanged, or queries could go
 * on using outdated boxes.
 */
namespace Engine;

/// <summary>A capsule: a cylinder with half-ball ends, along the axis <see cref="Direction"/> (0 x, 1 y, 2 z) of the object's space.</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; Physics.ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = Math.Max(0f, value); Physics.ShapeChanged(); } }

    /// <summary>Whole length, ends included; never less than the diameter.</summary>
    public float Height { get => _height; set { _height = Math.Max(0f, value); Physics.ShapeChanged(); } }

    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); Physics.ShapeChanged(); } }

    /// <summary>
    /// Half the height less the radius leaves the straight part: height 2 and radius 0.5 put the
    /// ends 0.5 either side of the centre. A height below the diameter gives 0, so the shape
    /// becomes a ball.
    /// </summary>
    private (Vector3 A, Vector3 B) Segment()
    {
        float half = Math.Max(0f, _height * 0.5f - _radius);
        var axis = _direction switch { 0 => Vector3.Right, 2 => Vector3.Forward, _ => Vector3.Up };
        return (_center - axis * half, _center + axis * half);
    }

    internal override Bounds LocalBounds()
    {
        var (a, b) = Segment();
        var r = Vector3.One * _radius;
        var box = new Bounds(a, Vector3.Zero);
        box.SetMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
        return box;
    }

    internal override bool OverlapsSphere(Vector3 center, float radius)
    {
        var (a, b) = Segment();
        return CapsuleOverlapsSphere(a, b, _radius, center, radius);
    }

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        var (a, b) = Segment();
        return Shapes.RayCapsule(a, b, _radius, origin, direction, out distance, out normal);
    }
}
