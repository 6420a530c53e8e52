/*
 * Checks the 2D physics: ray and point queries against outlines, filtering by layer, trigger and
 * active state, bodies falling and stacking, and copies of colliders. Most scenes are built with
 * Box. The query tests ask Physics2D straight after building or changing shapes, with no frame in
 * between, while the falling test steps frames and then reads where the bodies came to rest.
 */
namespace Engine.Tests.Physics;

public sealed class Physics2DTests : EngineTest
{
    /// <summary>
    /// Without the body flag the object has a collider but no Rigidbody2D, and so stays where it is
    /// put, as the ground does.
    /// </summary>
    private static GameObject Box(string name, Vector2 position, Vector2 size, bool body = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider2D>().Size = size;
        if (body) go.AddComponent<Rigidbody2D>();
        return go;
    }

    // Rays from the left at different heights across a triangle and a box: the nearest outline edge wins.
    [Theory]
    [InlineData(0.5f, "tri", 0f, -1f, 0f)] // meets the triangle's upright left side at x = 0
    [InlineData(2.5f, "box", 4f, -1f, 0f)] // above the triangle's tip: on to the box at x = 4
    [InlineData(9f, null, 0f, 0f, 0f)] // over everything
    public void A_ray_meets_the_nearest_outline_edge(float y, string? name, float x, float nx, float ny)
    {
        var tri = new GameObject("tri").AddComponent<PolygonCollider2D>();
        tri.Points = [new(0, 0), new(2, 0), new(0, 2)];
        // The box covers x from 4 to 6 and y from -1 to 3, so the ray at 2.5 passes over the
        // triangle's tip at 2 and still meets it.
        Box("box", new Vector2(5, 1), new Vector2(2, 4));
        var hit = Physics2D.Raycast(new Vector2(-5, y), Vector2.Right, 100f);
        // A hit converts to false when nothing was met, and its collider is read only after that
        // test.
        Assert.Equal(name, hit ? hit.Collider!.Name : null);
        if (!hit) return;
        Assert.Equal(x, hit.Point.X, 3);
        // The ray starts at x = -5, so the distance is the hit's x plus 5.
        Assert.Equal(x + 5f, hit.Distance, 3);
        Assert.Equal(new Vector2(nx, ny), hit.Normal);
    }

    [Fact]
    public void Queries_start_inside_filter_by_layer_and_triggers_and_skip_inactive_shapes()
    {
        var a = Box("a", Vector2.Zero, new Vector2(2, 2));
        var b = Box("b", Vector2.Zero, new Vector2(4, 4));
        // A ray that starts inside a shape hits it at once, at distance 0.
        Assert.Equal(0f, Physics2D.Raycast(Vector2.Zero, Vector2.Up).Distance);
        Assert.Equal(2, Physics2D.OverlapPointAll(new Vector2(0.5f, 0.5f)).Length);
        // The point is outside a, which reaches 1 each way, but inside b, which reaches 2.
        Assert.Same(b.GetComponent<Collider2D>(), Physics2D.OverlapPoint(new Vector2(1.5f, 1.5f)));
        a.Layer = 8;
        // The mask has all bits but 8, so a drops out and b remains.
        Assert.Single(Physics2D.OverlapPointAll(new Vector2(0.5f, 0.5f), ~(1 << 8)));
        b.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        Physics2D.QueriesHitTriggers = false;
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.5f, 1.5f)));
        a.SetActive(false);
        // b is already ignored as a trigger, so a miss here shows that the inactive a is skipped
        // too.
        Assert.False(Physics2D.Raycast(new Vector2(-5, 0), Vector2.Right, 10f));
    }

    [Fact]
    public void Falling_boxes_stack_on_the_ground_and_fall_through_a_trigger()
    {
        Box("ground", new Vector2(0, -0.5f), new Vector2(20, 1)); // top at 0
        var lower = Box("lower", new Vector2(0, 2), Vector2.One, body: true);
        var upper = Box("upper", new Vector2(0.2f, 4), Vector2.One, body: true);
        var zone = Box("zone", new Vector2(6, 1), new Vector2(2, 2));
        zone.GetComponent<Collider2D>()!.IsTrigger = true;
        var ghost = Box("ghost", new Vector2(6, 3), Vector2.One, body: true);
        // Three seconds of steps, enough for the boxes to land and settle before their positions
        // are read.
        Frames(150, 0.02f);
        Assert.Equal(0.5f, lower.Transform.Position.Y, 1);
        Assert.Equal(1.5f, upper.Transform.Position.Y, 1);
        Assert.Equal(0.2f, upper.Transform.Position.X, 3); // pushed straight up, not sideways
        Assert.Equal(0.5f, ghost.Transform.Position.Y, 1); // through the trigger onto the ground
        Assert.True(lower.GetComponent<Rigidbody2D>()!.IsTouching(upper.GetComponent<Collider2D>()!));
    }

    [Fact]
    public void A_copy_has_its_own_outlines_and_body_settings()
    {
        var go = new GameObject("poly");
        var poly = go.AddComponent<PolygonCollider2D>();
        // Path 0 keeps the collider's default outline around the origin, which the last query of
        // this test relies on.
        poly.SetPath(1, [new(5, 5), new(6, 5), new(6, 6)]);
        go.AddComponent<Rigidbody2D>().GravityScale = 0f;
        var copy = EngineObject.Instantiate(go);
        copy.Transform.Position = new Vector3(10, 0, 0);
        var copied = copy.GetComponent<PolygonCollider2D>()!;
        // Moved by 10, path 1 has corners (15, 5), (16, 5) and (16, 6). The point is 0.8 along and
        // 0.3 up, so below the slanted side.
        Assert.True(copied.OverlapPoint(new Vector2(15.8f, 5.3f)));
        // Changing the copy's path must leave the three points of the source's path alone.
        copied.SetPath(1, [new(0, 0)]);
        Assert.Equal(3, poly.GetPath(1).Length);
        Assert.Equal(0f, copy.GetComponent<Rigidbody2D>()!.GravityScale);
        Assert.Same(copied, Physics2D.OverlapPoint(new Vector2(10, 0)));
    }
}
