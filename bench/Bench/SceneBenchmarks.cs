/*
 * Builds one scene that all the benchmarks here share: random colliders and rays, a navigation
 * mesh made from a grid, and 30 objects carrying two trigger components each. Setup also runs the
 * navigation rebuild, 200 engine steps and the path queries once, so their first use falls outside
 * the timing. The ray benchmarks only read the prepared arrays, while the navigation and frame
 * benchmarks reuse and change the shared objects. Each benchmark returns a number that depends on
 * its work.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.AI;
using Game;

namespace Bench;

/// <summary>
/// Scene queries: 100,000 ray casts against 2,000 colliders through the physics scene, beside every
/// tenth of the same rays tested against every collider in a plain loop (both per ray); a local navigation rebuild over 50,000
/// source triangles, beside transforming and welding the same triangles alone; and trigger polls and
/// path queries after warm-up, whose allocations the memory column shows (the trigger polls beside the
/// same frames with the triggers inactive).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class SceneBenchmarks
{
    /// <summary>
    /// 100,000 rays at a stride of 10 leave 10,000 for the plain loop. Both benchmarks derive
    /// OperationsPerInvoke from these constants, so a change here keeps the per-ray figures right,
    /// but the numbers in the descriptions are plain text.
    /// </summary>
    private const int Rays = 100_000, Colliders = 2_000, PlainStride = 10;

    private Ray[] _rays = null!;
    private Collider[] _colliders = null!;
    private NavMeshData _data = null!;
    private List<NavMeshBuildSource> _sources = null!;
    private Mesh _sourceMesh = null!;
    private Matrix4x4 _sourceMatrix;
    /// <summary>
    /// Maps a rounded grid cell to the index of its vertex in _welded. The two are cleared and
    /// filled together, so each stored index is valid in the list.
    /// </summary>
    private readonly Dictionary<(int, int, int), int> _weld = [];
    private readonly List<Vector3> _welded = [];
    private readonly NavMeshPath _path = new();
    private readonly Collider[] _found = new Collider[8];
    private GameObject _triggers = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize();
        Log.ConsoleEnabled = false;
        var random = new Random(11);
        _colliders = new Collider[Colliders];
        for (int i = 0; i < Colliders; i++)
        {
            var go = new GameObject("c" + i);
            // The upper bound of Next is exclusive, so heights are whole numbers from 0 to 5 and
            // the other two axes run from -100 to 99.
            go.Transform.Position = new Vector3(random.Next(-100, 100), random.Next(0, 6), random.Next(-100, 100));
            go.Transform.Rotation = Quaternion.Euler(0, random.Next(0, 360), 0);
            // The remainder deals the shapes out evenly: of 2,000 colliders, 667 are boxes, 667
            // spheres and 666 capsules.
            _colliders[i] = (i % 3) switch
            {
                0 => go.AddComponent<BoxCollider>(),
                1 => go.AddComponent<SphereCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
        }
        _rays = new Ray[Rays];
        for (int i = 0; i < Rays; i++)
        {
            var origin = new Vector3(random.Next(-110, 110), 20f, random.Next(-110, 110));
            // The ray starts at height 20, above the collider centres, and points down. Each
            // sideways part is at most half the downward one, so a ray drifts no more than 10
            // units per axis on its way to height 0.
            var dir = new Vector3((float)random.NextDouble() - 0.5f, -1f, (float)random.NextDouble() - 0.5f);
            _rays[i] = new Ray(origin, dir);
        }

        // 125 by 200 squares, 50,000 triangles, placed a little turned and moved
        const int w = 125, h = 200;
        // A grid of 125 by 200 squares has one more vertex than squares on each side: 126 * 201 =
        // 25,326.
        var vertices = new Vector3[(w + 1) * (h + 1)];
        for (int z = 0; z <= h; z++)
            for (int x = 0; x <= w; x++) vertices[z * (w + 1) + x] = new Vector3(x * 0.5f, (x + z) % 3 * 0.05f, z * 0.5f);
        var triangles = new int[w * h * 6];
        for (int z = 0, t = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                // Index of the square's corner at (x, z); the next row starts w + 1 = 126 vertices
                // later. The first square gives the triangles (0, 126, 1) and (1, 126, 127), which
                // share the edge from 1 to 126.
                int a = z * (w + 1) + x;
                (triangles[t], triangles[t + 1], triangles[t + 2]) = (a, a + w + 1, a + 1);
                (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (a + 1, a + w + 1, a + w + 2);
                // Declared in the outer loop, t runs on across the rows and ends at 150,000, the
                // length of the array.
                t += 6;
            }
        _sourceMesh = new Mesh { Vertices = vertices, Triangles = triangles };
        _sourceMatrix = Matrix4x4.TRS(new Vector3(-30, 0, -50), Quaternion.Euler(0, 5, 0), Vector3.One);
        _sources = [new NavMeshBuildSource { Shape = NavMeshBuildSourceShape.Mesh, SourceObject = _sourceMesh, Transform = _sourceMatrix }];
        _data = new NavMeshData();
        // The data object is registered once, and each later rebuild updates this same object.
        NavMesh.AddNavMeshData(_data);
        Rebuild(); // the mesh the path queries walk on

        // triggers far from the player: polled, never called
        LayerMask.SetLayerName(9, "Battle");
        var player = new GameObject("MainRolePlayerObject") { Layer = 9 };
        player.AddComponent<SphereCollider>();
        player.Transform.Position = new Vector3(500, 0, 500);
        _triggers = new GameObject("Triggers");
        for (int i = 0; i < 30; i++)
        {
            var t = new GameObject("trigger" + i);
            // One parent for all the trigger objects lets the baseline switch them off and on with
            // a single SetActive call.
            t.Transform.SetParent(_triggers.Transform, false);
            // The triggers lie between x = 0 and x = 87, more than 600 units from the player at
            // (500, 0, 500).
            t.Transform.Position = new Vector3(i * 3, 0, 0);
            t.AddComponent<GuideTigger>();
            t.AddComponent<InOutTrigger>();
        }
        for (int i = 0; i < 200; i++) EngineLoop.Step(0.02f); // warm-up
        PathQueries();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    // The plain loop tests every tenth ray (10,000 against all 2,000 colliders, some three seconds);
    // both sides are given per ray, so the ratio compares the same work.
    [Benchmark(Baseline = true, OperationsPerInvoke = Rays / PlainStride, Description = "per ray: every collider in a plain loop (10,000 of the rays)")]
    [BenchmarkCategory("Ray casts")]
    public int Plain_loop_ray_casts()
    {
        int hits = 0;
        for (int r = 0; r < _rays.Length; r += PlainStride)
        {
            var ray = _rays[r];
            // Infinity stands for no hit yet. The loop can't stop at the first hit, because a
            // later collider in the array may be nearer.
            float best = float.PositiveInfinity;
            foreach (var c in _colliders)
            {
                if (c.Raycast(ray, out var hit, 100f) && hit.Distance < best) best = hit.Distance;
            }
            if (best < float.PositiveInfinity) hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays, Description = "per ray: 100,000 scene ray casts")]
    [BenchmarkCategory("Ray casts")]
    public int Scene_ray_casts()
    {
        // Counts hits over all the rays, so this total is not comparable with that of the plain
        // loop, which tests a tenth of them.
        int hits = 0;
        foreach (var ray in _rays)
        {
            if (Engine.Physics.Raycast(ray, out _, 100f)) hits++;
        }
        return hits;
    }

    [Benchmark(Baseline = true, Description = "transform and weld 50,000 triangles")]
    [BenchmarkCategory("Navigation build")]
    public int Transform_and_weld()
    {
        // Clear keeps the capacity of both collections, so later runs don't pay for growing them
        // again.
        _weld.Clear();
        _welded.Clear();
        var local = _sourceMesh.Vertices;
        var indices = _sourceMesh.Triangles;
        // Allocated on each call, so it shows in the memory column.
        var moved = new Vector3[local.Length];
        for (int i = 0; i < local.Length; i++) moved[i] = _sourceMatrix.MultiplyPoint3x4(local[i]);
        const float step = 1f / 6f;
        int kept = 0;
        foreach (int index in indices)
        {
            var v = moved[index];
            // Rounds each coordinate to the nearest multiple of a sixth. For example 0.3 and 0.35
            // scale to 1.8 and 2.1, and both give 2. Floor keeps this right below zero, where a
            // cast alone would cut towards zero: -0.3 gives -2, not -1.
            var key = ((int)MathF.Floor(v.X / step + 0.5f), (int)MathF.Floor(v.Y / step + 0.5f), (int)MathF.Floor(v.Z / step + 0.5f));
            if (!_weld.TryGetValue(key, out int w))
            {
                // The first vertex in a cell stays as its representative; later ones only look up
                // its index.
                w = _welded.Count;
                _welded.Add(v);
                _weld[key] = w;
            }
            // Adds one for each odd index, which makes the result depend on every lookup.
            kept += w & 1;
        }
        return kept;
    }

    [Benchmark(Description = "local navigation rebuild, 50,000 triangles")]
    [BenchmarkCategory("Navigation build")]
    public int Rebuild()
    {
        // The mesh is 62.5 by 100 units before its turn of 5 degrees and lies wholly inside this
        // box, so all its triangles take part.
        NavMeshBuilder.UpdateNavMeshData(_data, NavMesh.GetSettingsByID(0), _sources, new Bounds(Vector3.Zero, new Vector3(200, 20, 200)));
        return _data.Triangles.Length;
    }

    [Benchmark(Baseline = true, Description = "450 frames, the triggers' objects inactive")]
    [BenchmarkCategory("Trigger polls")]
    public int Frames_without_trigger_polls()
    {
        _triggers.SetActive(false);
        for (int i = 0; i < 450; i++) EngineLoop.Step(0.02f);
        // Restores the active state, so each invocation starts from the same scene. Both switches
        // fall inside the timed region.
        _triggers.SetActive(true);
        return Time.FrameCount;
    }

    [Benchmark(Description = "450 frames with 60 triggers polling on their cadences")]
    [BenchmarkCategory("Trigger polls")]
    public int Trigger_poll_frames()
    {
        for (int i = 0; i < 450; i++) EngineLoop.Step(0.02f);
        return Time.FrameCount;
    }

    [Benchmark(Description = "1,000 sphere overlaps and 100 path queries over 50,000 triangles")]
    [BenchmarkCategory("Overlaps and paths")]
    public int PathQueries()
    {
        int n = 0;
        for (int i = 0; i < 1000; i++)
        {
            n += Engine.Physics.OverlapSphereNonAlloc(new Vector3(i % 50, 0, 0), 2f, _found);
            // Nine of ten rounds end here, so 1,000 overlaps go with 100 path queries.
            if (i % 10 != 0) continue;
            NavMesh.CalculatePath(new Vector3(-20 + i % 7, 0, -40), new Vector3(20, 0, 40 - i % 5), NavMesh.AllAreas, _path);
            n += _path.GetCornersNonAlloc([]);
        }
        return n;
    }
}
