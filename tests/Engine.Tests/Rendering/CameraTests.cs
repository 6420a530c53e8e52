/*
 * Checks the camera's projection arithmetic and the list of active cameras. MakeCamera places a
 * camera in the scene, and the tests compare its mappings between world and screen with values
 * worked out by hand or by going there and back. Width and Height are the screen size, 64 by 48 as
 * the viewport test shows.
 */
namespace Engine.Tests.Rendering;

public class CameraTests : RenderTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Point_ahead_on_the_axis_maps_to_the_viewport_centre(bool orthographic)
    {
        var camera = MakeCamera("cam", new Vector3(1f, 2f, -10f), orthographic);
        var screen = camera.WorldToScreenPoint(new Vector3(1f, 2f, 0f));
        Assert.Equal(Width / 2f, screen.X, 3);
        Assert.Equal(Height / 2f, screen.Y, 3);
        // Z carries the distance ahead of the camera, here from -10 to 0, in world units.
        Assert.Equal(10f, screen.Z, 3);
    }

    [Fact]
    public void Right_and_up_in_world_are_right_and_up_on_screen()
    {
        var camera = MakeCamera("cam", new Vector3(0f, 0f, -10f));
        var p = camera.WorldToScreenPoint(new Vector3(1f, 1f, 0f));
        Assert.True(p.X > Width / 2f && p.Y > Height / 2f, p.ToString());
    }

    [Fact]
    public void Orthographic_size_is_half_the_view_height()
    {
        var camera = MakeCamera("cam", new Vector3(0f, 0f, -10f), orthographic: true);
        camera.OrthographicSize = 2f;
        Assert.Equal(Height, camera.WorldToScreenPoint(new Vector3(0f, 2f, 0f)).Y, 3);
        // Half the width is the half height times the aspect: 2 x 64 / 48 = 2.67 units reaches the
        // right edge.
        Assert.Equal(Width, camera.WorldToScreenPoint(new Vector3(2f * Width / Height, 0f, 0f)).X, 3);
    }

    public static TheoryData<bool, float, float, float> RoundTrips => new()
    {
        { false, 10f, 5f, 3f },
        { false, 60f, 40f, 25f },
        { true, 0f, 0f, 7f },
        { true, 32f, 17f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Screen_to_world_inverts_world_to_screen(bool orthographic, float x, float y, float distance)
    {
        var camera = MakeCamera("cam", new Vector3(3f, -1f, -5f), orthographic);
        camera.Transform.Rotation = Quaternion.Euler(20f, 35f, 10f);
        // The viewport spans x 16 to 48 and y 4.8 to 43.2, so three of the four points lie outside
        // it and the inverse must hold there too.
        camera.Rect = new Rect(0.25f, 0.1f, 0.5f, 0.8f);
        var world = camera.ScreenToWorldPoint(new Vector3(x, y, distance));
        var back = camera.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(distance, back.Z, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_point_ray_passes_through_what_is_drawn_there(bool orthographic)
    {
        var camera = MakeCamera("cam", new Vector3(0f, 1f, -8f), orthographic);
        camera.Transform.Rotation = Quaternion.Euler(10f, -15f, 0f);
        var target = new Vector3(-1.5f, 0.5f, 2f);
        var screen = camera.WorldToScreenPoint(target);
        var ray = camera.ScreenPointToRay(screen);
        // The dot product is the distance along the ray to the point nearest the target, provided
        // Direction has length 1.
        var closest = ray.GetPoint(Vector3.Dot(target - ray.Origin, ray.Direction));
        Assert.True(Vector3.Distance(closest, target) < 1e-3f, $"{closest} vs {target}");
        // The distance check would also pass for a ray pointing backwards, so the direction is
        // checked separately.
        Assert.True(Vector3.Dot(ray.Direction, camera.Transform.Forward) > 0f);
    }

    [Fact]
    public void Viewport_rect_sets_the_pixel_rect_and_aspect()
    {
        var camera = MakeCamera("cam", Vector3.Zero);
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        Assert.Equal(new Rect(32f, 0f, 32f, 24f), camera.PixelRect);
        Assert.Equal(32f / 24f, camera.Aspect, 4);
        // Edges are clipped to 0..1: x from -1 to 2 becomes 0 to 1, and y from 0.5 to 2.5 becomes
        // 0.5 to 1, a height of 0.5.
        camera.Rect = new Rect(-1f, 0.5f, 3f, 2f);
        Assert.Equal(new Rect(0f, 0.5f, 1f, 0.5f), camera.Rect);
    }

    [Fact]
    public void Target_texture_gives_the_pixel_size()
    {
        var camera = MakeCamera("cam", Vector3.Zero);
        camera.TargetTexture = new RenderTexture(200, 100, 16);
        Assert.Equal(200, camera.PixelWidth);
        Assert.Equal(100, camera.PixelHeight);
    }

    [Fact]
    public void All_cameras_are_the_enabled_ones_by_depth_and_main_is_the_tagged_one()
    {
        // Created out of depth order, so the sorted result -1, 2, 5 cannot come from creation
        // order.
        var late = MakeCamera("late", Vector3.Zero, depth: 5f);
        var early = MakeCamera("early", Vector3.Zero, depth: -1f);
        var tagged = MakeCamera("tagged", Vector3.Zero, depth: 2f);
        tagged.GameObject.Tag = "MainCamera";
        var off = MakeCamera("off", Vector3.Zero, depth: 0f);
        off.Enabled = false;
        var inactive = MakeCamera("inactive", Vector3.Zero, depth: 0f);
        inactive.GameObject.SetActive(false);

        Assert.Equal(["early", "tagged", "late"], Camera.AllCameras.Select(c => c.Name));
        Assert.Same(tagged, Camera.Main);

        EngineObject.DestroyImmediate(tagged.GameObject);
        // No other camera stands in for the tagged one, though early and late are still enabled.
        Assert.Null(Camera.Main);
        Assert.Equal(2, Camera.AllCamerasCount);
    }
}
