namespace Engine;

/// <summary>Where a 2D query met a collider; the default value (no collider) is a miss.</summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Vector2 point, Vector2 normal, float distance, float fraction, Collider2D collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
        Collider = collider;
    }

    public Vector2 Point { get; }
    public Vector2 Normal { get; }
    public float Distance { get; }

    /// <summary>Distance as a part of the query's length (0 for an endless ray).</summary>
    public float Fraction { get; }

    public Collider2D? Collider { get; }

    public Transform? Transform => Collider ? Collider!.Transform : null;
    public Rigidbody2D? Rigidbody => Collider ? Collider!.AttachedRigidbody : null;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;
}
