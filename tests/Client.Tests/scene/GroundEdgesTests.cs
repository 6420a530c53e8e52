/*
 * Checks by hand-worked cases how a move over a small triangle ground is allowed, turned along a
 * boundary edge or refused by an obstacle. QVGroundEdges answers static calls for one current
 * ground, and QVNavMeshObstacleManager keeps obstacles in a static slot table, so the constructor
 * and Dispose clear that shared state around each test. The private builders put grounds, height
 * boxes and obstacles into the scene before a test asks the static calls.
 */
using Engine;
using QVFramework;

namespace Client.Tests.scene;

/// <summary>Move checks over a ground mesh with its boundary edges and registered obstacles, held to worked examples.</summary>
public sealed class GroundEdgesTests : IDisposable
{
    private readonly List<string> _logged = [];

    /// <summary>
    /// xUnit makes a new instance for each case, so this runs before each one. HeightBox looks the
    /// layers up by name, and the slot test expects its first obstacle at index 0, so both must be
    /// ready here.
    /// </summary>
    public GroundEdgesTests()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = false;
        Log.MessageReceived += (message, _, _) => _logged.Add(message);
        LayerMask.SetLayerName(8, "Ground");
        LayerMask.SetLayerName(9, "GroundTerrain");
        QVNavMeshObstacleManager._navMeshObstacles.Clear();
    }

    public void Dispose()
    {
        ClientState.Reset();
        QVNavMeshObstacleManager._navMeshObstacles.Clear();
        Log.ConsoleEnabled = true;
    }

    // A 20 by 20 ground from the origin: triangle 0 where x <= z, triangle 1 where x >= z; its edge along
    // z = 0 from (0, 0, 0) to (10, 0, 0) belongs to triangle 1 and names the edge along x = 0 as its neighbour.
    private static QVGroundEdges Ground(string name = "ground")
    {
        var go = new GameObject(name);
        // The object stays inactive until its edges are filled: enabling the component is what
        // resolves neighborIndex into neighbor and makes the ground current.
        go.SetActive(false);
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(20, 0, 0), new(20, 0, 20), new(0, 0, 20)], Triangles = [0, 3, 2, 0, 2, 1] };
        go.AddComponent<MeshCollider>().SharedMesh = mesh;
        var ground = go.AddComponent<QVGroundEdges>();
        // An edge's direction is its first end minus its second, here (-10, 0, 0) normalised to
        // (-1, 0, 0). Neighbour index 1 is the edge added next; 7 is outside the list and gets
        // logged.
        ground.edges.Add(new QVGroundEdges.Edges(new Vector3(0, 0, 0), new Vector3(10, 0, 0), 1, 2, 1) { neighborIndex = [1, 7] });
        ground.edges.Add(new QVGroundEdges.Edges(new Vector3(0, 0, 20), new Vector3(0, 0, 0), 4, 1, 0));
        go.SetActive(true);
        return ground;
    }

    private static void HeightBox(Vector3 top, string layer)
    {
        var box = new GameObject("step") { Layer = LayerMask.NameToLayer(layer) };
        // A unit box reaches 0.5 above its centre, so a top at y = 3 needs the centre at 2.5.
        box.Transform.Position = top - new Vector3(0, 0.5f, 0);
        box.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// In the neighbour row the move starts in triangle 1 and meets z = 0 at x of about -0.43, past
    /// the end of that triangle's edge. It meets x = 0 halfway, at z = 0.15, on the neighbour edge.
    /// That edge's direction has a dot of -0.7 with the move (-2, 0, -0.7), so it is negated.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, int, Vector3, float> Moves => new()
    {
        // leaving over the edge along z = 0 (dir (-1, 0, 0)): turned to go with the move
        { "across the edge, against its direction", new(5, 0, 1), new(6, 0, -1), -1, new(1, 0, 0), 0f },
        { "across the edge, along its direction", new(5, 0, 1), new(4, 0, -1), -1, new(-1, 0, 0), 0f },
        // leaving over the corner past x = 0: the neighbour edge (0, 0, 20)-(0, 0, 0), dir (0, 0, 1), crosses
        { "across the neighbour edge", new(1, 0, 0.5f), new(-1, 0, -0.2f), -1, new(0, 0, -1), 0f },
        { "both ends off the ground", new(-5, 0, -5), new(-6, 0, -6), -1, Vector3.Zero, 0f },
        { "on the ground, a Ground layer top at 3", new(1, 0, 3), new(2, 0, 6), 0, Vector3.Zero, 3f },
        { "on the ground, only a GroundTerrain top at 2", new(1, 0, 3), new(3, 0, 9), 0, Vector3.Zero, 2f },
        { "on the ground, no layer hit", new(1, 0.5f, 3), new(4, 0, 12), 0, Vector3.Zero, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void CanMoveTo_answers_the_specified_moves(string what, Vector3 src, Vector3 dest, int triangle, Vector3 dir, float height)
    {
        Ground();
        // Both boxes stand in each row, and the destination decides which one lies under it; with
        // neither there, the height stays the source's y, 0.5 in the last row.
        HeightBox(new Vector3(2, 3, 6), "Ground");
        HeightBox(new Vector3(3, 2, 9), "GroundTerrain");
        Assert.True(triangle == QVGroundEdges.CanMoveTo(src, dest, -1, out var gotDir, out float gotHeight), what);
        Assert.True(Vector3.Distance(dir, gotDir) < 1e-5f, $"{what}: dir {gotDir}");
        Assert.Equal(height, gotHeight, 4);
    }

    /// <summary>
    /// Disabling the current ground leaves none, although the first is still enabled; that one
    /// answers again after being switched off and on. With no ground a move gets -1 and its
    /// source's height, while IsInGround accepts even a far point.
    /// </summary>
    [Fact]
    public void A_bad_neighbour_is_logged_and_the_last_ground_enabled_answers()
    {
        var first = Ground("first");
        Assert.Contains(_logged, l => l.Contains("neighbour 7"));
        Assert.Single(first.edges[0].neighbor);
        var second = Ground("second");
        Assert.Same(second, QVGroundEdges._currentInstance);
        second.Enabled = false;
        Assert.Null(QVGroundEdges._currentInstance);
        // no current ground
        Assert.Equal(-1, QVGroundEdges.CanMoveTo(new Vector3(1, 2, 3), new Vector3(2, 0, 6), -1, out var dir, out float height));
        Assert.Equal((Vector3.Zero, 2f), (dir, height));
        Assert.True(QVGroundEdges.IsInGround(new Vector3(-50, 0, -50)));
        Assert.False(QVGroundEdges.GetHeight(new Vector3(2, 5, 6), 10f, out height));
        Assert.Equal(0f, height);
        Assert.Equal(Vector3.One, QVGroundEdges.GetCrossEdgeDir(new Vector3(5, 0, 1), new Vector3(5, 0, -1)));
        first.Enabled = false;
        first.Enabled = true;
        Assert.False(QVGroundEdges.IsInGround(new Vector3(-50, 0, -50)));
        Assert.Equal(new Vector3(-1, 0, 0), QVGroundEdges.GetCrossEdgeDir(new Vector3(5, 0, 1), new Vector3(5, 0, -1)));

        // This object is active, so the component is enabled inside AddComponent, without a
        // collider. It becomes current all the same, but refuses the move and misses the ray.
        var bare = new GameObject("bare").AddComponent<QVGroundEdges>();
        Assert.Contains(_logged, l => l.Contains("no mesh collider"));
        Assert.Same(bare, QVGroundEdges._currentInstance);
        Assert.Equal(-1, QVGroundEdges.CanMoveTo(new Vector3(1, 2, 3), new Vector3(2, 0, 6), -1, out _, out height));
        Assert.Equal(2f, height);
        Assert.False(QVGroundEdges.Raycast(new Ray(new Vector3(5, 5, 5), Vector3.Down), out _, 10f));
    }

    /// <summary>
    /// The test gives the four points different y values, so a check that used height would miss
    /// the crossings.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f, 2f, 1f, true)] // touching at an end point
    [InlineData(0f, 0f, 2f, 2f, 0f, 2f, 2f, 0f, true)] // an x
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f, 1f, 1f, false)] // parallel
    [InlineData(0f, 0f, 1f, 1f, 2f, 0f, 3f, -1f, false)] // boxes apart
    public void Segments_cross_on_the_ground_plane_touching_included(float ax, float az, float bx, float bz, float cx, float cz, float dx, float dz, bool crosses) =>
        Assert.Equal(crosses, QVNavMeshObstacleManager.intersectCheck(new(ax, 5, az), new(bx, -5, bz), new(cx, 0, cz), new(dx, 9, dz)));

    private static QVNavMeshObstacle Obstacle(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return go.AddComponent<QVNavMeshObstacle>();
    }

    /// <summary>
    /// An obstacle takes a free index when enabled and drops to -1 when disabled: with B gone, D
    /// gets 1 and C keeps 2.
    /// </summary>
    [Fact]
    public void Obstacles_take_free_slots_and_a_circle_blocks_only_moves_that_end_inside_it()
    {
        var a = Obstacle("A", Vector3.Zero);
        var b = Obstacle("B", Vector3.Zero);
        var c = Obstacle("C", Vector3.Zero);
        Assert.Equal((0, 1, 2), (a._index, b._index, c._index));
        b.Enabled = false;
        Assert.Equal(-1, b._index);
        var d = Obstacle("D", Vector3.Zero);
        Assert.Equal((1, 2), (d._index, c._index));
        // never initialised: radius 0 blocks nothing
        Assert.False(QVNavMeshObstacleManager.CheckCross(new Vector3(-5, 0, 0), new Vector3(0, 0, 0), out var none));
        Assert.Equal(Vector3.Zero, none);

        Ground();
        var circle = Obstacle("circle", new Vector3(10, 0, 16));
        // The first argument picks the shape, 0 a circle and 1 a rectangle. With radius 2, the end
        // (11, 0, 16) is 1 from the centre and blocked; (15, 0, 16) is 5 away and free.
        circle.Init(0, 2f, 0f);
        Assert.True(circle.CheckCross(new Vector3(5, 0, 16), new Vector3(11, 0, 16), out var tangent));
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), tangent) < 1e-5f);
        Assert.Equal(-1, QVGroundEdges.CanMoveTo(new Vector3(5, 0, 16), new Vector3(11, 0, 16), -1, out var dir, out _));
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), dir) < 1e-5f, dir.ToString()); // dot 0 with the move: negated
        Assert.Equal(0, QVGroundEdges.CanMoveTo(new Vector3(5, 0, 16), new Vector3(15, 0, 16), -1, out _, out _)); // through, ending outside

        // a rectangle 2 by 1 half-sizes, turned a quarter and doubled by its scale
        var rect = Obstacle("rect", new Vector3(4, 0, 12));
        // The scale makes the half-sizes 4 by 1 and the quarter turn swaps them, so the rectangle
        // spans x 3 to 5 and z 8 to 16. A move to x = 4 crosses the side at x = 3; one to x = 2
        // stops short.
        rect.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        rect.Transform.LocalScale = new Vector3(2, 1, 1);
        rect.Init(1, 2f, 1f);
        // A second Init appends four more edges and keeps the first four, hence the count of 8.
        rect.Init(1, 2f, 1f);
        Assert.Equal(8, rect.edges.Count);
        Assert.True(rect.CheckCross(new Vector3(0, 0, 12), new Vector3(4, 0, 12), out tangent));
        Assert.False(rect.CheckCross(new Vector3(0, 0, 12), new Vector3(2, 0, 12), out tangent));
        // Without a crossing the obstacle itself reports Vector3.One, whereas the manager's check
        // above reported zero.
        Assert.Equal(Vector3.One, tangent);
    }

    [Fact]
    public void An_obstacle_with_a_box_collider_carves_the_navigation_mesh_with_the_box_size()
    {
        var go = new GameObject("crate");
        go.AddComponent<BoxCollider>().Size = new Vector3(3, 1, 2);
        go.AddComponent<QVNavMeshObstacle>();
        EngineLoop.Step(0.02f);
        var carving = go.GetComponent<Engine.AI.NavMeshObstacle>()!;
        Assert.True(carving.Carving);
        Assert.Equal(new Vector3(3, 1, 2), carving.Size);
    }

    /// <summary>
    /// Each axis is floored to a multiple of its step: 17 by 8 gives 16, and -1 by 8 gives -8, not
    /// 0, because rounding goes down and not towards zero.
    /// </summary>
    [Theory]
    [InlineData(17f, 3f, -1f, 8f, 2f, 8f, 16f, 2f, -8f)]
    [InlineData(17f, 3f, -1f, 0f, 2f, 8f, 17f, 2f, -8f)] // a zero step leaves its axis unsnapped
    public void Quantize_snaps_down_to_the_step(float x, float y, float z, float qx, float qy, float qz, float ex, float ey, float ez) =>
        Assert.Equal(new Vector3(ex, ey, ez), Game.LocalNavMeshBuilder.Quantize(new Vector3(x, y, z), new Vector3(qx, qy, qz)));
}
