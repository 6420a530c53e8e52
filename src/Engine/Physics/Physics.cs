namespace Engine;

/// <summary>
/// Queries against the colliders of the scene, and the fixed-step pass that moves rigid bodies and
/// reports trigger contacts. Main thread only.
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public const int AllLayers = -1;

    private static readonly HashSet<(Collider Trigger, Collider Other)> _contacts = [];

    internal static void ResetState()
    {
        _contacts.Clear();
        Gravity = new Vector3(0f, -9.81f, 0f);
        QueriesHitTriggers = true;
    }

    public static Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries report trigger colliders.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    public static bool Raycast(Vector3 origin, Vector3 direction) =>
        Raycast(new Ray(origin, direction), out _, float.PositiveInfinity, DefaultRaycastLayers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) => Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>The nearest hit of the ray among the colliders on the mask's layers; a ray without a direction hits nothing.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        if (ray.Direction.SqrMagnitude == 0f || !(maxDistance >= 0f)) return false;
        _tree.Refresh();
        var nearest = new NearestHit { Ray = ray, LayerMask = layerMask, HitTriggers = QueriesHitTriggers };
        _tree.Ray(ray, maxDistance, ref nearest);
        hitInfo = nearest.Best;
        return nearest.Found;
    }

    /// <summary>Every hit of the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (ray.Direction.SqrMagnitude == 0f || !(maxDistance >= 0f)) return [];
        _tree.Refresh();
        var all = new AllHits { Ray = ray, LayerMask = layerMask, HitTriggers = QueriesHitTriggers, Hits = [] };
        _tree.Ray(ray, maxDistance, ref all);
        all.Hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return [.. all.Hits];
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) => RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    /// <summary>Whether a collider lies between the two points.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers) => Linecast(start, end, out _, layerMask);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers)
    {
        var d = end - start;
        hitInfo = default;
        return d.SqrMagnitude > 0f && Raycast(new Ray(start, d), out hitInfo, d.Magnitude, layerMask);
    }

    /// <summary>Colliders whose shape meets the ball, in the order they were made.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        int n = CollectSphere(position, radius, layerMask);
        var result = new Collider[n];
        for (int i = 0; i < n; i++) result[i] = _tree.ColliderAt(_found[i]);
        return result;
    }

    /// <summary>As <see cref="OverlapSphere"/>, into <paramref name="results"/> (as many as fit); returns how many were written. Allocates nothing.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(CollectSphere(position, radius, layerMask), results.Length);
        for (int i = 0; i < n; i++) results[i] = _tree.ColliderAt(_found[i]);
        return n;
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers) =>
        CollectSphere(position, radius, layerMask) > 0;

    private static readonly BroadPhase _tree = new();
    private static readonly List<int> _found = [];

    /// <summary>Called by colliders when their shape changes and when one is made.</summary>
    internal static void ShapeChanged() => _tree.ShapeStamp++;

    /// <summary>Fills <see cref="_found"/> with the indices of the colliders that meet the ball, in registration order.</summary>
    private static int CollectSphere(Vector3 position, float radius, int layerMask)
    {
        _found.Clear();
        if (!(radius >= 0f) || !float.IsFinite(position.X + position.Y + position.Z)) return 0;
        _tree.Refresh();
        var r = new Vector3(radius, radius, radius);
        _tree.Overlap(position - r, position + r, _found);
        int kept = 0;
        for (int i = 0; i < _found.Count; i++)
        {
            var c = _tree.ColliderAt(_found[i]);
            if (!Queryable(c, layerMask, QueriesHitTriggers) || !c.OverlapsSphere(position, radius)) continue;
            _found[kept++] = _found[i];
        }
        _found.RemoveRange(kept, _found.Count - kept);
        _found.Sort();
        return kept;
    }

    private static bool Queryable(Collider c, int layerMask, bool hitTriggers) =>
        c.IsActiveAndEnabled && (layerMask & (1 << c.GameObject.Layer)) != 0 && (hitTriggers || !c.IsTrigger);

    private struct NearestHit : IRayVisitor
    {
        public Ray Ray;
        public int LayerMask;
        public bool HitTriggers;
        public RaycastHit Best;
        public bool Found;

        public float Visit(int index, float maxDistance)
        {
            var c = _tree.ColliderAt(index);
            if (!Queryable(c, LayerMask, HitTriggers) || !c.Raycast(Ray, out var hit, maxDistance)) return maxDistance;
            if (Found && hit.Distance >= Best.Distance) return maxDistance;
            Best = hit;
            Found = true;
            return hit.Distance;
        }
    }

    private struct AllHits : IRayVisitor
    {
        public Ray Ray;
        public int LayerMask;
        public bool HitTriggers;
        public List<RaycastHit> Hits;

        public readonly float Visit(int index, float maxDistance)
        {
            var c = _tree.ColliderAt(index);
            if (Queryable(c, LayerMask, HitTriggers) && c.Raycast(Ray, out var hit, maxDistance)) Hits.Add(hit);
            return maxDistance;
        }
    }

    private static readonly HashSet<(Collider, Collider)> _now = [];
    private static readonly List<(Collider Trigger, Collider Other)> _gone = [];
    private static readonly List<int> _near = [];

    /// <summary>
    /// One fixed step: rigid bodies move, then trigger contacts are compared with the last step's.
    /// Only pairs in which something moves (a rigid body or a character controller, as in any engine)
    /// and one side is a trigger count; each mover looks only at the boxes the tree finds near it.
    /// </summary>
    // Each fixed step (added at the engine's start).
    internal static void Step()
    {
        float dt = Time.FixedDeltaTime;
        foreach (var body in Rigidbody.All) body.Integrate(dt);
        _now.Clear();
        _tree.Refresh();
        for (int i = 0; i < _tree.Count; i++)
        {
            var a = _tree.ColliderAt(i);
            if (!a.IsActiveAndEnabled || !Moves(a)) continue;
            var box = _tree.BoxAt(i);
            _tree.Overlap(box.Min, box.Max, _near);
            foreach (int j in _near)
            {
                if (j == i) continue;
                var b = _tree.ColliderAt(j);
                if (!b.IsActiveAndEnabled || (!a.IsTrigger && !b.IsTrigger)) continue;
                if (ReferenceEquals(a.GameObject, b.GameObject)) continue;
                // the older collider first, whichever of the two moves
                _now.Add(i < j ? (a, b) : (b, a));
            }
        }
        _gone.Clear();
        foreach (var pair in _contacts)
        {
            if (!_now.Contains(pair)) _gone.Add(pair);
        }
        foreach (var pair in _gone)
        {
            _contacts.Remove(pair);
            if (pair.Trigger) pair.Trigger.NotifyTriggerExit(pair.Other);
            if (pair.Other) pair.Other.NotifyTriggerExit(pair.Trigger);
        }
        foreach (var pair in _now)
        {
            if (!_contacts.Add(pair)) continue;
            pair.Item1.NotifyTriggerEnter(pair.Item2);
            pair.Item2.NotifyTriggerEnter(pair.Item1);
        }
    }

    private static bool Moves(Collider c) => c is CharacterController || c.AttachedRigidbody is not null;
}
