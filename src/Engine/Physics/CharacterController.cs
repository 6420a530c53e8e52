/*
 * Moves a capsule by probing with rays from its centre instead of sweeping the shape. Move settles
 * the sideways part first, then casts up or down from the place reached, writes the transform once
 * and stores the flags, grounding and velocity, which keep their values until the next Move.
 * CastOthers supplies the obstacles for each probe. As a collider it also answers queries from
 * other code, through the same segment and radius form as a capsule.
 */
namespace Engine;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: the move stops at colliders met sideways and the
/// capsule stands on the ground it meets when moving down (or within <see cref="StepOffset"/> below it).
/// Main thread only.
/// </summary>
public sealed class CharacterController : Collider
{
    /// <summary>
    /// Gap left before a wall or ceiling, and the tolerance within which ground counts as touched.
    /// </summary>
    private const float SkinWidth = 0.01f;

    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;

    [SerializeField] private float _slopeLimit = 45f;
    [SerializeField] private float _stepOffset = 0.3f;

    /// <summary>
    /// The slope and step limits only steer Move, so unlike the shape setters they need no
    /// Physics.ShapeChanged.
    /// </summary>
    public float SlopeLimit { get => _slopeLimit; set => _slopeLimit = Math.Clamp(value, 0f, 180f); }
    public float StepOffset { get => _stepOffset; set => _stepOffset = Math.Max(0f, value); }

    public Vector3 Center { get => _center; set { _center = value; Physics.ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = Math.Max(0f, value); Physics.ShapeChanged(); } }
    public float Height { get => _height; set { _height = Math.Max(0f, value); Physics.ShapeChanged(); } }

    public bool IsGrounded { get; private set; }

    /// <summary>The last move divided by its frame's time.</summary>
    public Vector3 Velocity { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Moves by <paramref name="motion"/> (world units), stopping at what it meets.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var start = Transform.Position;
        var flags = CollisionFlags.None;
        float scale = Math.Max(Transform.LossyScale.X, Transform.LossyScale.Z);
        float radius = Radius * scale;
        // A height below the diameter counts as a ball, hence the larger of half height and
        // radius.
        float halfHeight = Math.Max(Height * 0.5f, Radius) * Transform.LossyScale.Y;
        var center = Transform.TransformPoint(Center);

        var side = new Vector3(motion.X, 0f, motion.Z);
        if (side.SqrMagnitude > 0f)
        {
            float length = side.Magnitude;
            // The ray starts on the capsule's axis, so the radius is added to its reach and taken
            // off the hit distance. With radius 0.5, a wall at 1.2 allows 1.2 - 0.5 - 0.01 = 0.69.
            // The whole sideways move is shortened along its direction; it does not slide along
            // the wall.
            if (CastOthers(new Ray(center, side), radius + length, out var hit))
            {
                // Clamped at 0 so that a capsule already touching the wall stays put instead of
                // being pushed back.
                side = side / length * Math.Max(0f, hit.Distance - radius - SkinWidth);
                flags |= CollisionFlags.Sides;
            }
        }
        float up = motion.Y;
        var moved = center + side;
        if (up > 0f && CastOthers(new Ray(moved, Vector3.Up), halfHeight + up, out var above))
        {
            up = Math.Max(0f, above.Distance - halfHeight - SkinWidth);
            flags |= CollisionFlags.Above;
        }
        else if (up <= 0f && CastOthers(new Ray(moved, Vector3.Down), halfHeight - up + _stepOffset, out var ground)
                 && Vector3.Angle(ground.Normal, Vector3.Up) <= _slopeLimit + 0.01f)
        {
            // Gap between the capsule's foot and the ground. With half height 1, a fall of 0.2 and
            // ground at 1.15, the gap 0.15 is within 0.21, so the fall ends at 0.15. Ground at 0.9
            // gives -0.1 and lifts the capsule by 0.1.
            float drop = ground.Distance - halfHeight;
            if (drop <= -up + SkinWidth)
            {
                up = -drop;
                flags |= CollisionFlags.Below;
            }
        }
        Transform.Position = start + side + new Vector3(0f, up, 0f);
        float dt = Time.DeltaTime;
        // Taken from the distance really covered, so a blocked move shows less speed than was
        // asked for.
        Velocity = dt > 0f ? (Transform.Position - start) / dt : Vector3.Zero;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        CollisionFlags = flags;
        return flags;
    }

    /// <summary>Moves at <paramref name="speed"/> (units per second) for this frame, with gravity.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Time.DeltaTime;
        // The vertical part of the given speed is ignored.
        Move(new Vector3(speed.X, 0f, speed.Z) * dt + Physics.Gravity * dt);
        return IsGrounded;
    }

    private (Vector3 A, Vector3 B) Segment()
    {
        float half = Math.Max(0f, _height * 0.5f - _radius);
        return (_center - Vector3.Up * half, _center + Vector3.Up * half);
    }

    internal override Bounds LocalBounds() => new(_center, new Vector3(2f * _radius, Math.Max(_height, 2f * _radius), 2f * _radius));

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

    private bool CastOthers(Ray ray, float maxDistance, out RaycastHit nearest)
    {
        nearest = default;
        bool found = false;
        // RaycastAll sorts by distance, so the first hit that passes the filter is the nearest. A
        // plain Raycast could return this capsule or a trigger and hide the wall behind it.
        foreach (var hit in Physics.RaycastAll(ray, maxDistance, Physics.DefaultRaycastLayers))
        {
            if (hit.Collider!.IsTrigger || hit.Collider.Transform.IsChildOf(Transform) || ReferenceEquals(hit.Collider, this)) continue;
            nearest = hit;
            found = true;
            break;
        }
        return found;
    }
}
