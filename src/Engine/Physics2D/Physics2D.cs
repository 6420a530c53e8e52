namespace Engine;

/// <summary>
/// Queries against the 2D colliders of the scene, and the fixed-step pass that moves 2D bodies and
/// separates their solid colliders from the others (by the boxes around the shapes, along the
/// shallower axis). Main thread only.
/// </summary>
public static class Physics2D
{
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;

    // A few passes let a stack of bodies settle within one step.
    private const int ContactPasses = 4;

    internal static void ResetState()
    {
        Gravity = new Vector2(0f, -9.81f);
        QueriesHitTriggers = true;
    }

    public static Vector2 Gravity { get; set; } = new(0f, -9.81f);

    public static bool QueriesHitTriggers { get; set; } = true;

    internal static IEnumerable<Collider2D> Colliders => Collider2D.All.Where(c => c.IsActiveAndEnabled);

    /// <summary>The first collider (oldest) on the mask's layers that holds the point, or none.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        Queryable(layerMask).FirstOrDefault(c => c.OverlapPoint(point));

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        [.. Queryable(layerMask).Where(c => c.OverlapPoint(point))];

    /// <summary>
    /// The nearest outline edge the ray crosses within <paramref name="distance"/>; a ray starting
    /// inside a collider hits it at its origin, with the normal against the ray.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        RaycastHit2D best = default;
        foreach (var hit in Cast(origin, direction, distance, layerMask))
            if (!best || hit.Distance < best.Distance) best = hit;
        return best;
    }

    /// <summary>Every collider the ray meets, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) => [.. Cast(origin, direction, distance, layerMask).OrderBy(h => h.Distance)];

    private static IEnumerable<RaycastHit2D> Cast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        if (direction.SqrMagnitude <= 0f || !(distance >= 0f)) yield break;
        var d = direction.Normalized;
        foreach (var c in Queryable(layerMask))
        {
            if (c.OverlapPoint(origin))
            {
                yield return new RaycastHit2D(origin, -d, 0f, 0f, c);
                continue;
            }
            float nearest = float.PositiveInfinity;
            var normal = Vector2.Zero;
            foreach (var path in c.WorldPaths())
            {
                for (int i = 0, j = path.Length - 1; i < path.Length; j = i++)
                {
                    if (!CrossEdge(origin, d, path[j], path[i], out float t) || t >= nearest) continue;
                    nearest = t;
                    var edge = path[i] - path[j];
                    normal = new Vector2(-edge.Y, edge.X).Normalized;
                    if (Vector2.Dot(normal, d) > 0f) normal = -normal;
                }
            }
            if (nearest <= distance)
                yield return new RaycastHit2D(origin + d * nearest, normal, nearest,
                    float.IsPositiveInfinity(distance) ? 0f : nearest / Math.Max(distance, 1e-12f), c);
        }
    }

    /// <summary>Where the ray (unit direction) crosses the segment a-b, as a distance along the ray.</summary>
    private static bool CrossEdge(Vector2 o, Vector2 d, Vector2 a, Vector2 b, out float t)
    {
        t = 0f;
        var e = b - a;
        float denom = d.X * e.Y - d.Y * e.X;
        if (MathF.Abs(denom) < 1e-12f) return false;
        var w = a - o;
        t = (w.X * e.Y - w.Y * e.X) / denom;
        float u = (w.X * d.Y - w.Y * d.X) / denom;
        return t >= 0f && u >= 0f && u <= 1f;
    }

    private static List<Collider2D> Queryable(int layerMask) =>
        [.. Colliders.Where(c => (layerMask & (1 << c.GameObject.Layer)) != 0 && (!c.IsTrigger || QueriesHitTriggers))];

    /// <summary>One fixed step: bodies move, then solid contacts are separated.</summary>
    // Each fixed step (added at the engine's start).
    internal static void Step()
    {
        if (Rigidbody2D.All.Count == 0) return;
        var bodies = Rigidbody2D.All.ToArray();
        if (bodies.Length == 0) return;
        float dt = Time.FixedDeltaTime;
        foreach (var body in bodies) body.Integrate(dt);
        var solid = Colliders.Where(c => !c.IsTrigger).ToArray();
        var owners = solid.Select(c => c.AttachedRigidbody).ToArray();
        for (int pass = 0; pass < ContactPasses; pass++)
        {
            bool moved = false;
            for (int i = 0; i < solid.Length; i++)
            {
                var body = owners[i];
                if (body is null || !body.Moves) continue;
                for (int j = 0; j < solid.Length; j++)
                {
                    var other = owners[j];
                    if (i == j || ReferenceEquals(other, body)) continue;
                    var push = Separation(solid[i], solid[j]);
                    if (push.SqrMagnitude <= 0f) continue;
                    if (other is not null && other.Moves)
                    {
                        // two moving bodies share the push
                        body.Push(push * 0.5f);
                        other.Push(push * -0.5f);
                    }
                    else
                    {
                        body.Push(push);
                    }
                    moved = true;
                }
            }
            if (!moved) break;
        }
    }

    /// <summary>How far <paramref name="a"/> must move to leave <paramref name="b"/>'s box: along the shallower axis, or zero.</summary>
    private static Vector2 Separation(Collider2D a, Collider2D b)
    {
        var (aMin, aMax) = a.WorldBox();
        var (bMin, bMax) = b.WorldBox();
        float right = bMax.X - aMin.X, left = aMax.X - bMin.X;
        float up = bMax.Y - aMin.Y, down = aMax.Y - bMin.Y;
        if (right <= 0f || left <= 0f || up <= 0f || down <= 0f) return Vector2.Zero;
        float x = right < left ? right : -left;
        float y = up < down ? up : -down;
        return MathF.Abs(x) < MathF.Abs(y) ? new Vector2(x, 0f) : new Vector2(0f, y);
    }
}
