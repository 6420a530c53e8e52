using Engine;
using Engine.AI;

namespace QVFramework;

/// <summary>
/// Registered obstacles of the client-side move check, by slot. Slots are never removed, so an
/// obstacle keeps its index while registered; a freed slot (or one whose obstacle was destroyed) is
/// taken by the next registration. Main thread only.
/// </summary>
public static class QVNavMeshObstacleManager
{
    public static readonly List<QVNavMeshObstacle?> _navMeshObstacles = [];

    public static int AddNavMeshObstactle(QVNavMeshObstacle obstacle)
    {
        for (int i = 0; i < _navMeshObstacles.Count; i++)
        {
            if (_navMeshObstacles[i]) continue;
            _navMeshObstacles[i] = obstacle;
            return i;
        }
        _navMeshObstacles.Add(obstacle);
        return _navMeshObstacles.Count - 1;
    }

    public static void RemoveNavMeshObstactle(int index) => _navMeshObstacles[index] = null;

    /// <summary>Whether any registered obstacle blocks the move, with the first blocker's tangent; (0, 0, 0) when none does.</summary>
    public static bool CheckCross(Vector3 posA, Vector3 posB, out Vector3 tangent)
    {
        foreach (var o in _navMeshObstacles)
        {
            if (!o) continue;
            if (o!.CheckCross(posA, posB, out tangent)) return true;
        }
        tangent = Vector3.Zero;
        return false;
    }

    /// <summary>Whether segment p1-p2 crosses segment p3-p4 on the ground plane (y ignored); touching counts.</summary>
    public static bool intersectCheck(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4)
    {
        if (Math.Max(p1.X, p2.X) < Math.Min(p3.X, p4.X) || Math.Max(p1.Z, p2.Z) < Math.Min(p3.Z, p4.Z)
            || Math.Max(p3.X, p4.X) < Math.Min(p1.X, p2.X) || Math.Max(p3.Z, p4.Z) < Math.Min(p1.Z, p2.Z))
            return false;
        float d1 = (p2.Z - p1.Z) * (p3.X - p1.X) - (p2.X - p1.X) * (p3.Z - p1.Z);
        float d2 = (p2.X - p1.X) * (p4.Z - p1.Z) - (p2.Z - p1.Z) * (p4.X - p1.X);
        if (d1 * d2 < 0f) return false;
        float d3 = (p1.X - p3.X) * (p4.Z - p3.Z) - (p1.Z - p3.Z) * (p4.X - p3.X);
        float d4 = (p2.Z - p3.Z) * (p4.X - p3.X) - (p2.X - p3.X) * (p4.Z - p3.Z);
        return d3 * d4 >= 0f;
    }

    public static bool between(double a, double x0, double x1) =>
        (a - x0 >= -1e-8 && a - x1 <= 1e-8) || (a - x1 >= -1e-8 && a - x0 <= 1e-8);

    public static float mult(Vector3 p1, Vector3 p2, Vector3 p3) => (p1.X - p3.X) * (p2.Z - p3.Z) - (p2.X - p3.X) * (p1.Z - p3.Z);

    public static float determinant(float a, float b, float c, float d) => a * c - b * d;

    /// <summary>An x-z segment test through slopes.</summary>
    public static bool detectIntersect(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4)
    {
        double x, z;
        bool vertical1 = Math.Abs(p2.X - p1.X) < 1e-6, vertical2 = Math.Abs(p4.X - p3.X) < 1e-6;
        if (vertical1 && vertical2) return false;
        if (vertical1)
        {
            double k2 = (p4.Z - p3.Z) / (double)(p4.X - p3.X);
            x = p1.X;
            z = k2 * (x - p3.X) + p3.Z;
        }
        else if (vertical2)
        {
            double k1 = (p2.Z - p1.Z) / (double)(p2.X - p1.X);
            x = p3.X;
            z = k1 * (x - p1.X) + p1.Z;
        }
        else
        {
            double k1 = (p2.Z - p1.Z) / (double)(p2.X - p1.X), k2 = (p4.Z - p3.Z) / (double)(p4.X - p3.X);
            if (Math.Abs(k1 - k2) < 1e-6) return false;
            x = (p3.Z - p1.Z + k1 * p1.X - k2 * p3.X) / (k1 - k2);
            z = k1 * (x - p1.X) + p1.Z;
        }
        return between(x, p1.X, p2.X) && between(z, p1.Z, p2.Z) && between(x, p3.X, p4.X) && between(z, p3.Z, p4.Z);
    }

    /// <summary>An x-z segment test through determinants: both parameters in [0, 1].</summary>
    public static bool intersect(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4)
    {
        float delta = determinant(p2.X - p1.X, p3.X - p4.X, p2.Z - p1.Z, p3.Z - p4.Z);
        if (Mathf.Approximately(delta, 0f)) return false;
        float mu = determinant(p3.X - p1.X, p3.X - p4.X, p3.Z - p1.Z, p3.Z - p4.Z) / delta;
        if (mu < 0f || mu > 1f) return false;
        float lambda = determinant(p2.X - p1.X, p3.X - p1.X, p2.Z - p1.Z, p3.Z - p1.Z) / delta;
        return lambda >= 0f && lambda <= 1f;
    }
}

/// <summary>
/// One obstacle of the client-side move check: a rectangle of four edges or a circle of a radius,
/// registered while enabled. With a box collider it also sets up the engine's carving obstacle of
/// the same size, so the navigation mesh avoids it too. Main thread only.
/// </summary>
public class QVNavMeshObstacle : Behaviour
{
    public List<QVGroundEdges.Edges> edges = [];
    [NonSerialized] public int _index = -1;
    public int _areaType;
    [NonSerialized] public float _radius;
    public Vector3 _pos;

    protected override void OnEnable() => _index = QVNavMeshObstacleManager.AddNavMeshObstactle(this);

    protected override void Start()
    {
        var box = GetComponent<BoxCollider>();
        if (!box) return;
        var obstacle = GetComponent<NavMeshObstacle>() ?? GameObject.AddComponent<NavMeshObstacle>();
        obstacle.Carving = true;
        obstacle.Size = box!.Size;
    }

    protected override void OnDisable() => Clear();

    protected override void OnDestroy() => Clear();

    /// <summary>Sets the shape: a circle of radius <paramref name="x"/> (type 0), or a rectangle of half-sizes x and y (z) placed by the object.</summary>
    public void Init(int areaType, float x, float y)
    {
        _pos = Transform.Position;
        _areaType = areaType;
        if (areaType == 0)
        {
            _radius = x;
            return;
        }
        var scale = Transform.LossyScale;
        var rotation = Transform.Rotation;
        Vector3 Corner(float cx, float cz) => rotation * Vector3.Scale(new Vector3(cx, 0f, cz), scale) + _pos;
        var c1 = Corner(-x, y);
        var c2 = Corner(x, y);
        var c3 = Corner(x, -y);
        var c4 = Corner(-x, -y);
        edges.Add(new QVGroundEdges.Edges(c1, c2, 1, 2, 0));
        edges.Add(new QVGroundEdges.Edges(c2, c3, 2, 3, 0));
        edges.Add(new QVGroundEdges.Edges(c3, c4, 3, 4, 0));
        edges.Add(new QVGroundEdges.Edges(c4, c1, 4, 1, 0));
    }

    /// <summary>Whether the move is blocked here: a rectangle by a crossed edge (its direction the tangent), a circle when the move ends inside it.</summary>
    public bool CheckCross(Vector3 posA, Vector3 posB, out Vector3 tangent)
    {
        if (_areaType != 0)
        {
            foreach (var e in edges)
            {
                if (!e.intersectCheck(posA, posB)) continue;
                tangent = e.dir;
                return true;
            }
            tangent = Vector3.One;
            return false;
        }
        if (Vector3.Distance(_pos, posB) < _radius)
        {
            tangent = Vector3.Cross(posA - _pos, Vector3.Up).Normalized;
            return true;
        }
        tangent = Vector3.One;
        return false;
    }

    public void Clear()
    {
        if (_index < 0) return;
        QVNavMeshObstacleManager.RemoveNavMeshObstactle(_index);
        _index = -1;
    }
}
