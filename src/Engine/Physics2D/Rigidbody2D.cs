namespace Engine;

/// <summary>
/// Moves its object in the x-y plane every fixed step (explicit Euler with linear drag), under
/// <see cref="Physics2D.Gravity"/> times <see cref="GravityScale"/>; its solid 2D colliders are then
/// pushed out of the other solid 2D colliders they overlap (box against box, along the shallower
/// axis). A kinematic body follows its velocity and pushes nothing; a body that is not simulated does
/// not move and its colliders take no part. Main thread only.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private static readonly List<Rigidbody2D> _registry = [];

    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private float _gravityScale = 1f;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private bool _simulated = true;
    [SerializeField] private RigidbodyConstraints2D _constraints;
    private Vector2 _force;
    private float _torque;
    private bool _sleeping;

    public Rigidbody2D()
    {
        _registry.Add(this);
    }

    public float Mass { get => _mass; set => _mass = Math.Max(1e-4f, value); }
    public float Drag { get => _drag; set => _drag = Math.Max(0f, value); }
    public float AngularDrag { get => _angularDrag; set => _angularDrag = Math.Max(0f, value); }
    public float GravityScale { get => _gravityScale; set => _gravityScale = value; }
    public bool IsKinematic { get => _isKinematic; set => _isKinematic = value; }
    public bool Simulated { get => _simulated; set => _simulated = value; }
    public RigidbodyConstraints2D Constraints { get => _constraints; set => _constraints = value; }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Degrees per second about the z axis.</summary>
    public float AngularVelocity { get; set; }

    public Vector2 Position
    {
        get => Transform.Position;
        set => Transform.Position = new Vector3(value.X, value.Y, Transform.Position.Z);
    }

    /// <summary>Degrees about the z axis.</summary>
    public float Rotation
    {
        get => Transform.Rotation.EulerAngles.Z;
        set => Transform.Rotation = Quaternion.Euler(0f, 0f, value);
    }

    public bool IsSleeping() => _sleeping;
    public void Sleep() => _sleeping = true;
    public void WakeUp() => _sleeping = false;

    /// <summary>A force in newtons applied over the next fixed step.</summary>
    public void AddForce(Vector2 force)
    {
        _force += force;
        _sleeping = false;
    }

    /// <summary>A torque applied over the next fixed step (unit moment of inertia per unit mass).</summary>
    public void AddTorque(float torque)
    {
        _torque += torque;
        _sleeping = false;
    }

    public void MovePosition(Vector2 position) => Position = position;
    public void MoveRotation(float angle) => Rotation = angle;

    /// <summary>Whether a collider of this body overlaps <paramref name="collider"/>.</summary>
    public bool IsTouching(Collider2D collider) =>
        collider && Physics2D.Colliders.Any(c => ReferenceEquals(c.AttachedRigidbody, this) && c.Touches(collider));

    internal bool Moves => _simulated && !_isKinematic && !_sleeping && GameObject.ActiveInHierarchy;

    internal static IReadOnlyList<Rigidbody2D> All
    {
        get
        {
            _registry.RemoveAll(b => b.IsDestroyed);
            return _registry;
        }
    }

    internal void Integrate(float dt)
    {
        if (!_simulated || _sleeping || !GameObject.ActiveInHierarchy)
        {
            ClearForces();
            return;
        }
        var v = Velocity;
        float w = AngularVelocity;
        if (!_isKinematic)
        {
            v += (_force / _mass + Physics2D.Gravity * _gravityScale) * dt;
            v *= Math.Max(0f, 1f - _drag * dt);
            w += _torque / _mass * Mathf.Rad2Deg * dt;
            w *= Math.Max(0f, 1f - _angularDrag * dt);
        }
        ClearForces();
        if ((_constraints & RigidbodyConstraints2D.FreezePositionX) != 0) v.X = 0f;
        if ((_constraints & RigidbodyConstraints2D.FreezePositionY) != 0) v.Y = 0f;
        if ((_constraints & RigidbodyConstraints2D.FreezeRotation) != 0) w = 0f;
        Velocity = v;
        AngularVelocity = w;
        if (v.SqrMagnitude > 0f) Position += v * dt;
        if (w != 0f) Rotation += w * dt;
    }

    /// <summary>Moves the body by a contact's push and takes away the speed into the contact.</summary>
    internal void Push(Vector2 push)
    {
        if ((_constraints & RigidbodyConstraints2D.FreezePositionX) != 0) push.X = 0f;
        if ((_constraints & RigidbodyConstraints2D.FreezePositionY) != 0) push.Y = 0f;
        Position += push;
        var v = Velocity;
        if (push.X != 0f && v.X * push.X < 0f) v.X = 0f;
        if (push.Y != 0f && v.Y * push.Y < 0f) v.Y = 0f;
        Velocity = v;
    }

    private void ClearForces()
    {
        _force = Vector2.Zero;
        _torque = 0f;
    }
}
