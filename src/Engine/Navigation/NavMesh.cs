/*
 * Holds the registered data sets and answers position queries on one graph joined from them. The
 * Mesh property builds that graph lazily, so adding or removing data costs little until the next
 * query. A query places its points with Nearest, which uses a grid over x-z, and then works on
 * triangle indices: Walk follows a straight line across neighbours, Search runs A* over triangle
 * centres, and CalculatePath combines the three. Scratch arrays, stamps and lists are shared
 * between calls, so one query must finish before the next starts.
 */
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
    /// <summary>
    /// Incremented before use, so the first id is 1. ResetState leaves it alone, so an instance
    /// handed out before a reset cannot match data added later.
    /// </summary>
    private static int _nextId;
    private static Graph? _graph;

    internal static void ResetState()
    {
        RemoveAllNavMeshData();
        _settings.Clear();
    }

    public static NavMeshDataInstance AddNavMeshData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data[++_nextId] = data;
        _graph = null;
        return new NavMeshDataInstance(_nextId);
    }

    public static void RemoveNavMeshData(NavMeshDataInstance instance)
    {
        // An id that is unknown or already removed leaves the graph in place, which saves a
        // rebuild.
        if (_data.Remove(instance.Id)) _graph = null;
    }

    public static void RemoveAllNavMeshData()
    {
        _data.Clear();
        _graph = null;
    }

    internal static bool Contains(int id) => _data.ContainsKey(id);

    private static int _graphStamp;

    /// <summary>The joined mesh of every data set, made again once a data set was added, removed or rebuilt.</summary>
    private static Graph Mesh
    {
        get
        {
            // Two signals are needed: adding or removing a data set clears _graph, while a change
            // inside a data set shows only in the stamp.
            if (_graph is null || _graphStamp != NavMeshData.AnyChangeStamp)
            {
                _graph = new Graph(_data.Values);
                _graphStamp = NavMeshData.AnyChangeStamp;
            }
            return _graph;
        }
    }

    private static readonly Dictionary<int, NavMeshBuildSettings> _settings = [];

    /// <summary>The build settings of an agent type (the defaults until others are set).</summary>
    public static NavMeshBuildSettings GetSettingsByID(int agentTypeId) =>
        _settings.TryGetValue(agentTypeId, out var s) ? s : new NavMeshBuildSettings(agentTypeId);

    /// <summary>Replaces the build settings of the settings' agent type.</summary>
    public static void SetSettings(NavMeshBuildSettings settings) => _settings[settings.AgentTypeId] = settings;

    public static NavMeshTriangulation CalculateTriangulation()
    {
        var g = Mesh;
        // Copies, because later queries go on using the graph's arrays and a caller's edit would
        // corrupt them.
        return new NavMeshTriangulation((Vector3[])g.Vertices.Clone(), (int[])g.Indices.Clone(), (int[])g.Areas.Clone());
    }

    /// <summary>The nearest point of the mesh (areas in <paramref name="areaMask"/>) within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        // The failure result, with the source position and an infinite distance. It stands both
        // when no triangle matches the mask and when the nearest one lies beyond maxDistance; a
        // distance equal to the limit still succeeds.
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
        // With no triangle to start on, the walk counts as blocked: the method returns true, while
        // hit holds just the source position.
        if (tri < 0) return true;
        bool blocked = Mesh.Walk(tri, start, targetPosition, areaMask, out var stop);
        // Distance is measured from the point placed on the mesh, not from sourcePosition, and
        // Mask is the area of the triangle the walk began in.
        hit = new NavMeshHit { Position = stop, Distance = Vector3.Distance(start, stop), Hit = blocked, Mask = 1 << Mesh.Areas[tri] };
        return blocked;
    }

    private static readonly List<Vector3> _pathPoints = [];

    /// <summary>A path between the points placed on the mesh; false (invalid path) when either is off it. Reuses its buffers and the path's.</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        // One graph serves the whole call, since triangle indices mean nothing in another.
        var g = Mesh;
        int from = g.Nearest(sourcePosition, areaMask, out var start);
        int to = g.Nearest(targetPosition, areaMask, out var end);
        if (from < 0 || to < 0) return false;
        var triangles = g.Search(from, to, areaMask, out bool complete);
        var points = _pathPoints;
        points.Clear();
        points.Add(start);
        // The raw route crosses shared edges at their midpoints. With both points in one triangle
        // there is no edge to cross, and the path is just start and end.
        for (int i = 0; i + 1 < triangles.Count; i++) points.Add(g.PortalMidpoint(triangles[i], triangles[i + 1]));
        // An unreachable target ends the path at the centre of the last triangle found. The route
        // holds at least the starting triangle, so indexing from its end is valid.
        points.Add(complete ? end : g.Centroid(triangles[^1]));
        // keep a corner only where the straight walk past it is blocked
        var corners = path.CornerPoints;
        corners.Add(points[0]);
        int anchor = 0;
        int anchorTri = from;
        // Starts at 2, since two successive points lie in one triangle and need no test. With
        // points P0 to P4, if P0 can walk to P2 but not to P3, P2 becomes a corner and the new
        // anchor, and the next test is P2 to P4.
        for (int i = 2; i < points.Count; i++)
        {
            if (g.Walk(anchorTri, points[anchor], points[i], areaMask, out _))
            {
                corners.Add(points[i - 1]);
                anchor = i - 1;
                // The new anchor lies on an edge between two triangles, so the triangle to walk
                // from is looked up again.
                anchorTri = g.Nearest(points[anchor], areaMask, out _);
            }
        }
        if (points.Count > 1) corners.Add(points[^1]);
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
                    // Rounding to a thousandth of a unit joins vertices across data sets too, so
                    // meshes added separately connect where their edges meet: 1.0001 and 1.0004
                    // both give 1000. The first position seen is kept.
                    var key = ((int)MathF.Round(v.X * 1000f), (int)MathF.Round(v.Y * 1000f), (int)MathF.Round(v.Z * 1000f));
                    if (!welded.TryGetValue(key, out int index))
                    {
                        index = vertices.Count;
                        vertices.Add(v);
                        welded[key] = index;
                    }
                    indices.Add(index);
                    if (i % 3 == 0) areas.Add(d.Areas[i / 3]);
                }
            }
            Vertices = [.. vertices];
            Indices = [.. indices];
            Areas = [.. areas];
            int n = Areas.Length;
            _cost = new float[n];
            _cameFrom = new int[n];
            _seen = new int[n];
            _tested = new int[n];
            // Needs Vertices, Indices, Areas and _tested in place, but not the neighbour links.
            BuildGrid();
            _neighbours = new int[n][];
            var edges = new Dictionary<(int, int), int>();
            for (int t = 0; t < n; t++)
            {
                _neighbours[t] = [-1, -1, -1];
                for (int e = 0; e < 3; e++)
                {
                    int a = Indices[t * 3 + e], b = Indices[t * 3 + (e + 1) % 3];
                    var key = (Math.Min(a, b), Math.Max(a, b));
                    // The key ignores direction, so triangles of either winding match. Removing
                    // the entry pairs triangles two at a time: on an edge shared by four, the
                    // first links to the second and the third to the fourth. An edge still in the
                    // table at the end has no partner and keeps its -1.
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

        /// <summary>
        /// Area a is bit a of the mask, so AllAreas (-1, every bit set) admits areas 0 to 31.
        /// </summary>
        private static bool InMask(int area, int mask) => (mask & (1 << area)) != 0;

        public Vector3 Centroid(int t) => (V(t, 0) + V(t, 1) + V(t, 2)) / 3f;

        public Vector3 Normal(int t)
        {
            var n = Vector3.Cross(V(t, 1) - V(t, 0), V(t, 2) - V(t, 0)).Normalized;
            // Turned to point up, so the winding of the source triangle has no effect.
            return n.Y < 0f ? -n : n;
        }

        // the nearest-triangle index: a grid over the ground plane, each cell listing the triangles whose box it meets
        private float _cellSize = 1f;
        /// <summary>
        /// Y holds the world z here, as in the other Vector2 values of this class.
        /// </summary>
        private Vector2 _gridMin;
        private int _gridW, _gridH;
        private int[] _cellStart = [], _cellItems = [];
        private readonly int[] _tested;
        /// <summary>
        /// A triangle counts as tested when its entry in _tested equals this stamp, so raising the
        /// stamp resets the marks without clearing the array.
        /// </summary>
        private int _testStamp;

        private void BuildGrid()
        {
            int n = Areas.Length;
            // An empty mesh leaves _cellStart empty, so Nearest and Locate must check for it
            // before they read a cell.
            if (n == 0) return;
            float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
            foreach (var v in Vertices)
            {
                minX = Math.Min(minX, v.X); maxX = Math.Max(maxX, v.X);
                minZ = Math.Min(minZ, v.Z); maxZ = Math.Max(maxZ, v.Z);
            }
            // The floor keeps a mesh without extent along one axis from giving a zero cell size,
            // by which the lines below divide.
            float w = Math.Max(maxX - minX, 1e-3f), h = Math.Max(maxZ - minZ, 1e-3f);
            // about two triangles a cell, at most 256 cells a side
            _cellSize = Math.Max(MathF.Sqrt(w * h / n) * 1.5f, Math.Max(w, h) / 256f);
            _gridMin = new Vector2(minX, minZ);
            // For 200 triangles over 100 by 100 units the cell size is sqrt(10000 / 200) * 1.5,
            // about 10.6, which gives 10 by 10 cells.
            _gridW = Math.Max(1, (int)(w / _cellSize) + 1);
            _gridH = Math.Max(1, (int)(h / _cellSize) + 1);
            var counts = new int[_gridW * _gridH + 1];
            // Two passes pack the cell lists into one array. Pass 0 counts into the slot after the
            // cell, so counts of 2, 0 and 1 are stored as 0, 2, 0, 1 and sum up to 0, 2, 2, 3:
            // cell c owns the items from entry c up to, but without, entry c + 1.
            for (int pass = 0; pass < 2; pass++)
            {
                if (pass == 1)
                {
                    for (int c = 1; c < counts.Length; c++) counts[c] += counts[c - 1];
                    // Cloned before pass 1 fills the cells, because filling runs from the back and
                    // counts the end entries down.
                    _cellStart = (int[])counts.Clone();
                    _cellItems = new int[counts[^1]];
                }
                for (int t = 0; t < n; t++)
                {
                    var a = V(t, 0); var b = V(t, 1); var c = V(t, 2);
                    int x0 = CellX(Math.Min(a.X, Math.Min(b.X, c.X))), x1 = CellX(Math.Max(a.X, Math.Max(b.X, c.X)));
                    int z0 = CellZ(Math.Min(a.Z, Math.Min(b.Z, c.Z))), z1 = CellZ(Math.Max(a.Z, Math.Max(b.Z, c.Z)));
                    for (int z = z0; z <= z1; z++)
                    {
                        for (int x = x0; x <= x1; x++)
                        {
                            int cell = z * _gridW + x;
                            if (pass == 0) counts[cell + 1]++;
                            else _cellItems[--counts[cell + 1]] = t;
                        }
                    }
                }
            }
        }

        /// <summary>
        /// A point outside the grid falls into a border cell, so finite input gives an index in
        /// range.
        /// </summary>
        private int CellX(float x) => Math.Clamp((int)((x - _gridMin.X) / _cellSize), 0, _gridW - 1);
        private int CellZ(float z) => Math.Clamp((int)((z - _gridMin.Y) / _cellSize), 0, _gridH - 1);

        /// <summary>The triangle (of the mask's areas) nearest to <paramref name="p"/>, searched ring by ring of grid cells outward.</summary>
        public int Nearest(Vector3 p, int mask, out Vector3 point)
        {
            point = p;
            if (Areas.Length == 0 || !float.IsFinite(p.X + p.Y + p.Z)) return -1;
            int best = -1;
            float bestDistance = float.PositiveInfinity;
            // Before the stamp can overflow, the marks are wiped and counting restarts at 1, as 0
            // is what an untouched entry holds.
            if (++_testStamp == int.MaxValue)
            {
                Array.Clear(_tested);
                _testStamp = 1;
            }
            int cx = CellX(p.X), cz = CellZ(p.Z);
            // how far p lies outside the grid: no cell is nearer than that
            float outX = Math.Max(0f, Math.Max(_gridMin.X - p.X, p.X - (_gridMin.X + _gridW * _cellSize)));
            float outZ = Math.Max(0f, Math.Max(_gridMin.Y - p.Z, p.Z - (_gridMin.Y + _gridH * _cellSize)));
            float outside = MathF.Sqrt(outX * outX + outZ * outZ);
            int rings = Math.Max(_gridW, _gridH);
            for (int r = 0; r <= rings; r++)
            {
                // A point inside the grid may sit at its cell's border, so ring r is at least r -
                // 1 cells away. With cells of 10 and a best distance of 8, ring 1 is still
                // searched and ring 2 (100 > 64) ends the loop.
                float reach = outside + Math.Max(0, r - 1) * _cellSize;
                if (reach * reach > bestDistance) break;
                for (int z = cz - r; z <= cz + r; z++)
                {
                    if (z < 0 || z >= _gridH) continue;
                    bool edgeRow = z == cz - r || z == cz + r;
                    // The first and last rows of the ring are walked in full, the rows between
                    // them just at their two ends. At r = 0 the single row counts as an edge row,
                    // so the step is not zero.
                    for (int x = cx - r; x <= cx + r; x += edgeRow ? 1 : 2 * r)
                    {
                        if (x >= 0 && x < _gridW) TestCell(z * _gridW + x, p, mask, ref best, ref bestDistance, ref point);
                        if (r == 0) break;
                    }
                }
            }
            return best;
        }

        private void TestCell(int cell, Vector3 p, int mask, ref int best, ref float bestDistance, ref Vector3 point)
        {
            for (int i = _cellStart[cell]; i < _cellStart[cell + 1]; i++)
            {
                int t = _cellItems[i];
                // A triangle is listed in every cell its box meets; the stamp keeps it from being
                // measured twice.
                if (_tested[t] == _testStamp) continue;
                _tested[t] = _testStamp;
                if (!InMask(Areas[t], mask)) continue;
                var q = Shapes.ClosestOnTriangle(p, V(t, 0), V(t, 1), V(t, 2));
                float d = (q - p).SqrMagnitude;
                // On a tie, such as a point on a shared edge, the lower index wins, so the result
                // does not hang on the order in which cells are visited.
                if (d < bestDistance || (d == bestDistance && t < best))
                {
                    bestDistance = d;
                    best = t;
                    point = q;
                }
            }
        }

        public Vector3 PortalMidpoint(int from, int to)
        {
            for (int e = 0; e < 3; e++)
            {
                if (_neighbours[from][e] == to) return (V(from, e) + V(from, (e + 1) % 3)) * 0.5f;
            }
            return Centroid(to);
        }

        private readonly float[] _cost;
        private readonly int[] _cameFrom;
        private readonly int[] _seen;
        /// <summary>
        /// Entries of _cost and _cameFrom are valid just where _seen holds this stamp; the others
        /// are left from earlier searches.
        /// </summary>
        private int _searchStamp;
        private readonly PriorityQueue<int, float> _open = new();
        private readonly List<int> _route = [];

        /// <summary>Triangles from <paramref name="from"/> towards <paramref name="to"/>; the nearest reachable one when it cannot be reached. The list is reused by the next search.</summary>
        public List<int> Search(int from, int to, int mask, out bool complete)
        {
            if (++_searchStamp == int.MaxValue)
            {
                Array.Clear(_seen);
                _searchStamp = 1;
            }
            var goal = Centroid(to);
            _seen[from] = _searchStamp;
            _cost[from] = 0f;
            _cameFrom[from] = -1;
            _open.Clear();
            _open.Enqueue(from, 0f);
            int closest = from;
            while (_open.TryDequeue(out int t, out _))
            {
                if (t == to) break;
                // Remembers the expanded triangle whose centre is nearest to the goal's; a partial
                // path ends there.
                if (Vector3.Distance(Centroid(t), goal) < Vector3.Distance(Centroid(closest), goal)) closest = t;
                foreach (int n in _neighbours[t])
                {
                    if (n < 0 || !InMask(Areas[n], mask)) continue;
                    float c = _cost[t] + Vector3.Distance(Centroid(t), Centroid(n));
                    // A cheaper way to a known triangle queues it again, as the entry already
                    // queued keeps its old priority. That entry comes out later and adds nothing,
                    // since the neighbours then have an equal or lower cost.
                    if (_seen[n] == _searchStamp && _cost[n] <= c) continue;
                    _seen[n] = _searchStamp;
                    _cost[n] = c;
                    _cameFrom[n] = t;
                    _open.Enqueue(n, c + Vector3.Distance(Centroid(n), goal));
                }
            }
            complete = _seen[to] == _searchStamp;
            _route.Clear();
            // Follows the links back to the -1 stored for the first triangle, then reverses. When
            // from equals to, the route is that one triangle.
            for (int t = complete ? to : closest; t >= 0; t = _cameFrom[t]) _route.Add(t);
            _route.Reverse();
            return _route;
        }

        /// <summary>True when the walk from <paramref name="start"/> in triangle <paramref name="t"/> leaves the mesh before the target.</summary>
        public bool Walk(int t, Vector3 start, Vector3 target, int mask, out Vector3 stop)
        {
            stop = start;
            if (t < 0) return true;
            var dir = new Vector2(target.X - start.X, target.Z - start.Z);
            float length = dir.Magnitude;
            // a step along the walk (as a share of it) that gets past a vertex the walk runs through
            float nudge = length > 0f ? 1e-3f / length : 0f;
            // Positions along the walk are shares from 0 at start to 1 at target; this is the
            // share at which the walk entered triangle t.
            float reached = 0f;
            // The guard bounds the loop at one step more than there are triangles, so a walk that
            // keeps returning to the same ones still ends; it then counts as clear.
            for (int guard = 0; guard < Areas.Length + 1; guard++)
            {
                if (Inside2D(t, target))
                {
                    stop = target;
                    return false;
                }
                // the edge the segment leaves this triangle through, furthest along the segment and past where it came in
                int exit = -1;
                float exitAt = reached;
                for (int e = 0; e < 3; e++)
                {
                    var a = V(t, e);
                    var b = V(t, (e + 1) % 3);
                    // On a walk that entered at 0.2 and can leave at 0.5, the entry edge fails the
                    // test against reached and the other is taken. The upper limit ignores edges
                    // beyond the target.
                    if (SegmentCross(start, dir, a, b, out float s) && s > reached + 1e-6f && s <= 1f + 1e-5f && (exit < 0 || s > exitAt))
                    {
                        exit = e;
                        exitAt = s;
                    }
                }
                // The height follows the straight line from start to target and may leave the
                // surface, which is why a blocked stop is put back on the triangle below.
                var p = start + (target - start) * (exit < 0 ? reached : exitAt);
                bool atCorner = exit < 0 || NearCorner(t, p);
                int next;
                if (atCorner)
                {
                    // through a vertex (or touching it): the triangle just past it, whichever shares it
                    float ahead = Math.Min(1f, (exit < 0 ? reached : exitAt) + nudge);
                    // Looks 0.001 units past the corner, because several triangles can meet there
                    // and the neighbour across one edge need not be the one the walk enters. The
                    // current triangle is excluded, or it could be found again.
                    next = Locate(start + (target - start) * ahead, t, mask);
                    if (next >= 0) exitAt = ahead;
                }
                else
                {
                    next = _neighbours[t][exit];
                }
                // Locate has applied the mask but a neighbour link has not, so a triangle of an
                // unwanted area ends the walk just as an outer edge does.
                if (next < 0 || !InMask(Areas[next], mask))
                {
                    stop = Shapes.ClosestOnTriangle(p, V(t, 0), V(t, 1), V(t, 2));
                    return true;
                }
                reached = exitAt;
                t = next;
            }
            stop = target;
            return false;
        }

        private bool NearCorner(int t, Vector3 p)
        {
            for (int k = 0; k < 3; k++)
            {
                var v = V(t, k);
                float dx = v.X - p.X, dz = v.Z - p.Z;
                if (dx * dx + dz * dz < 1e-8f) return true;
            }
            return false;
        }

        /// <summary>The triangle other than <paramref name="except"/> under <paramref name="p"/> on the ground plane, nearest in height; -1 when none.</summary>
        private int Locate(Vector3 p, int except, int mask)
        {
            if (Areas.Length == 0) return -1;
            // One cell is enough: a triangle covering p has a box that meets p's cell, so it is
            // listed there.
            int cell = CellZ(p.Z) * _gridW + CellX(p.X);
            int best = -1;
            float bestDistance = float.PositiveInfinity;
            for (int i = _cellStart[cell]; i < _cellStart[cell + 1]; i++)
            {
                int t = _cellItems[i];
                if (t == except || !InMask(Areas[t], mask) || !Inside2D(t, p)) continue;
                float d = (Shapes.ClosestOnTriangle(p, V(t, 0), V(t, 1), V(t, 2)) - p).SqrMagnitude;
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = t;
                }
            }
            return best;
        }

        private bool Inside2D(int t, Vector3 p)
        {
            var a = V(t, 0);
            var b = V(t, 1);
            var c = V(t, 2);
            float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
            // A point is inside when the three signs do not disagree, which works for either
            // winding. Values within 1e-6 of zero count for neither sign, so a point on an edge is
            // inside.
            bool neg = d1 < -1e-6f || d2 < -1e-6f || d3 < -1e-6f;
            bool pos = d1 > 1e-6f || d2 > 1e-6f || d3 > 1e-6f;
            return !(neg && pos);
        }

        /// <summary>
        /// Twice the signed area of a, b, p in plan; the sign tells on which side of the line a-b
        /// the point lies. In x-z, a (0, 0), b (1, 0) and p (0, 1) give 1.
        /// </summary>
        private static float Side(Vector3 p, Vector3 a, Vector3 b) => (b.X - a.X) * (p.Z - a.Z) - (b.Z - a.Z) * (p.X - a.X);

        /// <summary>Where along start + s * dir (ground plane) the segment a-b is crossed, 0 &lt;= s.</summary>
        private static bool SegmentCross(Vector3 start, Vector2 dir, Vector3 a, Vector3 b, out float s)
        {
            s = 0f;
            var e = new Vector2(b.X - a.X, b.Z - a.Z);
            float denom = dir.X * e.Y - dir.Y * e.X;
            // Parallel lines have no single crossing, and the division below would blow up.
            if (MathF.Abs(denom) < 1e-9f) return false;
            var w = new Vector2(a.X - start.X, a.Z - start.Z);
            // Solves start + s * dir = a + u * e. From (0, 0) along (10, 0), with the edge from
            // (5, -1) to (5, 3), denom is 40, s is 20 / 40 = 0.5 and u is 10 / 40 = 0.25.
            s = (w.X * e.Y - w.Y * e.X) / denom;
            float u = (w.X * dir.Y - w.Y * dir.X) / denom;
            // The slack on u lets a walk through a vertex hit the edges that meet there instead of
            // slipping between them.
            return s >= 0f && u >= -1e-5f && u <= 1f + 1e-5f;
        }
    }
}
