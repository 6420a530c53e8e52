namespace Engine;

/// <summary>
/// A flat shape in the x-y plane of its object: one or more closed outlines in the object's space,
/// placed by the object's transform (rotation and scale apply). Solid colliders stop 2D bodies;
/// triggers only answer queries. The base class has no shape. Main thread only.
/// </summary>
public class Collider2D : Component
{
    private static readonly List<Collider2D> _registry = [];

    // Bodies resting on each other end a step a hair apart; they still touch.
    private const float ContactSkin = 0.01f;

    [SerializeField] private bool _enabled = true;
    [SerializeField] private bool _isTrigger;
    [SerializeField] private Vector2 _offset;

    public Collider2D()
    {
        _registry.Add(this);
    }

    public bool Enabled { get => _enabled; set => _enabled = value; }

    public bool IsTrigger { get => _isTrigger; set => _isTrigger = value; }

    /// <summary>Shift of the shape in the object's space.</summary>
    public Vector2 Offset { get => _offset; set => _offset = value; }

    /// <summary>The 2D body this collider moves with: on its object or the nearest parent.</summary>
    public Rigidbody2D? AttachedRigidbody => GetComponentInParent<Rigidbody2D>(true);

    /// <summary>Enabled, on an active object, not destroyed, and not on a body taken out of the simulation.</summary>
    public bool IsActiveAndEnabled => this && _enabled && GameObject.ActiveInHierarchy && AttachedRigidbody is not { Simulated: false };

    /// <summary>World-space box around the shape (z of the object, no depth).</summary>
    public Bounds Bounds
    {
        get
        {
            var (min, max) = WorldBox();
            var box = new Bounds(Vector3.Zero, Vector3.Zero);
            float z = Transform.Position.Z;
            box.SetMinMax(new Vector3(min.X, min.Y, z), new Vector3(max.X, max.Y, z));
            return box;
        }
    }

    /// <summary>Whether the world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!IsActiveAndEnabled) return false;
        foreach (var path in WorldPaths())
            if (Contains(path, point)) return true;
        return false;
    }

    /// <summary>Whether the boxes around the two shapes overlap or lie within a contact's skin of each other (both live).</summary>
    public bool IsTouching(Collider2D other) => other && Touches(other);

    /// <summary>The outlines in the object's space, offset included; none without a shape.</summary>
    internal virtual IReadOnlyList<Vector2[]> LocalPaths() => [];

    internal List<Vector2[]> WorldPaths()
    {
        var m = Transform.LocalToWorldMatrix;
        var result = new List<Vector2[]>();
        foreach (var path in LocalPaths())
        {
            if (path.Length < 3) continue;
            var world = new Vector2[path.Length];
            for (int i = 0; i < path.Length; i++) world[i] = m.MultiplyPoint3x4(path[i]);
            result.Add(world);
        }
        return result;
    }

    internal (Vector2 Min, Vector2 Max) WorldBox()
    {
        var min = new Vector2(float.PositiveInfinity, float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity, float.NegativeInfinity);
        foreach (var path in WorldPaths())
            foreach (var p in path)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        if (min.X > max.X) min = max = (Vector2)Transform.Position;
        return (min, max);
    }

    internal bool Touches(Collider2D other)
    {
        if (!IsActiveAndEnabled || !other.IsActiveAndEnabled || ReferenceEquals(this, other)) return false;
        var (aMin, aMax) = WorldBox();
        var (bMin, bMax) = other.WorldBox();
        return aMin.X <= bMax.X + ContactSkin && bMin.X <= aMax.X + ContactSkin
            && aMin.Y <= bMax.Y + ContactSkin && bMin.Y <= aMax.Y + ContactSkin;
    }

    /// <summary>Live colliders, oldest first; destroyed ones are dropped on the way.</summary>
    internal static IReadOnlyList<Collider2D> All
    {
        get
        {
            _registry.RemoveAll(c => c.IsDestroyed);
            return _registry;
        }
    }

    /// <summary>Even-odd rule, so an outline may be concave.</summary>
    private static bool Contains(Vector2[] path, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = path.Length - 1; i < path.Length; j = i++)
        {
            Vector2 a = path[i], b = path[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
