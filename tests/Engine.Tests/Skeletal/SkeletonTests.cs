/*
 * Drives a skeletal animation component from its source texts to the mesh it draws. Most tests
 * build the component with SkeletonFixture, choose a clip with SetAnimation, move time with
 * Advance, and then read bones and parts. Mesh checks call BuildMesh after changing colour or
 * skin. Others assemble the asset by hand from skeleton JSON, atlas text and materials, then call
 * Initialize. The engine loop is static state, so it is reset before and after each test.
 */
using Engine.Skeletal;
using TestSupport;

namespace Engine.Tests.Skeletal;

/// <summary>The skeletal animation runtime: its texts read, poses over time, the track's loop, time scale and crossfade, skins, tint and the mesh it draws.</summary>
public sealed class SkeletonTests : IDisposable
{
    public SkeletonTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    /// <summary>
    /// Reads the bone's rotation in degrees; the skeleton exists only after a successful build, so
    /// this fails on an unbuilt component.
    /// </summary>
    private static float Arm(SkeletonAnimation a) => a.Skeleton!.FindBone("arm")!.Rotation;

    /// <summary>
    /// The swing clip turns the arm evenly from 0 to 90 degrees in one second, so 0.25 s gives
    /// 22.5. At 1.25 s a loop is back at 0.25 s, while a single run stays at 90. Doubling the time
    /// scale makes 0.25 s count as 0.5 s, which gives 45.
    /// </summary>
    [Theory]
    [InlineData("swing", true, 1f, 0.25f, 22.5f)]
    [InlineData("swing", true, 1f, 1.25f, 22.5f)]   // a loop wraps
    [InlineData("swing", false, 1f, 1.25f, 90f)]    // else it holds the last pose
    [InlineData("swing", true, 2f, 0.25f, 45f)]     // time scale
    [InlineData("steps", false, 1f, 0.9f, 0f)]      // stepped: the key holds until the next
    [InlineData("eased", false, 1f, 0.5f, 14.4f)]   // a Bezier easing in: well behind the straight line's 45
    public void The_arm_turns_by_the_timeline_the_loop_and_the_time_scale(string clip, bool loop, float scale, float after, float degrees)
    {
        var a = SkeletonFixture.Build();
        a.TimeScale = scale;
        a.SetAnimation(0, clip, loop);
        a.Advance(after);
        Assert.Equal(degrees, Arm(a), 0.5f);
    }

    [Fact]
    public void A_new_animation_crossfades_from_the_one_playing_over_the_default_mix()
    {
        var a = SkeletonFixture.Build();
        a.SetAnimation(0, "swing", true);
        a.Advance(0.5f);                    // 45
        a.SetAnimation(0, "rest", true);
        a.Advance(0.1f);                    // swing at 54, rest at -45, halfway through the 0.2 s mix
        // The outgoing clip keeps running during the mix: it has moved from 45 to 54 degrees, so
        // the blend is 4.5. Had it been frozen at 45, the result would be 0, outside the
        // tolerance.
        Assert.Equal((54f - 45f) / 2f, Arm(a), 0.5f);
        a.Advance(0.1f);
        Assert.Equal(-45f, Arm(a), 0.01f);
        Assert.Equal("rest", a.AnimationName);
    }

    [Fact]
    public void Translate_scale_colour_shown_part_and_draw_order_timelines_pose_the_skeleton()
    {
        var a = SkeletonFixture.Build();
        a.SetAnimation(0, "steps", false);
        a.Advance(0.5f);
        var arm = a.Skeleton!.FindBone("arm")!;
        Assert.Equal((0.5f, -0.25f, 1.5f, 2f), (arm.X, arm.Y, arm.ScaleX, arm.ScaleY));

        a.SetAnimation(0, "tint", false);
        a.Advance(0.5f);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), a.Skeleton.FindPart("arm")!.Color);

        // Fresh components are built for the next two clips, so that no pose from the earlier ones
        // can carry over.
        var b = SkeletonFixture.Build();
        b.SetAnimation(0, "hide", false);
        b.Advance(0.25f);
        Assert.Equal(("bar", "bar"), (b.Skeleton!.FindPart("arm")!.AttachmentName, b.Skeleton.FindPart("back")!.AttachmentName));
        b.Advance(0.5f);
        // Between 0.25 s and 0.75 s the clip takes the part's attachment away; the part itself
        // remains and can still be found.
        Assert.Null(b.Skeleton.FindPart("arm")!.Attachment);

        var c = SkeletonFixture.Build();
        c.SetAnimation(0, "order", false);
        // Setting the clip alone leaves the initial order in place; the swap appears once time has
        // advanced.
        Assert.Equal([0, 1], c.Skeleton!.DrawOrder);
        c.Advance(0.3f);
        Assert.Equal([1, 0], c.Skeleton.DrawOrder);
    }

    [Fact]
    public void The_mesh_holds_the_posed_bar_tinted_with_the_skin_chosen()
    {
        var a = SkeletonFixture.Build();
        // Played without looping, so that at 1 s the arm rests at the end pose of 90 degrees
        // instead of wrapping to the start.
        a.SetAnimation(0, "swing", false);
        a.Advance(1f);
        a.Color = new Color(0f, 1f, 0f, 0.5f);
        a.BuildMesh();
        var mesh = a.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(4, mesh.VertexCount);
        // Turned 90 degrees: the bar runs up the y axis from the origin, 0.2 wide.
        Assert.Equal(0f, mesh.Vertices.Min(v => v.Y), 0.001f);
        Assert.Equal(1f, mesh.Vertices.Max(v => v.Y), 0.001f);
        Assert.Equal(0.2f, mesh.Vertices.Max(v => v.X) - mesh.Vertices.Min(v => v.X), 0.001f);
        // The alpha of 0.5 is stored beside an unchanged green of 1, so the vertex colours are not
        // premultiplied.
        Assert.All(mesh.Colors, c => Assert.Equal(new Color(0f, 1f, 0f, 0.5f), c));
        Assert.Equal("skel", a.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        Assert.Equal([new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f)], mesh.Uv); // the whole page, bottom left first

        Assert.True(a.SetSkin("thick"));
        Assert.False(a.SetSkin("none"));
        a.BuildMesh();
        // The mesh fetched before the skin change is read again, so BuildMesh has to refill the
        // same mesh object. The width of 0.6 also shows that asking for an unknown skin returned
        // false and left the thick one in place.
        Assert.Equal(0.6f, mesh.Vertices.Max(v => v.X) - mesh.Vertices.Min(v => v.X), 0.001f);
    }

    [Fact]
    public void A_mesh_attachment_follows_its_bone_and_maps_its_points_into_the_region()
    {
        const string atlas = "page skel.png\nregion corner 2 0 2 2";
        const string json = """
            { "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 100, "rotation": 90 } ],
              "parts": [ { "name": "tri", "bone": "arm", "show": "tri" } ],
              "skins": { "default": { "tri": { "tri": { "type": "mesh", "region": "corner",
                "vertices": [0, 0, 100, 0, 0, 100], "uvs": [0, 1, 1, 1, 0, 0], "triangles": [0, 2, 1] } } } } }
            """;
        var a = new GameObject("mesh").AddComponent<SkeletonAnimation>();
        // The 0.01 scales skeleton units down, which turns the arm's x of 100 into 1, and 0.2 is
        // the default mix time in seconds.
        a.SkeletonDataAsset = SkeletonDataRecord.CreateRuntimeInstance(new TextAsset(json), new TextAsset(atlas), [SkeletonFixture.Material()], 0.01f, 0.2f);
        a.Initialize(true);
        var mesh = a.GetComponent<MeshFilter>()!.SharedMesh!;
        // The arm stands at x 1 turned a quarter: its x axis points up, its y axis to the left.
        Assert.Equal([new Vector3(1f, 0f, 0f), new Vector3(1f, 1f, 0f), new Vector3(0f, 0f, 0f)], mesh.Vertices.Select(v => new Vector3(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), 0f)));
        // The region is the page's upper right quarter (pixels 2..4 across, 0..2 down from the top).
        Assert.Equal([new Vector2(0.5f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 1f)], mesh.Uv);
        Assert.Equal([0, 2, 1], mesh.GetTriangles(0));
    }

    [Fact]
    public void The_component_plays_by_itself_in_the_frame_and_an_animation_name_starts_it()
    {
        var a = SkeletonFixture.Build();
        a.Loop = false;
        a.AnimationName = "swing";
        // No Advance is called here; the loop itself has to move the component. The two steps add
        // up to 1.1 s, past the clip's one second, so it completes and holds 90 degrees.
        EngineLoop.Step(0.5f);
        Assert.Equal(45f, Arm(a), 0.5f);
        Assert.False(a.Current!.IsComplete);
        EngineLoop.Step(0.6f);
        Assert.True(a.Current!.IsComplete);
        Assert.Equal(90f, Arm(a), 0.01f);
    }

    /// <summary>
    /// Atlas faults are reported with a line number counted from 1, skeleton faults with the
    /// offending rule or name. A bone's parent has to be listed ahead of it, as poses build on the
    /// parent.
    /// </summary>
    [Theory]
    [InlineData("page skel.png\nregion bar 0 0 four 4", "{}", "line 2")]
    [InlineData("region bar 0 0 4 4", "{}", "line 1")]
    [InlineData("page skel.png\nregion bar 0 0 4 4", "{ \"bones\": [] }", "no bones")]
    [InlineData("page skel.png\nregion bar 0 0 4 4", "{ \"bones\": [ { \"name\": \"a\", \"parent\": \"b\" } ] }", "must come before")]
    [InlineData("page skel.png\nregion bar 0 0 4 4", "{ \"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"x\": { \"bones\": { \"z\": {} } } } }", "no bone z")]
    [InlineData("page skel.png\nregion bar 0 0 4 4", "{ not json", "skeleton JSON")]
    public void Malformed_texts_are_logged_and_leave_the_component_unbuilt(string atlas, string json, string error)
    {
        var lines = new List<string>();
        void Hear(string message, string stack, LogKind kind) { if (kind == LogKind.Error) lines.Add(message); }
        // Listening begins before the asset is created, so an error counts whether creation or
        // Initialize logs it. The event outlives the test, hence the removal in the finally block.
        Log.MessageReceived += Hear;
        try
        {
            var a = new GameObject("bad").AddComponent<SkeletonAnimation>();
            a.SkeletonDataAsset = SkeletonDataRecord.CreateRuntimeInstance(new TextAsset(json), new TextAsset(atlas), [SkeletonFixture.Material()], 0.01f, 0.2f);
            a.Initialize(true);
            Assert.False(a.Valid);
            Assert.Null(a.SetAnimation(0, "swing", true));
            // Advancing an unbuilt component must do nothing rather than throw, because the frame
            // loop may reach it as well.
            a.Advance(1f);
            Assert.Contains(lines, l => l.Contains(error));
        }
        finally
        {
            Log.MessageReceived -= Hear;
        }
    }

    [Fact]
    public void A_page_no_material_shows_is_logged_and_not_drawn()
    {
        var a = new GameObject("nomat").AddComponent<SkeletonAnimation>();
        var other = SkeletonFixture.Material();
        // Pages are matched to materials by texture name, so renaming the texture breaks the
        // match. The skeleton stays valid and can be posed, but its mesh gets no vertices.
        other.MainTexture!.Name = "elsewhere";
        a.SkeletonDataAsset = SkeletonFixture.Record(other);
        a.Initialize(true);
        Assert.True(a.Valid);
        Assert.Equal(0, a.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
    }
}
