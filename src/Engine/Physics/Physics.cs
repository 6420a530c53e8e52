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

    static Physics()
    {
        EngineLoop.Subscribe(FramePhase.FixedStep, FrameOrder.Physics, Step, "Physics.Step");
        EngineLoop.AddResetHandler(() =>
        {
            _contacts.Clear();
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

    /// <summary>The nearest hit of the ray among the colliders on the mask's layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        bool found = false;
        foreach (var hit in Cast(ray, maxDistance, layerMask))
        {
            if (found && hit.Distance >= hitInfo.Distance) continue;
            hitInfo = hit;
            found = true;
        }
        return found;
    }

    /// <summary>Every hit of the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        [.. Cast(ray, maxDistance, layerMask).OrderBy(h => h.Distance)];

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

    /// <summary>Colliders whose world box meets the ball.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers) =>
        [.. Queryable(layerMask).Where(c => SqrDistance(c.Bounds, position) <= radius * radius)];

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers) =>
        OverlapSphere(position, radius, layerMask).Length > 0;

    private static IEnumerable<RaycastHit> Cast(Ray ray, float maxDistance, int layerMask)
    {
        foreach (var c in Queryable(layerMask))
        {
            if (c.Raycast(ray, out var hit, maxDistance)) yield return hit;
        }
    }

    private static List<Collider> Queryable(int layerMask)
    {
        var list = new List<Collider>();
        foreach (var c in Collider.All)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (c.IsTrigger && !QueriesHitTriggers) continue;
            list.Add(c);
        }
        return list;
    }

    private static float SqrDistance(Bounds box, Vector3 p)
    {
        var closest = Vector3.Min(Vector3.Max(p, box.Min), box.Max);
        return (closest - p).SqrMagnitude;
    }

    /// <summary>One fixed step: rigid bodies move, then trigger contacts are compared with the last step's.</summary>
    private static void Step()
    {
        float dt = Time.FixedDeltaTime;
        foreach (var body in Rigidbody.All) body.Integrate(dt);
        var now = new HashSet<(Collider, Collider)>();
        var live = Collider.All.Where(c => c.IsActiveAndEnabled).ToArray();
        for (int i = 0; i < live.Length; i++)
        {
            for (int j = i + 1; j < live.Length; j++)
            {
                Collider a = live[i], b = live[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (ReferenceEquals(a.GameObject, b.GameObject)) continue;
                // as in any engine, a contact needs something that moves: a rigid body or a character controller
                if (!Moves(a) && !Moves(b)) continue;
                if (!a.Bounds.Intersects(b.Bounds)) continue;
                now.Add((a, b));
            }
        }
        foreach (var pair in _contacts.Where(p => !now.Contains(p)).ToArray())
        {
            _contacts.Remove(pair);
            if (pair.Trigger) pair.Trigger.NotifyTriggerExit(pair.Other);
            if (pair.Other) pair.Other.NotifyTriggerExit(pair.Trigger);
        }
        foreach (var pair in now)
        {
            if (!_contacts.Add(pair)) continue;
            pair.Item1.NotifyTriggerEnter(pair.Item2);
            pair.Item2.NotifyTriggerEnter(pair.Item1);
        }
    }

    private static bool Moves(Collider c) => c is CharacterController || c.AttachedRigidbody is not null;
}
