/*
 * Turns meshes and terrains into the vertex, index and area lists of a NavMeshData. Both entry
 * points lead to Build.Run, which resets the shared lists, gathers obstacle footprints and sends
 * the sources' triangles through AddTriangle. There a triangle is dropped, emitted whole, or
 * clipped to the box and carved, and Emit welds what remains. FixTJunctions needs the finished
 * list, so it runs last, just before the data is replaced. The static buffers serve one build at a
 * time, and the lists with one entry per triangle must grow together.
 */
namespace Engine.AI;

/// <summary>
/// Builds navigation data from mesh and terrain sources inside a box: the sources' triangles are
/// moved to the world, those too steep for the agent are left out, the rest are cut to the box and
/// around every enabled carving obstacle (widened by the agent's radius), and the vertices are welded
/// on the settings' grid so that triangles meeting at an edge become neighbours. Degenerate triangles
/// (no area, positions not finite) are skipped with a log line. An asynchronous update is done on a
/// later frame, never inside the call. Main thread only.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>Rebuilds <paramref name="data"/> now; false (and the data unchanged) when an argument is missing.</summary>
    public static bool UpdateNavMeshData(NavMeshData data, NavMeshBuildSettings buildSettings, List<NavMeshBuildSource> sources, Bounds localBounds)
    {
        if (data is null || sources is null)
        {
            Log.Error("NavMeshBuilder: no data or no sources to build from");
            return false;
        }
        Build.Run(data, buildSettings, sources, localBounds);
        return true;
    }

    /// <summary>Starts a rebuild of <paramref name="data"/> from a copy of the source list; it is done on a later frame.</summary>
    public static AsyncOperation UpdateNavMeshDataAsync(NavMeshData data, NavMeshBuildSettings buildSettings, List<NavMeshBuildSource> sources,
        Bounds localBounds) => new NavMeshBuildOperation(data, buildSettings, sources, localBounds);

    private sealed class NavMeshBuildOperation : AsyncOperation
    {
        private readonly NavMeshData? _data;
        private readonly NavMeshBuildSettings _settings;
        private readonly NavMeshBuildSource[] _sources;
        private readonly Bounds _bounds;

        public NavMeshBuildOperation(NavMeshData? data, NavMeshBuildSettings settings, List<NavMeshBuildSource>? sources, Bounds bounds)
        {
            _data = data;
            _settings = settings;
            // A copy, so the caller may change the list afterwards. The meshes and terrains behind
            // the entries are shared and, like the obstacles, are read when Finish runs.
            _sources = sources is null ? [] : [.. sources];
            _bounds = bounds;
            if (data is null || sources is null) Log.Error("NavMeshBuilder: no data or no sources to build from");
            MarkReady();
        }

        protected override void Finish()
        {
            if (_data is null) return;
            Build.Run(_data, _settings, [.. _sources], _bounds);
        }
    }

    /// <summary>The build itself, on buffers kept between builds.</summary>
    private static class Build
    {
        /// <summary>
        /// Cutting a convex polygon along one line adds at most one vertex: a triangle cut by the
        /// six planes of the box has up to 9, and each obstacle edge can add one more. Points past
        /// the limit are dropped.
        /// </summary>
        private const int MaxPolygon = 48;

        private static readonly List<Vector3> _vertices = [];
        private static readonly List<int> _triangles = [];
        private static readonly List<int> _areas = [];
        /// <summary>
        /// Runs parallel to _areas: true for a triangle that came out of Carve, which makes it one
        /// that FixTJunctions examines.
        /// </summary>
        private static readonly List<bool> _nearCarving = [];
        private static readonly Dictionary<(int, int, int), int> _welded = [];
        private static Vector3[] _moved = new Vector3[256];
        private static readonly List<Footprint> _obstacles = [];
        private static readonly Vector3[] _polyA = new Vector3[MaxPolygon], _polyB = new Vector3[MaxPolygon];

        private static float _weld;
        /// <summary>
        /// The smallest vertical share of a unit normal that still counts as walkable.
        /// </summary>
        private static float _minUp;
        private static Bounds _box;
        private static int _skipped;

        /// <summary>An obstacle's ground plan: a convex polygon in x-z (counter-clockwise seen from above) and its height range.</summary>
        private sealed class Footprint
        {
            /// <summary>
            /// Sized for an octagon; a box fills the first four entries, so loops must stop at
            /// Count.
            /// </summary>
            public readonly Vector3[] Corners = new Vector3[8];
            public int Count;
            public float MinY, MaxY;
            /// <summary>
            /// The box round the corners. Meets takes x and z from it and the height from MinY and
            /// MaxY.
            /// </summary>
            public Vector3 Min, Max;
        }

        public static void Run(NavMeshData data, NavMeshBuildSettings settings, List<NavMeshBuildSource> sources, Bounds box)
        {
            _vertices.Clear();
            _triangles.Clear();
            _areas.Clear();
            _nearCarving.Clear();
            _welded.Clear();
            _skipped = 0;
            _box = box;
            // A step that is zero, negative, tiny or not finite would spoil the division in Weld,
            // so 0.01 takes its place.
            _weld = settings.VoxelSize > 1e-5f && float.IsFinite(settings.VoxelSize) ? settings.VoxelSize : 0.01f;
            // A limit of 45 degrees gives about 0.7071, which a 60 degree slope (0.5) fails. The
            // small allowance lets a slope right at the limit pass despite rounding.
            _minUp = MathF.Cos(Math.Clamp(settings.AgentSlope, 0f, 90f) * MathF.PI / 180f) - 1e-5f;
            // Has to come before the sources, since AddTriangle cuts against this list as it goes.
            CollectObstacles(settings);
            foreach (var source in sources) AddSource(source);
            if (_skipped > 0) Log.Warning($"NavMeshBuilder: skipped {_skipped} degenerate source triangles (no area, or positions not finite)");
            FixTJunctions();
            data.Replace([.. _vertices], [.. _triangles], [.. _areas]);
        }

        private static void AddSource(NavMeshBuildSource source)
        {
            // An area serves as a bit number in 32-bit masks, hence the range.
            int area = Math.Clamp(source.Area, 0, 31);
            var m = source.Transform;
            switch (source.Shape)
            {
                case NavMeshBuildSourceShape.Mesh when source.SourceObject is Mesh mesh && mesh:
                {
                    var local = mesh.VertexData;
                    // The buffer grows but does not shrink, so entries past local.Length may
                    // belong to an earlier mesh.
                    if (_moved.Length < local.Length) _moved = new Vector3[Math.Max(local.Length, _moved.Length * 2)];
                    for (int i = 0; i < local.Length; i++) _moved[i] = m.MultiplyPoint3x4(local[i]);
                    var indices = mesh.TriangleData;
                    for (int i = 0; i + 2 < indices.Length; i += 3) AddTriangle(_moved[indices[i]], _moved[indices[i + 1]], _moved[indices[i + 2]], area);
                    break;
                }
                case NavMeshBuildSourceShape.Terrain when source.SourceObject is TerrainData terrain && terrain:
                {
                    int n = terrain.HeightmapResolution;
                    // A side of n samples makes n - 1 cells, each split into two triangles along
                    // the diagonal a-c.
                    for (int z = 0; z + 1 < n; z++)
                    {
                        for (int x = 0; x + 1 < n; x++)
                        {
                            var a = m.MultiplyPoint3x4(terrain.SamplePoint(x, z));
                            var b = m.MultiplyPoint3x4(terrain.SamplePoint(x + 1, z));
                            var c = m.MultiplyPoint3x4(terrain.SamplePoint(x + 1, z + 1));
                            var d = m.MultiplyPoint3x4(terrain.SamplePoint(x, z + 1));
                            AddTriangle(a, c, b, area);
                            AddTriangle(a, d, c, area);
                        }
                    }
                    break;
                }
                default:
                    Log.Warning($"NavMeshBuilder: a {source.Shape} source without its {(source.Shape == NavMeshBuildSourceShape.Mesh ? "mesh" : "terrain data")} is left out");
                    break;
            }
        }

        private static void AddTriangle(Vector3 a, Vector3 b, Vector3 c, int area)
        {
            // A NaN or infinity in one coordinate carries through the sum, so a single test covers
            // all nine.
            if (!float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z + c.X + c.Y + c.Z))
            {
                _skipped++;
                return;
            }
            var normal = Vector3.Cross(b - a, c - a);
            float length = normal.Magnitude;
            // Written as a negation so that a NaN length is skipped as well.
            if (!(length > 1e-9f))
            {
                _skipped++;
                return;
            }
            // The absolute value accepts either winding, so a triangle facing down counts as
            // ground too.
            if (Math.Abs(normal.Y) / length < _minUp) return; // too steep to walk
            var min = Vector3.Min(a, Vector3.Min(b, c));
            var max = Vector3.Max(a, Vector3.Max(b, c));
            var boxMin = _box.Min;
            var boxMax = _box.Max;
            if (max.X < boxMin.X || max.Y < boxMin.Y || max.Z < boxMin.Z || min.X > boxMax.X || min.Y > boxMax.Y || min.Z > boxMax.Z) return;
            bool inside = min.X >= boxMin.X && min.Y >= boxMin.Y && min.Z >= boxMin.Z && max.X <= boxMax.X && max.Y <= boxMax.Y && max.Z <= boxMax.Z;
            bool carved = false;
            foreach (var o in _obstacles)
            {
                if (Meets(o, min, max)) { carved = true; break; }
            }
            // A triangle wholly in the box and clear of obstacles keeps its own corners and is not
            // marked for FixTJunctions.
            if (inside && !carved)
            {
                Emit(a, b, c, area, false);
                return;
            }
            _polyA[0] = a;
            _polyA[1] = b;
            _polyA[2] = c;
            int count = 3;
            if (!inside)
            {
                for (int axis = 0; axis < 3 && count > 0; axis++)
                {
                    // Two clips per axis, there and back, leave the result in _polyA for the next
                    // axis and for the code after the loop.
                    count = ClipAxis(_polyA, count, _polyB, axis, boxMin[axis], true);
                    count = ClipAxis(_polyB, count, _polyA, axis, boxMax[axis], false);
                }
                if (count < 3) return;
            }
            if (carved) Carve(_polyA, count, 0, area);
            else EmitPolygon(_polyA, count, area, false);
        }

        /// <summary>
        /// Compares boxes, so it can accept a polygon that lies beside the footprint. Carve then
        /// splits that polygon along the edge lines but cuts no hole in it.
        /// </summary>
        private static bool Meets(Footprint o, Vector3 min, Vector3 max) =>
            min.X <= o.Max.X && max.X >= o.Min.X && min.Z <= o.Max.Z && max.Z >= o.Min.Z && min.Y <= o.MaxY && max.Y >= o.MinY;

        /// <summary>Keeps the part of the polygon on the inner side of the plane at <paramref name="at"/> across <paramref name="axis"/>.</summary>
        private static int ClipAxis(Vector3[] poly, int count, Vector3[] result, int axis, float at, bool keepAbove)
        {
            int n = 0;
            for (int i = 0; i < count; i++)
            {
                var p = poly[i];
                var q = poly[(i + 1) % count];
                float dp = keepAbove ? p[axis] - at : at - p[axis];
                float dq = keepAbove ? q[axis] - at : at - q[axis];
                if (dp >= 0f && n < MaxPolygon) result[n++] = p;
                if ((dp >= 0f) != (dq >= 0f) && n < MaxPolygon)
                {
                    // The distances dp and dq are positive on the kept side. With p at 2, q at 6
                    // and a lower plane at 3 they are -1 and 3, so the cut lies -1 / -4 = 0.25 of
                    // the way, at 3.
                    var cut = p + (q - p) * (dp / (dp - dq));
                    // Set outright, so that rounding cannot leave the cut beside the plane.
                    cut[axis] = at;
                    result[n++] = cut;
                }
            }
            return n;
        }

        /// <summary>Keeps the part of the polygon on one side (<paramref name="outside"/> or not) of the footprint's edge <paramref name="edge"/>.</summary>
        private static int ClipEdge(Vector3[] poly, int count, Vector3[] result, Footprint o, int edge, bool outside)
        {
            var a = o.Corners[edge];
            var b = o.Corners[(edge + 1) % o.Count];
            int n = 0;
            for (int i = 0; i < count; i++)
            {
                var p = poly[i];
                var q = poly[(i + 1) % count];
                // left of a->b (counter-clockwise) is inside
                float dp = (b.X - a.X) * (p.Z - a.Z) - (b.Z - a.Z) * (p.X - a.X);
                float dq = (b.X - a.X) * (q.Z - a.Z) - (b.Z - a.Z) * (q.X - a.X);
                if (outside)
                {
                    dp = -dp;
                    dq = -dq;
                }
                // A vertex right on the line has dp = 0 and is kept for both sides, so the two
                // parts touch. The cut point is interpolated in height as well, so it stays on the
                // polygon's surface.
                if (dp >= 0f && n < MaxPolygon) result[n++] = p;
                if ((dp >= 0f) != (dq >= 0f) && n < MaxPolygon) result[n++] = p + (q - p) * (dp / (dp - dq));
            }
            return n;
        }

        /// <summary>
        /// Cuts the polygon around obstacle <paramref name="index"/> and the ones after it: the part outside
        /// the obstacle is split into the pieces outside each of its edges in turn (and inside the edges
        /// before), which together cover everything but the obstacle.
        /// </summary>
        private static void Carve(Vector3[] poly, int count, int index, int area)
        {
            while (index < _obstacles.Count && !Meets(_obstacles[index], PolyMin(poly, count), PolyMax(poly, count))) index++;
            // No further obstacle meets the piece, so it is final. It is marked as near carving
            // even when nothing was cut from it, since its neighbours may have been cut.
            if (index >= _obstacles.Count)
            {
                EmitPolygon(poly, count, area, true);
                return;
            }
            var o = _obstacles[index];
            // Each call needs arrays of its own, because the recursion below runs while rest is
            // still in use.
            var rest = new Vector3[MaxPolygon];
            Array.Copy(poly, rest, count);
            int restCount = count;
            var piece = new Vector3[MaxPolygon];
            var next = new Vector3[MaxPolygon];
            for (int e = 0; e < o.Count && restCount >= 3; e++)
            {
                int n = ClipEdge(rest, restCount, piece, o, e, true);
                // The piece lies outside this obstacle, so the recursion goes on with the next
                // one. Pieces with next to no area in plan are dropped. A square footprint in the
                // middle of a large triangle yields four pieces, one per edge.
                if (n >= 3 && Area2(piece, n) > 1e-8f) Carve(piece[..n], n, index + 1, area);
                // Later edges see just what lies inside this one, which keeps the pieces from
                // overlapping.
                restCount = ClipEdge(rest, restCount, next, o, e, false);
                (rest, next) = (next, rest);
            }
            // what is left lies under the obstacle
        }

        private static Vector3 PolyMin(Vector3[] poly, int count)
        {
            var min = poly[0];
            for (int i = 1; i < count; i++) min = Vector3.Min(min, poly[i]);
            return min;
        }

        private static Vector3 PolyMax(Vector3[] poly, int count)
        {
            var max = poly[0];
            for (int i = 1; i < count; i++) max = Vector3.Max(max, poly[i]);
            return max;
        }

        /// <summary>
        /// Twice the area in plan, from the cross products of successive corners; the absolute
        /// value makes the winding irrelevant.
        /// </summary>
        private static float Area2(Vector3[] poly, int count)
        {
            float sum = 0f;
            for (int i = 0; i < count; i++)
            {
                var p = poly[i];
                var q = poly[(i + 1) % count];
                sum += p.X * q.Z - q.X * p.Z;
            }
            return Math.Abs(sum);
        }

        private static void EmitPolygon(Vector3[] poly, int count, int area, bool nearCarving)
        {
            // A fan from the first vertex, which needs a convex polygon; cutting a triangle along
            // straight lines keeps it convex. Five vertices give (0, 1, 2), (0, 2, 3) and (0, 3,
            // 4).
            for (int i = 1; i + 1 < count; i++) Emit(poly[0], poly[i], poly[i + 1], area, nearCarving);
        }

        private static void Emit(Vector3 a, Vector3 b, Vector3 c, int area, bool nearCarving)
        {
            int ia = Weld(a), ib = Weld(b), ic = Weld(c);
            // Two corners in one weld cell leave no triangle, so a triangle smaller than the grid
            // step may vanish. Returning before the lists are touched keeps them in step.
            if (ia == ib || ib == ic || ia == ic) return; // welded away
            _triangles.Add(ia);
            _triangles.Add(ib);
            _triangles.Add(ic);
            _areas.Add(area);
            _nearCarving.Add(nearCarving);
        }

        private static int Weld(Vector3 v)
        {
            // Rounds to the nearest grid point. With a step of 1/6, x = 0.30 and x = 0.35 both
            // give 2 and share a vertex, while 0.42 gives 3. Close points on either side of a cell
            // border stay apart.
            var key = ((int)MathF.Floor(v.X / _weld + 0.5f), (int)MathF.Floor(v.Y / _weld + 0.5f), (int)MathF.Floor(v.Z / _weld + 0.5f));
            if (_welded.TryGetValue(key, out int index)) return index;
            index = _vertices.Count;
            // The first vertex in a cell keeps its exact position and stands for the later ones;
            // nothing is snapped to the grid.
            _vertices.Add(v);
            _welded[key] = index;
            return index;
        }

        private static void CollectObstacles(NavMeshBuildSettings settings)
        {
            _obstacles.Clear();
            float grow = Math.Max(0f, settings.AgentRadius);
            foreach (var obstacle in NavMeshObstacle.All)
            {
                if (!obstacle.Carving || !obstacle.IsActiveAndEnabled) continue;
                var t = obstacle.Transform;
                var m = t.LocalToWorldMatrix;
                var scale = t.LossyScale;
                var half = obstacle.Size * 0.5f;
                var f = new Footprint();
                if (obstacle.Shape == NavMeshObstacleShape.Box)
                {
                    // the box's plan in its own space, widened by the agent's radius in world units
                    float hx = half.X + (Math.Abs(scale.X) > 1e-6f ? grow / Math.Abs(scale.X) : 0f);
                    // The matrix will scale the growth too, so it is divided by the scale first:
                    // 0.5 at scale 2 becomes 0.25 here and 0.5 again in the world. A scale near
                    // zero gets no growth, which avoids the division.
                    float hz = half.Z + (Math.Abs(scale.Z) > 1e-6f ? grow / Math.Abs(scale.Z) : 0f);
                    var c = obstacle.Center;
                    Vector3[] plan = [new(c.X - hx, c.Y, c.Z - hz), new(c.X + hx, c.Y, c.Z - hz), new(c.X + hx, c.Y, c.Z + hz), new(c.X - hx, c.Y, c.Z + hz)];
                    for (int i = 0; i < 4; i++) f.Corners[i] = m.MultiplyPoint3x4(plan[i]);
                    f.Count = 4;
                }
                else
                {
                    var centre = m.MultiplyPoint3x4(obstacle.Center);
                    // The larger of the two horizontal scales is used, so under uneven scaling the
                    // circle covers the wider direction.
                    float r = obstacle.Radius * Math.Max(Math.Abs(scale.X), Math.Abs(scale.Z)) + grow;
                    // an octagon round the circle
                    float reach = r / MathF.Cos(MathF.PI / 8f);
                    for (int i = 0; i < 8; i++)
                    {
                        // The half step turns flat sides towards the x and z axes. Dividing by
                        // cos(22.5 degrees) puts the corners at about 1.082 r, so the sides touch
                        // the circle instead of cutting into it.
                        float angle = (i + 0.5f) * MathF.PI / 4f;
                        f.Corners[i] = centre + new Vector3(MathF.Cos(angle) * reach, 0f, MathF.Sin(angle) * reach);
                    }
                    f.Count = 8;
                }
                // ClipEdge takes the left of an edge as inside, which holds just for a positive
                // signed area; the wrong order would swap inside and outside.
                if (SignedArea(f) < 0f) Array.Reverse(f.Corners, 0, f.Count); // mirrored objects turn the plan over
                var box = new Bounds(obstacle.Center, obstacle.Size).Transformed(m);
                // Lowered by the agent's height, so ground under a raised obstacle is cut where
                // the agent would not fit: with the underside at 3 and a height of 2, ground from
                // 1 upwards is affected.
                f.MinY = box.Min.Y - Math.Max(0f, settings.AgentHeight);
                f.MaxY = box.Max.Y;
                f.Min = f.Max = f.Corners[0];
                for (int i = 1; i < f.Count; i++)
                {
                    f.Min = Vector3.Min(f.Min, f.Corners[i]);
                    f.Max = Vector3.Max(f.Max, f.Corners[i]);
                }
                _obstacles.Add(f);
            }
        }

        private static float SignedArea(Footprint f)
        {
            float sum = 0f;
            for (int i = 0; i < f.Count; i++)
            {
                var p = f.Corners[i];
                var q = f.Corners[(i + 1) % f.Count];
                sum += p.X * q.Z - q.X * p.Z;
            }
            return sum;
        }

        /// <summary>
        /// Cutting leaves vertices in the middle of neighbouring triangles' edges, which would not count
        /// as shared edges: each cut triangle with such a vertex on an edge is split there (fanned from
        /// its centre), so the neighbours meet edge to edge again.
        /// </summary>
        private static void FixTJunctions()
        {
            if (_obstacles.Count == 0) return;
            var candidates = new HashSet<int>();
            for (int t = 0; t < _areas.Count; t++)
            {
                if (!_nearCarving[t]) continue;
                // Vertices of marked triangles are the ones tested against edges. The set matters
                // because neighbouring triangles share indices.
                for (int k = 0; k < 3; k++) candidates.Add(_triangles[t * 3 + k]);
            }
            if (candidates.Count == 0) return;
            // Taken before the loop, as split pieces are appended to the same lists and are not to
            // be examined again.
            int triangleCount = _areas.Count;
            var onEdge = new List<(float At, int Vertex)>();
            var ring = new List<int>();
            // Welding may replace a cut vertex by one slightly off the edge, so a distance of half
            // a weld step still counts as on it.
            float eps = Math.Max(_weld * 0.5f, 1e-4f);
            for (int t = 0; t < triangleCount; t++)
            {
                if (!_nearCarving[t]) continue;
                ring.Clear();
                bool split = false;
                for (int k = 0; k < 3; k++)
                {
                    int ia = _triangles[t * 3 + k], ib = _triangles[t * 3 + (k + 1) % 3];
                    var a = _vertices[ia];
                    var b = _vertices[ib];
                    var ab = b - a;
                    float len2 = ab.SqrMagnitude;
                    ring.Add(ia);
                    onEdge.Clear();
                    foreach (int v in candidates)
                    {
                        if (v == ia || v == ib) continue;
                        var p = _vertices[v];
                        // The position along the edge, from 0 at a to 1 at b. The divisor is not
                        // zero: Emit refuses a triangle with two equal indices, and different
                        // indices come from different weld cells.
                        float at = Vector3.Dot(p - a, ab) / len2;
                        if (at <= 1e-4f || at >= 1f - 1e-4f) continue;
                        if ((a + ab * at - p).SqrMagnitude > eps * eps) continue;
                        onEdge.Add((at, v));
                    }
                    if (onEdge.Count == 0) continue;
                    split = true;
                    // Sorting from a to b keeps the ring running round the triangle; out of order,
                    // the pieces would overlap.
                    onEdge.Sort((x, y) => x.At.CompareTo(y.At));
                    foreach (var (_, v) in onEdge) ring.Add(v);
                }
                if (!split) continue;
                // A fan from a corner would make flat triangles with the vertices on that corner's
                // own edges; the centre avoids them. It is added without Weld, so it cannot merge
                // into an existing vertex.
                var centre = (_vertices[_triangles[t * 3]] + _vertices[_triangles[t * 3 + 1]] + _vertices[_triangles[t * 3 + 2]]) / 3f;
                int middle = _vertices.Count;
                _vertices.Add(centre);
                int area = _areas[t];
                // the first piece takes the triangle's own place, the others are appended
                for (int i = 0; i < ring.Count; i++)
                {
                    // One extra vertex makes a ring of four and so four pieces, one in place and
                    // three appended. The ring holds copies of the indices, so overwriting the
                    // triangle does not disturb it.
                    int p = ring[i], q = ring[(i + 1) % ring.Count];
                    if (i == 0)
                    {
                        _triangles[t * 3] = middle;
                        _triangles[t * 3 + 1] = p;
                        _triangles[t * 3 + 2] = q;
                        continue;
                    }
                    _triangles.Add(middle);
                    _triangles.Add(p);
                    _triangles.Add(q);
                    _areas.Add(area);
                    // Keeps this list as long as _areas; the value itself is not read, as the loop
                    // ends at triangleCount.
                    _nearCarving.Add(false);
                }
            }
        }
    }
}
