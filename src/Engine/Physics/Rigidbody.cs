/*
 * Keeps a registry of bodies and the step that moves one of them. A body registers itself on
 * construction, and All drops destroyed bodies before handing out the list. Between steps AddForce
 * sums into a pending total, which Integrate turns into velocity and then clears. Setting Position
 * or calling MovePosition writes the transform at once, without touching the velocity.
 */
namespace Engine;

/// <summary>
/// Moves its object under gravity, forces and velocity every fixed step (explicit Euler with linear
/// drag). Bodies do not push each other: contacts between bodies are reported through triggers only.
/// Main thread only.
/// </summary>
public sealed class Rigidbody : Component
{
    private static readonly List<Rigidbody> _registry = [];

    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private RigidbodyConstraints _constraints;
    private Vector3 _force;
    private bool _sleeping;

    public Rigidbody()
    {
        _registry.Add(this);
    }

    public float Mass { get => _mass; set => _mass = Math.Max(1e-7f, value); }
    public float Drag { get => _drag; set => _drag = Math.Max(0f, value); }
    public bool UseGravity { get => _useGravity; set => _useGravity = value; }
    public bool IsKinematic { get => _isKinematic; set => _isKinematic = value; }
    public RigidbodyConstraints Constraints { get => _constraints; set => _constraints = value; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    public bool IsSleeping() => _sleeping;
    public void Sleep() => _sleeping = true;
    public void WakeUp() => _sleeping = false;

    /// <summary>A force in newtons applied over the next fixed step.</summary>
    public void AddForce(Vector3 force)
    {
        _force += force;
        _sleeping = false;
    }

    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    internal static IReadOnlyList<Rigidbody> All
    {
        get
        {
            // Prunes in place and returns the registry itself, not a copy, so creating a body
            // while looping over the result breaks the enumeration.
            _registry.RemoveAll(b => b.IsDestroyed);
            return _registry;
        }
    }

    internal void Integrate(float dt)
    {
        // Pending force is dropped here too, otherwise it would pile up and kick the body once it
        // moves again.
        if (!GameObject.ActiveInHierarchy || _isKinematic || _sleeping)
        {
            _force = Vector3.Zero;
            return;
        }
        var v = Velocity + _force / _mass * dt;
        if (_useGravity) v += Physics.Gravity * dt;
        // The floor at zero stops strong drag from reversing the motion: drag 60 with dt 0.02
        // gives 1 - 1.2, taken as 0.
        v *= Math.Max(0f, 1f - _drag * dt);
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        Velocity = v;
        _force = Vector3.Zero;
        // Uses the velocity just updated, so a force shifts the body within the same step.
        Transform.Position += v * dt;
        var w = AngularVelocity;
        // Angular velocity is in radians per second, while Euler takes degrees.
        if ((_constraints & RigidbodyConstraints.FreezeRotation) != RigidbodyConstraints.FreezeRotation && w.SqrMagnitude > 0f)
            Transform.Rotation = Quaternion.Euler(w * (dt * Mathf.Rad2Deg)) * Transform.Rotation;
    }
}
