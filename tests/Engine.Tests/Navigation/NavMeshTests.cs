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
            int b = v.Count;
            v.AddRange([new(x, 0, z), new(x + 2, 0, z), new(x + 2, 0, z + 2), new(x, 0, z + 2)]);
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
        var expected = new Vector3(hx, hy, hz);
        if (found) Assert.True(Vector3.Distance(expected, hit.Position) < 1e-3f, hit.Position.ToString());
    }

    [Fact]
    public void Walks_stop_at_the_hole_and_paths_go_round_it()
    {
        AddL();
        Assert.True(NavMesh.Raycast(new Vector3(1, 0, 1), new Vector3(3, 0, 3), out var blocked, NavMesh.AllAreas) == false);
        Assert.True(NavMesh.Raycast(new Vector3(1, 0, 1), new Vector3(1, 0, 3), out blocked, NavMesh.AllAreas));
        Assert.Equal(2f, blocked.Position.Z, 3);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(3, 0, 3.5f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(new Vector3(1, 0, 1), path.Corners[0]);
        Assert.Equal(new Vector3(3, 0, 3.5f), path.Corners[^1]);
        // every leg is walkable
        for (int i = 0; i + 1 < path.Corners.Length; i++)
            Assert.False(NavMesh.Raycast(path.Corners[i], path.Corners[i + 1], out _, NavMesh.AllAreas));

        var agent = new GameObject("agent").AddComponent<NavMeshAgent>();
        agent.Warp(new Vector3(1, 0, 1));
        Assert.True(agent.SetDestination(new Vector3(3, 0, 3.5f)));
        Frames(30, 0.1f);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(3, 0, 3.5f)) < 1e-3f);
        Assert.False(agent.HasPath);
        var mesh = NavMesh.CalculateTriangulation();
        Assert.Equal((18, 8), (mesh.Indices.Length, mesh.Vertices.Length)); // shared corners welded
    }
}
