using Engine;

namespace QVFramework;

/// <summary>
/// The walkable ground: its mesh collider and its boundary edges, each tied to the ground triangle
/// that owns it. The last one enabled is the current ground, and the static queries answer on it:
/// whether a move may go to a point (and, when not, the direction to slide along), height probes on
/// the ground layers and whether a point lies over the ground. Main thread only.
/// </summary>
public class QVGroundEdges : Behaviour
{
    /// <summary>One boundary edge of the ground (or a side of a rectangle obstacle).</summary>
    [Serializable]
    public class Edges
    {
        public int indice1;
        public int indice2;
        public int trangleIndex;
        public List<int> neighborIndex = [];
        [NonSerialized] public List<Edges> neighbor = [];
        public Vector3 pos1;
        public Vector3 pos2;
        public Vector3 dir;
        public bool show = true;

        public Edges() { }

        public Edges(Vector3 p1, Vector3 p2, int index1, int index2, int trangleIndex)
        {
            pos1 = p1;
            pos2 = p2;
            indice1 = index1;
            indice2 = index2;
            this.trangleIndex = trangleIndex;
            dir = (p1 - p2).Normalized;
        }

        public bool intersectCheck(Vector3 p1, Vector3 p2) => QVNavMeshObstacleManager.intersectCheck(p1, p2, pos1, pos2);
    }

    public static QVGroundEdges? _currentInstance;

    public List<Edges> edges = [];
    public float defaultRayDistance = 200f;
    public LayerMask groudHeightMask;
    public LayerMask defaultGroudHeightMask;
    public MeshCollider? _collider;

    private static QVGroundEdges? Current => _currentInstance ? _currentInstance : null;

    protected override void Awake()
    {
        _currentInstance = this;
        for (int i = 0; i < edges.Count; i++)
        {
            var edge = edges[i];
            edge.neighbor = [];
            foreach (int n in edge.neighborIndex)
            {
                if (n >= 0 && n < edges.Count) edge.neighbor.Add(edges[n]);
                else Log.Error($"QVGroundEdges {Name}: edge {i} names neighbour {n}, which is not one of its {edges.Count} edges; it is left out");
            }
        }
        if (!_collider) _collider = GetComponent<MeshCollider>();
        if (!_collider)
            Log.Error($"QVGroundEdges {Name}: the ground has no mesh collider, so collision checks and walking on it will not work properly");
        groudHeightMask = LayerMask.GetMask("Ground");
        defaultGroudHeightMask = LayerMask.GetMask("GroundTerrain");
    }

    protected override void OnEnable() => _currentInstance = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(_currentInstance, this)) _currentInstance = null;
    }

    private bool Probe(Vector3 p, out RaycastHit hit)
    {
        hit = default;
        var ray = new Ray(new Vector3(p.X, p.Y + defaultRayDistance * 0.5f, p.Z), Vector3.Down);
        return _collider!.Raycast(ray, out hit, defaultRayDistance);
    }

    private static bool LayerRay(Vector3 origin, float length, int mask, out float y)
    {
        y = 0f;
        if (!Engine.Physics.Raycast(new Ray(origin, Vector3.Down), out var hit, length, mask)) return false;
        y = hit.Point.Y;
        return true;
    }

    /// <summary>
    /// Whether the move may end at <paramref name="dest"/>: its ground triangle (and the ground height
    /// there) when it may, -1 and a direction to slide along, oriented with the move, when it may not.
    /// </summary>
    public static int CanMoveTo(Vector3 src, Vector3 dest, int srcTriangleIndex, out Vector3 dir, out float height)
    {
        dir = Vector3.Zero;
        height = src.Y;
        var ground = Current;
        if (ground is null || !ground._collider) return -1;
        if (ground.Probe(dest, out var hit))
        {
            if (QVNavMeshObstacleManager.CheckCross(src, dest, out dir))
            {
                if (Vector3.Dot(dest - src, dir) <= 0f) dir = -dir;
                return -1;
            }
            var origin = new Vector3(dest.X, dest.Y + ground.defaultRayDistance * 0.5f, dest.Z);
            if (LayerRay(origin, ground.defaultRayDistance, ground.groudHeightMask, out float y)
                || LayerRay(origin, ground.defaultRayDistance, ground.defaultGroudHeightMask, out y))
                height = y;
            return hit.TriangleIndex;
        }
        if (srcTriangleIndex == -1)
        {
            if (!ground.Probe(src, out var srcHit)) return -1;
            srcTriangleIndex = srcHit.TriangleIndex;
        }
        var edge = ground.GetEdgesByTriangleIndex(srcTriangleIndex);
        if (edge is null) return -1;
        if (edge.intersectCheck(src, dest))
        {
            dir = edge.dir;
        }
        else
        {
            foreach (var n in edge.neighbor)
            {
                if (!n.intersectCheck(src, dest)) continue;
                dir = n.dir;
                break;
            }
        }
        if (Vector3.Dot(dest - src, dir) <= 0f) dir = -dir;
        dir = dir.SqrMagnitude > 0f ? dir.Normalized : Vector3.Zero;
        return -1;
    }

    public static bool IsInGround(Vector3 pos)
    {
        var ground = Current;
        if (ground is null || !ground._collider) return true;
        return ground.Probe(pos, out _);
    }

    public static bool GetHeight(Vector3 pos, float maxDistance, out float height)
    {
        var ground = Current;
        if (ground is null || !ground._collider)
        {
            height = 0f;
            return false;
        }
        if (LayerRay(pos, maxDistance, ground.groudHeightMask, out height) || LayerRay(pos, maxDistance, ground.defaultGroudHeightMask, out height))
            return true;
        height = pos.Y;
        return false;
    }

    public static bool GetGroundHeight(Vector3 pos, float maxDistance, out float height)
    {
        var ground = Current;
        if (ground is null || !ground._collider)
        {
            height = 0f;
            return false;
        }
        if (LayerRay(pos, maxDistance, ground.defaultGroudHeightMask, out height)) return true;
        height = pos.Y;
        return false;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var ground = Current;
        return ground is not null && ground._collider && ground._collider!.Raycast(ray, out hit, maxDistance);
    }

    /// <summary>The direction of the first edge that the segment crosses; (1, 1, 1) when none does.</summary>
    public static Vector3 GetCrossEdgeDir(Vector3 posA, Vector3 posB)
    {
        var ground = Current;
        if (ground is null) return Vector3.One;
        foreach (var e in ground.edges)
        {
            if (e.intersectCheck(posA, posB)) return e.dir;
        }
        return Vector3.One;
    }

    public Edges? GetEdgesByTriangleIndex(int index)
    {
        foreach (var e in edges)
        {
            if (e.trangleIndex == index) return e;
        }
        return null;
    }
}
