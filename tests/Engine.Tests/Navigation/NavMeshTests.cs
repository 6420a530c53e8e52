/*
 * Checks navigation meshes from both sides: queries and agents on a mesh made by hand, and meshes
 * built from object meshes or a terrain. A NavMeshData is registered with NavMesh.AddNavMeshData,
 * and the static NavMesh queries then work on it. A build fills a data object that is already
 * registered, so queries see the result without registering again. NavMesh.Raycast returns true
 * when the walk is blocked, so a free leg is asserted as false.
 */
using Engine.AI;

namespace Engine.Tests.Navigation;

public sealed class NavMeshTests : EngineTest
{
    // An L of three unit-2 squares on y = 0: (0..2, 0..2), (2..4, 0..2) and (2..4, 2..4); the corner square (0..2, 2..4) is a hole.
    private static void AddL()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        foreach (var (x, z) in new[] { (0, 0), (2, 0), (2, 2) })
        {
            // Each square brings its own four vertices, so indices start from the count so far and
            // corners shared by squares are stored more than once.
            int b = v.Count;
            v.AddRange([new(x, 0, z), new(x + 2, 0, z), new(x + 2, 0, z + 2), new(x, 0, z + 2)]);
            // The triangles are wound so that the cross product of their edges points up.
            t.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        NavMesh.AddNavMeshData(new NavMeshData([.. v], [.. t]));
    }

    [Theory]
    [InlineData(1f, 0.5f, 1f, 1f, true, 1f, 0f, 1f)] // above the mesh: straight down
    [InlineData(1f, 0f, 3f, 0.9f, false, 1f, 0f, 3f)] // in the hole, one unit from an edge: too far
    [InlineData(1f, 0f, 3f, 1.1f, true, 1f, 0f, 2f)]
    public void Sampling_finds_the_nearest_point_within_reach(float x, float y, float z, float reach, bool found, float hx, float hy, float hz)
    {
        AddL();
        Assert.Equal(found, NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, reach, NavMesh.AllAreas));
        // The hole's middle (1, 0, 3) is one unit from both (1, 0, 2) and (2, 0, 3), so the last
        // case also pins which of two equally near points is returned.
        var expected = new Vector3(hx, hy, hz);
        if (found) Assert.True(Vector3.Distance(expected, hit.Position) < 1e-3f, hit.Position.ToString());
    }

    [Fact]
    public void Walks_stop_at_the_hole_and_paths_go_round_it()
    {
        AddL();
        // This diagonal passes exactly through (2, 0, 2), the corner all three squares share, and
        // must count as walkable.
        Assert.True(NavMesh.Raycast(new Vector3(1, 0, 1), new Vector3(3, 0, 3), out var blocked, NavMesh.AllAreas) == false);
        Assert.True(NavMesh.Raycast(new Vector3(1, 0, 1), new Vector3(1, 0, 3), out blocked, NavMesh.AllAreas));
        Assert.Equal(2f, blocked.Position.Z, 3);
        var path = new NavMeshPath();
        // The straight line would be at z = 2.25 when x = 2, inside the hole, so the path has to
        // bend at the inner corner.
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(3, 0, 3.5f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(new Vector3(1, 0, 1), path.Corners[0]);
        Assert.Equal(new Vector3(3, 0, 3.5f), path.Corners[^1]);
        // every leg is walkable
        for (int i = 0; i + 1 < path.Corners.Length; i++)
            Assert.False(NavMesh.Raycast(path.Corners[i], path.Corners[i + 1], out _, NavMesh.AllAreas));

        var agent = new GameObject("agent").AddComponent<NavMeshAgent>();
        // The agent is put on the mesh first, so that the destination is searched from (1, 0, 1).
        agent.Warp(new Vector3(1, 0, 1));
        Assert.True(agent.SetDestination(new Vector3(3, 0, 3.5f)));
        // Three seconds for a route of about 3.2 units, and arriving must also clear the path.
        Frames(30, 0.1f);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(3, 0, 3.5f)) < 1e-3f);
        Assert.False(agent.HasPath);
        var mesh = NavMesh.CalculateTriangulation();
        // Three squares make 6 triangles, or 18 indices. Their 12 stored vertices fall to 8
        // distinct ones.
        Assert.Equal((18, 8), (mesh.Indices.Length, mesh.Vertices.Length)); // shared corners welded
    }

    // A flat 20 by 20 ground of unit squares from (-10, 0, -10), as a mesh placed by its object.
    private static GameObject Ground(float y = 0f)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int z = 0; z <= 20; z++)
            for (int x = 0; x <= 20; x++) v.Add(new Vector3(x - 10, 0, z - 10));
        for (int z = 0; z < 20; z++)
            for (int x = 0; x < 20; x++)
            {
                // A row has 21 vertices, so a + 21 is the neighbour one row on in z: x = 3, z = 2
                // gives 45, and 66 above it.
                int a = z * 21 + x;
                t.AddRange([a, a + 21, a + 1, a + 1, a + 21, a + 22]);
            }
        var go = new GameObject("ground");
        go.Transform.Position = new Vector3(0, y, 0);
        go.AddComponent<MeshFilter>().SharedMesh = new Mesh { Vertices = [.. v], Triangles = [.. t] };
        return go;
    }

    /// <summary>
    /// Vertices are local to their object, so each source carries the matrix that places them in
    /// the world. The objects must have a MeshFilter.
    /// </summary>
    private static List<NavMeshBuildSource> Sources(params GameObject[] objects) =>
        [.. objects.Select(o => new NavMeshBuildSource
        {
            Shape = NavMeshBuildSourceShape.Mesh,
            SourceObject = o.GetComponent<MeshFilter>()!.SharedMesh,
            Transform = o.Transform.LocalToWorldMatrix,
        })];

    [Fact]
    public void A_built_mesh_keeps_to_its_box_and_the_slope_and_paths_go_round_a_carving_obstacle()
    {
        var ground = Ground();
        var wall = new GameObject("wall"); // too steep to walk: left out
        wall.AddComponent<MeshFilter>().SharedMesh = new Mesh { Vertices = [new(0, 0, 5), new(0, 3, 5), new(3, 0, 5)], Triangles = [0, 1, 2] };
        var block = new GameObject("block").AddComponent<NavMeshObstacle>();
        block.Transform.Position = new Vector3(0, 0.5f, 0);
        // Centred on the origin, the block covers x from -1 to 1 and z from -6 to 6. With the
        // agent's 0.5 the cut reaches 1.5 and 6.5, which leaves a strip up to the box edge at 8 to
        // walk round.
        block.Size = new Vector3(2, 1, 12);
        block.Carving = true;
        var data = new NavMeshData();
        NavMesh.AddNavMeshData(data);
        var box = new Bounds(Vector3.Zero, new Vector3(16, 4, 16));
        Assert.True(NavMeshBuilder.UpdateNavMeshData(data, NavMesh.GetSettingsByID(0), Sources(ground, wall), box));
        // The ground reaches 10 each way, so bounds of 8 show it was clipped to the box.
        Assert.InRange(data.SourceBounds.Min.X, -8.001f, -7.999f);
        Assert.InRange(data.SourceBounds.Max.Z, 7.999f, 8.001f);
        // The wall rises to 3, so a top of 0 shows that none of it was kept.
        Assert.Equal(0f, data.SourceBounds.Max.Y, 3);

        // the obstacle (1 wide each side, plus the agent's 0.5) is cut out: nothing to stand on at its middle
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 0), out _, 1f, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 0), out var near, 2f, NavMesh.AllAreas));
        // Both sides of the block are equally near, so only the size of X is checked.
        Assert.Equal(1.5f, MathF.Abs(near.Position.X), 2);
        // and 1.5 above the mesh is out of reach of a 1-unit sample
        Assert.False(NavMesh.SamplePosition(new Vector3(-5, 1.5f, 0), out _, 1f, NavMesh.AllAreas));
        Assert.True(NavMesh.Raycast(new Vector3(-5, 0, 0.3f), new Vector3(5, 0, 0.3f), out var stop, NavMesh.AllAreas), "r1");
        // At z = 0 the ray runs along a row of ground vertices and triangle edges, while at z =
        // 0.3 it crosses the triangles' insides. Both must be stopped.
        Assert.True(NavMesh.Raycast(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), out stop, NavMesh.AllAreas), "r0");
        Assert.Equal(-1.5f, stop.Position.X, 2);

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(path.Corners.Length >= 3);
        Assert.Contains(path.Corners, c => MathF.Abs(c.Z) >= 6.4f); // round the end of the block
        for (int i = 0; i + 1 < path.Corners.Length; i++)
            Assert.False(NavMesh.Raycast(path.Corners[i], path.Corners[i + 1], out _, NavMesh.AllAreas), $"leg {i} is blocked");

        // without carving the way is straight
        block.Carving = false;
        // The mesh has to be built again for the change to show. The same data object is refilled,
        // so it is not added a second time.
        NavMeshBuilder.UpdateNavMeshData(data, NavMesh.GetSettingsByID(0), Sources(ground), box);
        Assert.False(NavMesh.Raycast(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), out _, NavMesh.AllAreas));
    }

    [Fact]
    public void An_asynchronous_build_lands_on_a_later_frame_and_bad_triangles_are_skipped_with_a_line()
    {
        var ground = Ground();
        var bad = new GameObject("bad");
        // The first triangle has three points on one line and so no area; the second has a NaN
        // corner. These are the two the log line counts.
        bad.AddComponent<MeshFilter>().SharedMesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(float.NaN, 0, 0), new(0, 0, 1)],
            Triangles = [0, 1, 2, 3, 4, 1],
        };
        var data = new NavMeshData();
        NavMesh.AddNavMeshData(data);
        var op = NavMeshBuilder.UpdateNavMeshDataAsync(data, NavMesh.GetSettingsByID(0), Sources(ground, bad), new Bounds(Vector3.Zero, new Vector3(8, 4, 8)));
        // Until a frame has run, the operation is open and the data still holds no triangles.
        Assert.False(op.IsDone);
        Assert.Empty(data.Triangles);
        Frames(1);
        Assert.True(op.IsDone);
        Assert.NotEmpty(data.Triangles);
        Assert.True(NavMesh.SamplePosition(new Vector3(3, 0.2f, 3), out _, 1f, NavMesh.AllAreas));
        Assert.Contains(Logged, l => l.Message.Contains("skipped 2 degenerate"));
    }

    [Fact]
    public void Terrains_build_from_their_height_field()
    {
        var data = new TerrainData { HeightmapResolution = 5, Size = new Vector3(8, 4, 8) };
        var heights = new float[5, 5];
        // Heights are fractions of Size.Y, so 0.25 * 4 gives 1. Sample [2, 2] is the middle of the
        // 5 by 5 grid, which the source's shift of -4 puts at the origin.
        heights[2, 2] = 0.25f; // a bump of 1 at the middle
        data.SetHeights(0, 0, heights);
        var nav = new NavMeshData();
        NavMesh.AddNavMeshData(nav);
        var sources = new List<NavMeshBuildSource> { new() { Shape = NavMeshBuildSourceShape.Terrain, SourceObject = data, Transform = Matrix4x4.Translate(new Vector3(-4, 0, -4)) } };
        NavMeshBuilder.UpdateNavMeshData(nav, NavMesh.GetSettingsByID(0), sources, new Bounds(Vector3.Zero, new Vector3(20, 20, 20)));
        // Five samples a side make 4 by 4 cells of two triangles each, with one area entry per
        // triangle: 32. The sides of the bump are therefore kept as walkable.
        Assert.Equal(32, nav.Areas.Length);
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 3, 0), out var top, 5f, NavMesh.AllAreas));
        Assert.Equal(1f, top.Position.Y, 3);
    }
}
