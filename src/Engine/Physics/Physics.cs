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

    private static readonly HashSet<(Collider Trigger, Collider Other)> Contacts = [];

    static Physics()
    {
        EngineLoop.Subscribe(FramePhase.FixedStep, FrameOrder.Physics, Step, "Physics.Step");
        EngineLoop.AddResetHandler(() =>
        {
            Contacts.Clear();
            Gravity = new Vector3(0f, -9.81f, 0f);
            QueriesHitTriggers = true;
        });
    }

    /// <summary>Makes sure the fixed-step pass is installed (the first collider or body calls it).</summary>
    internal static void EnsureInstalled() { }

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
        Tree.Refresh();
        var nearest = new NearestHit { Ray = ray, LayerMask = layerMask, HitTriggers = QueriesHitTriggers };
        Tree.Ray(ray, maxDistance, ref nearest);
        hitInfo = nearest.Best;
        return nearest.Found;
    }

    /// <summary>Every hit of the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (ray.Direction.SqrMagnitude == 0f || !(maxDistance >= 0f)) return [];
        Tree.Refresh();
        var all = new AllHits { Ray = ray, LayerMask = layerMask, HitTriggers = QueriesHitTriggers, Hits = [] };
        Tree.Ray(ray, maxDistance, ref all);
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
        for (int i = 0; i < n; i++) result[i] = Tree.ColliderAt(Found[i]);
        return result;
    }

    /// <summary>As <see cref="OverlapSphere"/>, into <paramref name="results"/> (as many as fit); returns how many were written. Allocates nothing.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(CollectSphere(position, radius, layerMask), results.Length);
        for (int i = 0; i < n; i++) results[i] = Tree.ColliderAt(Found[i]);
        return n;
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers) =>
        CollectSphere(position, radius, layerMask) > 0;

    private static readonly BroadPhase Tree = new();
    private static readonly List<int> Found = [];

    /// <summary>Called by colliders when their shape changes and when one is made.</summary>
    internal static void ShapeChanged() => Tree.ShapeStamp++;

    /// <summary>Fills <see cref="Found"/> with the indices of the colliders that meet the ball, in registration order.</summary>
    private static int CollectSphere(Vector3 position, float radius, int layerMask)
    {
        Found.Clear();
        if (!(radius >= 0f) || !float.IsFinite(position.X + position.Y + position.Z)) return 0;
        Tree.Refresh();
        var r = new Vector3(radius, radius, radius);
        Tree.Overlap(position - r, position + r, Found);
        int kept = 0;
        for (int i = 0; i < Found.Count; i++)
        {
            var c = Tree.ColliderAt(Found[i]);
            if (!Queryable(c, layerMask, QueriesHitTriggers) || !c.OverlapsSphere(position, radius)) continue;
            Found[kept++] = Found[i];
        }
        Found.RemoveRange(kept, Found.Count - kept);
        Found.Sort();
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
            var c = Tree.ColliderAt(index);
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
            var c = Tree.ColliderAt(index);
            if (Queryable(c, LayerMask, HitTriggers) && c.Raycast(Ray, out var hit, maxDistance)) Hits.Add(hit);
            return maxDistance;
        }
    }

    private static readonly HashSet<(Collider, Collider)> Now = [];
    private static readonly List<(Collider Trigger, Collider Other)> Gone = [];
    private static readonly List<int> Near = [];

    /// <summary>
    /// One fixed step: rigid bodies move, then trigger contacts are compared with the last step's.
    /// Only pairs in which something moves (a rigid body or a character controller, as in any engine)
    /// and one side is a trigger count; each mover looks only at the boxes the tree finds near it.
    /// </summary>
    private static void Step()
    {
        float dt = Time.FixedDeltaTime;
        foreach (var body in Rigidbody.All) body.Integrate(dt);
        Now.Clear();
        Tree.Refresh();
        for (int i = 0; i < Tree.Count; i++)
        {
            var a = Tree.ColliderAt(i);
            if (!a.IsActiveAndEnabled || !Moves(a)) continue;
            var box = Tree.BoxAt(i);
            Tree.Overlap(box.Min, box.Max, Near);
            foreach (int j in Near)
            {
                if (j == i) continue;
                var b = Tree.ColliderAt(j);
                if (!b.IsActiveAndEnabled || (!a.IsTrigger && !b.IsTrigger)) continue;
                if (ReferenceEquals(a.GameObject, b.GameObject)) continue;
                // the older collider first, whichever of the two moves
                Now.Add(i < j ? (a, b) : (b, a));
            }
        }
        Gone.Clear();
        foreach (var pair in Contacts)
        {
            if (!Now.Contains(pair)) Gone.Add(pair);
        }
        foreach (var pair in Gone)
        {
            Contacts.Remove(pair);
            if (pair.Trigger) pair.Trigger.NotifyTriggerExit(pair.Other);
            if (pair.Other) pair.Other.NotifyTriggerExit(pair.Trigger);
        }
        foreach (var pair in Now)
        {
            if (!Contacts.Add(pair)) continue;
            pair.Item1.NotifyTriggerEnter(pair.Item2);
            pair.Item2.NotifyTriggerEnter(pair.Item1);
        }
    }

    private static bool Moves(Collider c) => c is CharacterController || c.AttachedRigidbody is not null;
}
