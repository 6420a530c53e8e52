namespace Engine.AI;

/// <summary>
/// The navigation mesh: the walkable triangles added as <see cref="NavMeshData"/>, and the queries on
/// them: nearest point, straight walks that stop at the mesh's outer edges, and paths from triangle to
/// neighbouring triangle (A* over shared edges, then shortened where a straight walk is clear).
/// Main thread only.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    private static readonly Dictionary<int, NavMeshData> _data = [];
    private static int _nextId;
    private static Graph? _graph;

    static NavMesh() => EngineLoop.AddResetHandler(RemoveAllNavMeshData);

    public static NavMeshDataInstance AddNavMeshData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data[++_nextId] = data;
        _graph = null;
        return new NavMeshDataInstance(_nextId);
    }

    public static void RemoveNavMeshData(NavMeshDataInstance instance)
    {
        if (_data.Remove(instance.Id)) _graph = null;
    }

    public static void RemoveAllNavMeshData()
    {
        _data.Clear();
        _graph = null;
    }

    internal static bool Contains(int id) => _data.ContainsKey(id);

    private static Graph Mesh => _graph ??= new Graph(_data.Values);

    public static NavMeshTriangulation CalculateTriangulation()
    {
        var g = Mesh;
        return new NavMeshTriangulation((Vector3[])g.Vertices.Clone(), (int[])g.Indices.Clone(), (int[])g.Areas.Clone());
    }

    /// <summary>The nearest point of the mesh (areas in <paramref name="areaMask"/>) within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = new NavMeshHit { Position = sourcePosition, Distance = float.PositiveInfinity };
        int tri = Mesh.Nearest(sourcePosition, areaMask, out var point);
        if (tri < 0) return false;
        float d = Vector3.Distance(point, sourcePosition);
        if (d > maxDistance) return false;
        hit = new NavMeshHit { Position = point, Distance = d, Hit = true, Mask = 1 << Mesh.Areas[tri], Normal = Mesh.Normal(tri) };
        return true;
    }

    /// <summary>
    /// Walks straight from the source (placed on the mesh) towards the target over the ground plane;
    /// true with the edge point when an outer edge of the mesh stops the walk first.
    /// </summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        hit = new NavMeshHit { Position = sourcePosition };
        int tri = Mesh.Nearest(sourcePosition, areaMask, out var start);
        if (tri < 0) return true;
        bool blocked = Mesh.Walk(tri, start, targetPosition, areaMask, out var stop);
        hit = new NavMeshHit { Position = stop, Distance = Vector3.Distance(start, stop), Hit = blocked, Mask = 1 << Mesh.Areas[tri] };
        return blocked;
    }

    /// <summary>A path between the points placed on the mesh; false (invalid path) when either is off it.</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        var g = Mesh;
        int from = g.Nearest(sourcePosition, areaMask, out var start);
        int to = g.Nearest(targetPosition, areaMask, out var end);
        if (from < 0 || to < 0) return false;
        var triangles = g.Search(from, to, areaMask, out bool complete);
        var points = new List<Vector3> { start };
        for (int i = 0; i + 1 < triangles.Count; i++) points.Add(g.PortalMidpoint(triangles[i], triangles[i + 1]));
        points.Add(complete ? end : g.Centroid(triangles[^1]));
        // keep a corner only where the straight walk past it is blocked
        var corners = new List<Vector3> { points[0] };
        int anchor = 0;
        for (int i = 2; i < points.Count; i++)
        {
            int anchorTri = g.Nearest(points[anchor], areaMask, out _);
            if (g.Walk(anchorTri, points[anchor], points[i], areaMask, out _))
            {
                corners.Add(points[i - 1]);
                anchor = i - 1;
            }
        }
        if (points.Count > 1) corners.Add(points[^1]);
        path.CornerPoints = [.. corners];
        path.Status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    private sealed class Graph
    {
        public readonly Vector3[] Vertices;
        public readonly int[] Indices;
        public readonly int[] Areas;
        private readonly int[][] _neighbours; // per triangle, per edge (v0v1, v1v2, v2v0): the triangle across it or -1

        public Graph(IEnumerable<NavMeshData> data)
        {
            var vertices = new List<Vector3>();
            var indices = new List<int>();
            var areas = new List<int>();
            var welded = new Dictionary<(int, int, int), int>();
            foreach (var d in data)
            {
                for (int i = 0; i < d.Triangles.Length; i++)
                {
                    var v = d.Vertices[d.Triangles[i]];
                    var key = ((int)MathF.Round(v.X * 1000f), (int)MathF.Round(v.Y * 1000f), (int)MathF.Round(v.Z * 1000f));
                    if (!welded.TryGetValue(key, out int index))
                    {
                        index = vertices.Count;
                        vertices.Add(v);
                        welded[key] = index;
                    }
                    indices.Add(index);
                    if (i % 3 == 0) areas.Add(d.Area);
                }
            }
            Vertices = [.. vertices];
            Indices = [.. indices];
            Areas = [.. areas];
            int n = Areas.Length;
            _neighbours = new int[n][];
            var edges = new Dictionary<(int, int), int>();
            for (int t = 0; t < n; t++)
            {
                _neighbours[t] = [-1, -1, -1];
                for (int e = 0; e < 3; e++)
                {
                    int a = Indices[t * 3 + e], b = Indices[t * 3 + (e + 1) % 3];
                    var key = (Math.Min(a, b), Math.Max(a, b));
                    if (edges.Remove(key, out int other))
                    {
                        int otherEdge = EdgeOf(other, a, b);
                        _neighbours[t][e] = other;
                        if (otherEdge >= 0) _neighbours[other][otherEdge] = t;
                    }
                    else
                    {
                        edges[key] = t;
                    }
                }
            }
        }

        private int EdgeOf(int t, int a, int b)
        {
            for (int e = 0; e < 3; e++)
            {
                int x = Indices[t * 3 + e], y = Indices[t * 3 + (e + 1) % 3];
                if ((x == a && y == b) || (x == b && y == a)) return e;
            }
            return -1;
        }

        private Vector3 V(int t, int k) => Vertices[Indices[t * 3 + k]];

        private static bool InMask(int area, int mask) => (mask & (1 << area)) != 0;

        public Vector3 Centroid(int t) => (V(t, 0) + V(t, 1) + V(t, 2)) / 3f;

        public Vector3 Normal(int t)
        {
            var n = Vector3.Cross(V(t, 1) - V(t, 0), V(t, 2) - V(t, 0)).Normalized;
            return n.Y < 0f ? -n : n;
        }

        public int Nearest(Vector3 p, int mask, out Vector3 point)
        {
            point = p;
            int best = -1;
            float bestDistance = float.PositiveInfinity;
            for (int t = 0; t < Areas.Length; t++)
            {
                if (!InMask(Areas[t], mask)) continue;
                var q = ClosestOnTriangle(p, V(t, 0), V(t, 1), V(t, 2));
                float d = (q - p).SqrMagnitude;
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = t;
                    point = q;
                }
            }
            return best;
        }

        public Vector3 PortalMidpoint(int from, int to)
        {
            for (int e = 0; e < 3; e++)
            {
                if (_neighbours[from][e] == to) return (V(from, e) + V(from, (e + 1) % 3)) * 0.5f;
            }
            return Centroid(to);
        }

        /// <summary>Triangles from <paramref name="from"/> towards <paramref name="to"/>; the nearest reachable one when it cannot be reached.</summary>
        public List<int> Search(int from, int to, int mask, out bool complete)
        {
            var goal = Centroid(to);
            var cameFrom = new Dictionary<int, int> { [from] = -1 };
            var cost = new Dictionary<int, float> { [from] = 0f };
            var open = new PriorityQueue<int, float>();
            open.Enqueue(from, 0f);
            int closest = from;
            while (open.TryDequeue(out int t, out _))
            {
                if (t == to) break;
                if (Vector3.Distance(Centroid(t), goal) < Vector3.Distance(Centroid(closest), goal)) closest = t;
                foreach (int n in _neighbours[t])
                {
                    if (n < 0 || !InMask(Areas[n], mask)) continue;
                    float c = cost[t] + Vector3.Distance(Centroid(t), Centroid(n));
                    if (cost.TryGetValue(n, out float known) && known <= c) continue;
                    cost[n] = c;
                    cameFrom[n] = t;
                    open.Enqueue(n, c + Vector3.Distance(Centroid(n), goal));
                }
            }
            complete = cameFrom.ContainsKey(to);
            var path = new List<int>();
            for (int t = complete ? to : closest; t >= 0; t = cameFrom[t]) path.Add(t);
            path.Reverse();
            return path;
        }

        /// <summary>True when the walk from <paramref name="start"/> in triangle <paramref name="t"/> leaves the mesh before the target.</summary>
        public bool Walk(int t, Vector3 start, Vector3 target, int mask, out Vector3 stop)
        {
            stop = start;
            if (t < 0) return true;
            var dir = new Vector2(target.X - start.X, target.Z - start.Z);
            float reached = 0f;
            for (int guard = 0; guard < Areas.Length + 1; guard++)
            {
                if (Inside2D(t, target))
                {
                    stop = target;
                    return false;
                }
                // the edge the segment leaves this triangle through, furthest along the segment
                int exit = -1;
                float exitAt = reached;
                for (int e = 0; e < 3; e++)
                {
                    var a = V(t, e);
                    var b = V(t, (e + 1) % 3);
                    if (SegmentCross(start, dir, a, b, out float s) && s >= exitAt - 1e-5f && s <= 1f + 1e-5f)
                    {
                        if (exit < 0 || s > exitAt) { exit = e; exitAt = s; }
                    }
                }
                if (exit < 0)
                {
                    stop = target;
                    return false;
                }
                int next = _neighbours[t][exit];
                var p = start + (target - start) * exitAt;
                if (next < 0 || !InMask(Areas[next], mask))
                {
                    stop = ClosestOnTriangle(p, V(t, 0), V(t, 1), V(t, 2));
                    return true;
                }
                reached = exitAt;
                t = next;
            }
            stop = target;
            return false;
        }

        private bool Inside2D(int t, Vector3 p)
        {
            var a = V(t, 0);
            var b = V(t, 1);
            var c = V(t, 2);
            float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
            bool neg = d1 < -1e-6f || d2 < -1e-6f || d3 < -1e-6f;
            bool pos = d1 > 1e-6f || d2 > 1e-6f || d3 > 1e-6f;
            return !(neg && pos);
        }

        private static float Side(Vector3 p, Vector3 a, Vector3 b) => (b.X - a.X) * (p.Z - a.Z) - (b.Z - a.Z) * (p.X - a.X);

        /// <summary>Where along start + s * dir (ground plane) the segment a-b is crossed, 0 &lt;= s.</summary>
        private static bool SegmentCross(Vector3 start, Vector2 dir, Vector3 a, Vector3 b, out float s)
        {
            s = 0f;
            var e = new Vector2(b.X - a.X, b.Z - a.Z);
            float denom = dir.X * e.Y - dir.Y * e.X;
            if (MathF.Abs(denom) < 1e-9f) return false;
            var w = new Vector2(a.X - start.X, a.Z - start.Z);
            s = (w.X * e.Y - w.Y * e.X) / denom;
            float u = (w.X * dir.Y - w.Y * dir.X) / denom;
            return s >= 0f && u >= -1e-5f && u <= 1f + 1e-5f;
        }

        private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
        {
            var ab = b - a;
            var ac = c - a;
            var ap = p - a;
            float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
            if (d1 <= 0f && d2 <= 0f) return a;
            var bp = p - b;
            float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
            if (d3 >= 0f && d4 <= d3) return b;
            float vc = d1 * d4 - d3 * d2;
            if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
            var cp = p - c;
            float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
            if (d6 >= 0f && d5 <= d6) return c;
            float vb = d5 * d2 - d1 * d6;
            if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
            float va = d3 * d6 - d5 * d4;
            if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
            float denom = 1f / (va + vb + vc);
            return a + ab * (vb * denom) + ac * (vc * denom);
        }
    }
}
