namespace Engine;

/// <summary>
/// A shape that takes part in contacts and physics queries; with <see cref="IsTrigger"/> it reports
/// enter and exit instead of blocking. Shapes are tested in the collider's own space, so rotation and
/// scale of the object apply. The base class has no shape. Main thread only.
/// </summary>
public class Collider : Component
{
    private static readonly List<Collider> _registry = [];

    [SerializeField] private bool _enabled = true;
    [SerializeField] private bool _isTrigger;

    public Collider()
    {
        _registry.Add(this);
        Physics.ShapeChanged();
    }

    public bool Enabled { get => _enabled; set => _enabled = value; }

    public bool IsTrigger { get => _isTrigger; set => _isTrigger = value; }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool IsActiveAndEnabled => this && _enabled && GameObject.ActiveInHierarchy;

    /// <summary>The rigid body this collider moves with: on its object or the nearest parent.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>(true);

    /// <summary>World-space box around the shape.</summary>
    public Bounds Bounds => LocalBounds().Transformed(Transform.LocalToWorldMatrix);

    /// <summary>The shape's box in the collider's own space (an empty box at the origin without a shape).</summary>
    internal virtual Bounds LocalBounds() => new(Vector3.Zero, Vector3.Zero);

    /// <summary>Where a ray in the collider's own space first meets the shape: distance along the (unit) ray, normal, triangle.</summary>
    internal virtual bool RaycastLocal(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal, out int triangle)
    {
        distance = 0f;
        normal = Vector3.Zero;
        triangle = -1;
        return false;
    }

    /// <summary>Whether the shape meets the world ball; without a shape of its own, its world box does.</summary>
    internal virtual bool OverlapsSphere(Vector3 center, float radius) => Shapes.SqrDistance(Bounds, center) <= radius * radius;

    /// <summary>The largest stretch of the object's scale, by which radii grow in the world.</summary>
    internal float MaxScale
    {
        get
        {
            var s = Transform.LossyScale;
            return Math.Max(Math.Abs(s.X), Math.Max(Math.Abs(s.Y), Math.Abs(s.Z)));
        }
    }

    /// <summary>A capsule of the collider's own space (segment and radius) against a world ball.</summary>
    private protected bool CapsuleOverlapsSphere(Vector3 a, Vector3 b, float capsuleRadius, Vector3 center, float radius)
    {
        var m = Transform.LocalToWorldMatrix;
        float reach = capsuleRadius * MaxScale + radius;
        return Shapes.DistanceToSegment(center, m.MultiplyPoint3x4(a), m.MultiplyPoint3x4(b)) <= reach;
    }

    /// <summary>This collider alone against a world ray of at most <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!IsActiveAndEnabled) return false;
        var toLocal = Transform.WorldToLocalMatrix;
        var localOrigin = toLocal.MultiplyPoint3x4(ray.Origin);
        var localDirection = toLocal.MultiplyVector(ray.Direction);
        float scale = localDirection.Magnitude;
        if (scale <= 0f || !RaycastLocal(localOrigin, localDirection / scale, out float localDistance, out var normal, out int triangle))
            return false;
        var toWorld = Transform.LocalToWorldMatrix;
        var point = toWorld.MultiplyPoint3x4(localOrigin + localDirection / scale * localDistance);
        float distance = Vector3.Distance(ray.Origin, point);
        if (distance > maxDistance) return false;
        // normals map with the inverse transpose, so scaled shapes keep perpendicular normals
        var worldNormal = toLocal.Transpose.MultiplyVector(normal).Normalized;
        hit = new RaycastHit(point, worldNormal, distance, this, triangle);
        return true;
    }

    /// <summary>Live colliders, oldest first; destroyed ones are dropped on the way.</summary>
    internal static IReadOnlyList<Collider> All
    {
        get
        {
            _registry.RemoveAll(c => c.IsDestroyed);
            return _registry;
        }
    }

    /// <summary>Tells the behaviours of this collider's object that <paramref name="other"/> entered it.</summary>
    public void NotifyTriggerEnter(Collider other)
    {
        foreach (var b in GameObject.GetComponents<Behaviour>())
        {
            if (b.Live) b.RunTriggerEnter(other);
        }
    }

    /// <summary>Tells the behaviours of this collider's object that <paramref name="other"/> left it.</summary>
    public void NotifyTriggerExit(Collider other)
    {
        foreach (var b in GameObject.GetComponents<Behaviour>())
        {
            if (b.Live) b.RunTriggerExit(other);
        }
    }
}
