/*
 * Checks the 3D physics: rays and sphere overlaps against each collider kind, filters, trigger
 * messages, the character controller, and queries over many moving colliders. Scenes are built
 * with Shape, whose kind doubles as the object's name, so hits and messages can be told apart by
 * name. The trigger test needs frames to move its body; the others query or call Move directly.
 */
namespace Engine.Tests.Physics;

public sealed class PhysicsTests : EngineTest
{
    private static GameObject Shape(string kind, Vector3 position, Vector3? scale = null)
    {
        var go = new GameObject(kind);
        go.Transform.Position = position;
        // Without a scale the object keeps its own, so the collider has its default size.
        if (scale is { } s) go.Transform.LocalScale = s;
        switch (kind)
        {
            case "box": go.AddComponent<BoxCollider>(); break;
            case "sphere": go.AddComponent<SphereCollider>(); break;
            case "capsule": go.AddComponent<CapsuleCollider>(); break;
            case "mesh":
                // A flat square reaching 1 each way at y = 0. Its winding gives an edge cross
                // product that points down, yet the ray from above must hit it and report a normal
                // pointing up.
                var mesh = new Mesh { Vertices = [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)], Triangles = [0, 1, 2, 0, 2, 3] };
                mesh.RecalculateBounds();
                go.AddComponent<MeshCollider>().SharedMesh = mesh;
                break;
        }
        return go;
    }

    // A ray straight down from y = 10 onto each shape at the origin: where it meets its top.
    [Theory]
    [InlineData("box", 1f, 9.5f)]
    [InlineData("box", 4f, 8f)] // scaled by 4: the top is at 2
    [InlineData("sphere", 1f, 9.5f)]
    [InlineData("capsule", 1f, 9f)] // height 2 along y
    [InlineData("mesh", 1f, 10f)]
    public void A_ray_down_meets_the_top_of_each_shape(string kind, float scale, float distance)
    {
        var go = Shape(kind, Vector3.Zero, Vector3.One * scale);
        // Engine.Physics is written in full because in this namespace the bare name Physics means
        // Engine.Tests.Physics.
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(0, 10, 0), Vector3.Down), out var hit));
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Same(go.GetComponent<Collider>(), hit.Collider);
        Assert.Equal(1f, hit.Normal.Y, 3);
        // TriangleIndex is set for a mesh hit and is negative for the other shapes.
        Assert.Equal(kind == "mesh", hit.TriangleIndex >= 0);
    }

    [Fact]
    public void The_nearest_collider_wins_and_masks_triggers_and_inactive_objects_filter()
    {
        var near = Shape("box", new Vector3(0, 0, 5));
        var far = Shape("sphere", new Vector3(0, 0, 10));
        var ray = new Ray(Vector3.Zero, Vector3.Forward);
        Assert.True(Engine.Physics.Raycast(ray, out var hit));
        Assert.Equal("box", hit.Collider!.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(2, Engine.Physics.RaycastAll(ray).Length);
        // The box's near face is at 4.5, beyond the ray's length of 4.
        Assert.False(Engine.Physics.Raycast(ray, 4f)); // too short
        near.Layer = 8;
        Assert.True(Engine.Physics.Raycast(ray, out hit, 100f, ~(1 << 8)));
        Assert.Equal("sphere", hit.Collider!.Name);
        far.SetActive(false);
        // The sphere is inactive and the box is masked out by its layer, so nothing is left to
        // hit.
        Assert.False(Engine.Physics.Raycast(ray, 100f, ~(1 << 8)));
        // The ball reaches z = 4.6, just past the face at 4.5. No mask is given, so the box on
        // layer 8 counts.
        Assert.Single(Engine.Physics.OverlapSphere(new Vector3(0, 0, 3.6f), 1f));
        near.GetComponent<BoxCollider>()!.IsTrigger = true;
        Engine.Physics.QueriesHitTriggers = false;
        Assert.False(Engine.Physics.Raycast(ray));
    }

    private sealed class Contacts : Behaviour
    {
        public readonly List<string> Seen = [];
        protected override void OnTriggerEnter(Collider other) => Seen.Add("enter " + other.Name);
        protected override void OnTriggerExit(Collider other) => Seen.Add("exit " + other.Name);
    }

    [Fact]
    public void A_falling_body_enters_and_leaves_a_trigger_once_each()
    {
        // Scaled to 4 by 1 by 4, the zone covers y from -0.5 to 0.5, and the ball starts clear
        // above it.
        var zone = Shape("box", new Vector3(0, 0, 0), new Vector3(4, 1, 4));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<Contacts>();
        var ball = Shape("sphere", new Vector3(0, 2, 0));
        var ballLog = ball.AddComponent<Contacts>();
        // One Rigidbody between the two is enough for both objects to get the messages.
        ball.AddComponent<Rigidbody>();
        Frames(60, 0.02f); // 1.2 s of falling: through the zone and out below
        Assert.True(ball.Transform.Position.Y < -2f);
        // Comparing the whole list also catches a second enter or exit while the ball passes
        // through.
        Assert.Equal(["enter sphere", "exit sphere"], zoneLog.Seen);
        Assert.Equal(["enter box", "exit box"], ballLog.Seen);
    }

    [Fact]
    public void A_character_controller_lands_on_the_ground_and_stops_at_a_wall()
    {
        Shape("box", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)); // ground top at y = 0
        Shape("box", new Vector3(3, 1, 0), new Vector3(1, 4, 4)); // wall face at x = 2.5
        var player = new GameObject("player");
        player.Transform.Position = new Vector3(0, 3, 0);
        var cc = player.AddComponent<CharacterController>();
        // The moves add up to 10 sideways and 20 down, far more than there is room for, so the
        // walls and ground must stop them. Move acts at once, with no frame stepped.
        for (int i = 0; i < 100; i++) cc.Move(new Vector3(0.1f, -0.2f, 0));
        Assert.True(cc.IsGrounded);
        Assert.Equal(1f, player.Transform.Position.Y, 2); // half of the height 2 above the ground
        // The range leaves a small gap to the wall but allows no overlap with it.
        Assert.InRange(player.Transform.Position.X, 1.9f, 2.0f); // radius 0.5 short of the wall
        // The last move pushed into both the ground and the wall, so both are still reported after
        // it.
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    // Balls that meet each shape's world box but not the shape itself, and balls that meet the shape.
    [Theory]
    [InlineData("sphere", 0.75f, 0.75f, 0.3f, false)] // near the box corner, 0.56 from the ball's surface
    [InlineData("sphere", 0.75f, 0.75f, 0.6f, true)]
    [InlineData("capsule", 0.8f, 0.95f, 0.2f, false)] // beside the rounded end
    [InlineData("capsule", 0.6f, 0f, 0.2f, true)]
    [InlineData("mesh", 0.5f, 0.5f, 0.4f, false)] // above the flat square, out of reach
    [InlineData("mesh", 0.5f, 0.3f, 0.4f, true)]
    [InlineData("box", 0.9f, 0.9f, 0.5f, false)] // 0.57 from the corner
    [InlineData("box", 0.9f, 0.9f, 0.6f, true)]
    public void OverlapSphere_tests_the_shape_not_its_box(string kind, float x, float y, float radius, bool meets)
    {
        Shape(kind, Vector3.Zero);
        // For the capsule at (0.8, 0.95) the rounded end is centred at (0, 0.5): the distance 0.92
        // less its radius 0.5 leaves 0.42, more than the ball's 0.2.
        Assert.Equal(meets, Engine.Physics.OverlapSphere(new Vector3(x, y, 0f), radius).Length == 1);
        var buffer = new Collider[4];
        // The buffer form must agree with the array form; its return value is the number of
        // colliders found.
        Assert.Equal(meets ? 1 : 0, Engine.Physics.OverlapSphereNonAlloc(new Vector3(x, y, 0f), radius, buffer));
    }

    // Many colliders, moved and reshaped between queries: the tree answers as the plain test of every collider does.
    [Fact]
    public void Queries_over_many_colliders_follow_moves_and_agree_with_testing_every_collider()
    {
        // A fixed seed repeats the same scene and rays within a given runtime, so a failure can be
        // run again.
        var random = new Random(7);
        var kinds = new[] { "box", "sphere", "capsule", "mesh" };
        var objects = new List<GameObject>();
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector3(random.Next(-40, 40), random.Next(-5, 5), random.Next(-40, 40));
            objects.Add(Shape(kinds[i % 4], p, Vector3.One * (0.5f + (float)random.NextDouble())));
        }
        // Casts 200 rays and compares each answer with the nearest hit found by asking the
        // colliders one by one. Only hit or miss and the distance are compared, not which collider
        // was hit, since two may be equally near. The random source carries on, so the second call
        // uses new rays.
        void Agree()
        {
            for (int r = 0; r < 200; r++)
            {
                var ray = new Ray(new Vector3(random.Next(-50, 50), 10f, random.Next(-50, 50)),
                    new Vector3((float)random.NextDouble() - 0.5f, -1f, (float)random.NextDouble() - 0.5f));
                bool any = Engine.Physics.Raycast(ray, out var hit, 60f);
                RaycastHit best = default;
                bool plain = false;
                foreach (var c in objects.Select(o => o.GetComponent<Collider>()!))
                {
                    // The first hit is taken whatever its distance, because best still holds the
                    // default distance of 0.
                    if (c.Raycast(ray, out var h, 60f) && (!plain || h.Distance < best.Distance)) { best = h; plain = true; }
                }
                Assert.Equal(plain, any);
                if (plain) Assert.Equal(best.Distance, hit.Distance, 3);
            }
        }
        Agree();
        // No frame runs between these moves and the next queries, so the queries themselves must
        // notice the new places.
        foreach (var o in objects.Take(100)) o.Transform.Position += new Vector3(3f, 1f, -2f);
        // Kinds repeat in steps of four, so index 200 is a box and the lookup finds its collider.
        objects[200].GetComponent<BoxCollider>()!.Size = new Vector3(6f, 6f, 6f);
        Agree();
        var moved = objects[0];
        moved.Transform.Position = new Vector3(500f, 0f, 0f);
        // Far from the rest, the query must find the moved box alone; Single fails on none or on
        // several.
        Assert.Same(moved.GetComponent<Collider>(), Engine.Physics.OverlapSphere(new Vector3(500f, 0f, 0f), 1f).Single());
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(0, 0, 0), Vector3.Zero), out _)); // no direction, no hit
    }
}
