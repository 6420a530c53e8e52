/*
 * Draws small scenes through whole frames and checks the result by reading pixels back, and often
 * by the draws and passes the backend recorded. Pixels show what won, while the records show what
 * was drawn and in which order. The cases cover camera order, layers, viewports, depth, blending,
 * near-plane clipping, render targets, failing hooks and command buffers. Screen coordinates start
 * at the bottom left.
 */
using Engine.Rendering;
namespace Engine.Tests.Rendering;

public class RenderPassTests : RenderTest
{
    private static readonly Color32 _red = new(255, 0, 0, 255);
    private static readonly Color32 _blue = new(0, 0, 255, 255);
    private static readonly Color32 _grey = new(128, 128, 128, 255);

    [Fact]
    public void Perspective_camera_draws_a_quad_in_the_middle_over_its_background()
    {
        MakeCamera("cam", new Vector3(0f, 0f, -5f), background: Color.Gray);
        MakeQuad("quad", Vector3.Zero, 1f, Color.Red);
        Frames(1);

        AssertNear(_red, ScreenPixel(Width / 2, Height / 2));
        AssertNear(_grey, ScreenPixel(1, 1));
        AssertNear(_grey, ScreenPixel(Width - 2, Height - 2));
        // The background is a clear, not a draw, so the quad is the single one recorded.
        Assert.Single(Backend.Draws);
    }

    [Fact]
    public void Screen_y_grows_upwards()
    {
        var camera = MakeCamera("cam", new Vector3(0f, 0f, -5f), orthographic: true, background: Color.Gray);
        camera.OrthographicSize = 2f;
        MakeQuad("top", new Vector3(0f, 1.5f, 0f), 0.8f, Color.Red);
        Frames(1);

        var top = camera.WorldToScreenPoint(new Vector3(0f, 1.5f, 0f));
        Assert.True(top.Y > Height / 2f);
        AssertNear(_red, ScreenPixel((int)top.X, (int)top.Y));
        // The same distance from the opposite edge must still be grey: with y flipped, the quad
        // would show up here instead.
        AssertNear(_grey, ScreenPixel((int)top.X, Height - 1 - (int)top.Y));
    }

    [Fact]
    public void Cameras_draw_by_depth_and_a_depth_clearing_overlay_keeps_what_is_below()
    {
        // The overlay is created first but has the greater depth, so it must draw second. It
        // clears only depth, which leaves the main camera's colours in place around the badge.
        var overlay = MakeCamera("overlay", new Vector3(0f, 0f, -5f), orthographic: true, depth: 1f, clear: CameraClearFlags.Depth);
        overlay.CullingMask = 1 << 5;
        overlay.OrthographicSize = 1f;
        var main = MakeCamera("main", new Vector3(0f, 0f, -5f), background: Color.Gray);
        main.CullingMask = 1;
        MakeQuad("world", Vector3.Zero, 1f, Color.Red);
        // Nearer than the world quad in world space: only the overlay camera may draw it.
        MakeQuad("badge", new Vector3(-1f, -0.6f, 0f), 0.5f, Color.Blue, layer: 5);
        Frames(1);

        Assert.Equal(["main", "overlay"], Backend.Passes.Select(p => p.Camera!.Name));
        AssertNear(_red, ScreenPixel(Width / 2, Height / 2));
        var badge = overlay.WorldToScreenPoint(new Vector3(-1f, -0.6f, 0f));
        AssertNear(_blue, ScreenPixel((int)badge.X, (int)badge.Y));
        // This corner holds neither quad, so grey shows that the main camera's background survived
        // the overlay.
        AssertNear(_grey, ScreenPixel(Width - 2, Height - 2));
    }

    [Fact]
    public void Culling_mask_leaves_out_other_layers_and_disabled_renderers_are_not_drawn()
    {
        var camera = MakeCamera("cam", new Vector3(0f, 0f, -5f));
        // The mask has only the bit of layer 3. Of the four quads one is on another layer, one has
        // its renderer disabled and one sits on an inactive object, which leaves "seen".
        camera.CullingMask = 1 << 3;
        var seen = MakeQuad("seen", new Vector3(-1f, 0f, 0f), 1f, Color.Red, layer: 3);
        var other = MakeQuad("other", Vector3.Zero, 1f, Color.Red, layer: 4);
        var off = MakeQuad("off", new Vector3(1f, 0f, 0f), 1f, Color.Red, layer: 3);
        off.Enabled = false;
        var inactive = MakeQuad("inactive", new Vector3(1f, 1f, 0f), 1f, Color.Red, layer: 3);
        inactive.GameObject.SetActive(false);
        Frames(1);

        Assert.Equal(["seen"], Backend.Draws.Select(d => d.Draw.Renderer!.Name));
        Assert.True(seen.IsVisible);
        Assert.False(other.IsVisible);
    }

    [Fact]
    public void Nearer_surface_wins_whatever_the_drawing_order()
    {
        MakeCamera("cam", new Vector3(0f, 0f, -5f));
        // The near quad is made before the larger far one and both use the same shader, so the
        // depth test has to decide, not whichever is drawn last.
        MakeQuad("near", new Vector3(0f, 0f, -1f), 1f, Color.Blue);
        MakeQuad("far", Vector3.Zero, 3f, Color.Red);
        Frames(1);
        AssertNear(_blue, ScreenPixel(Width / 2, Height / 2));
    }

    [Fact]
    public void Viewport_rect_limits_drawing_and_clearing()
    {
        var left = MakeCamera("left", new Vector3(0f, 0f, -5f), background: Color.Gray);
        left.Rect = new Rect(0f, 0f, 0.5f, 1f);
        // A quad of 50 units would fill the whole screen, so the black pixel on the right proves
        // that the rect cuts off drawing as well as the grey clear.
        MakeQuad("quad", Vector3.Zero, 50f, Color.Red);
        Frames(1);

        AssertNear(_red, ScreenPixel(10, Height / 2));
        AssertNear(Black, ScreenPixel(Width - 10, Height / 2));
    }

    [Fact]
    public void Camera_renders_into_its_target_texture_which_reads_back_and_samples()
    {
        var target = new RenderTexture(16, 16, 16);
        // Depth -1 makes this camera draw first, so its image is ready when the other camera
        // samples it in the same frame. Separate layers keep each quad to its own camera.
        var offscreen = MakeCamera("offscreen", new Vector3(0f, 0f, -5f), orthographic: true, depth: -1f, background: Color.Blue);
        offscreen.TargetTexture = target;
        offscreen.CullingMask = 1 << 2;
        MakeQuad("inside", Vector3.Zero, 20f, Color.Red, layer: 2);

        var screen = MakeCamera("screen", new Vector3(0f, 0f, -5f), background: Color.Gray);
        screen.CullingMask = 1;
        MakeQuad("display", Vector3.Zero, 2f, Color.White, shader: "Unlit/Texture", texture: target);
        Frames(1);

        // ReadPixels takes from the active render texture, which is set back to null before the
        // screen is read.
        RenderTexture.Active = target;
        var copy = new Texture2D(16, 16);
        copy.ReadPixels(new Rect(0f, 0f, 16f, 16f), 0, 0);
        RenderTexture.Active = null;
        AssertNear(_red, copy.GetPixel(8, 8));
        AssertNear(_red, ScreenPixel(Width / 2, Height / 2));
        Assert.Equal(["offscreen", "screen"], Backend.Passes.Select(p => p.Camera!.Name));
    }

    [Fact]
    public void Vertex_colour_tint_and_texture_multiply()
    {
        MakeCamera("cam", new Vector3(0f, 0f, -5f), orthographic: true);
        var texture = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        texture.SetPixels32([.. Enumerable.Repeat(new Color32(255, 128, 255, 255), 4)]);
        texture.Apply();
        var quad = MakeQuad("quad", Vector3.Zero, 4f, new Color(0.5f, 1f, 1f, 1f), shader: "Unlit/Vertex Color", texture: texture);
        var mesh = quad.GetComponent<MeshFilter>()!.SharedMesh!;
        mesh.Colors = [.. Enumerable.Repeat(new Color(1f, 1f, 0f, 1f), 4)];
        Frames(1);
        // Each channel is tint x texture x vertex colour: red 0.5 x 1 x 1 and green 1 x 128/255 x
        // 1 both give 128, and blue is 0 because the vertex colour has none.
        AssertNear(new Color32(128, 128, 0, 255), ScreenPixel(Width / 2, Height / 2));
    }

    [Fact]
    public void Transparent_materials_blend_back_to_front_after_opaque_ones()
    {
        MakeCamera("cam", new Vector3(0f, 0f, -5f), background: Color.Black);
        // With an alpha of one half, blue over the red wall gives 0.5 of each, or 128, 0, 128.
        var glassColour = new Color(0f, 0f, 1f, 0.5f);
        var texture = new Texture2D(1, 1);
        texture.SetPixel(0, 0, Color.White);
        texture.Apply();
        var glass = MakeQuad("glass", new Vector3(0f, 0f, -1f), 1f, glassColour, shader: "Sprites/Default", texture: texture);
        MakeQuad("wall", Vector3.Zero, 4f, Color.Red);
        Frames(1);

        // The glass is made first, yet it must be drawn after the opaque wall, or there would be
        // no red behind it to blend with.
        Assert.Equal(["wall", "glass"], Backend.Draws.Select(d => d.Draw.Renderer!.Name));
        AssertNear(new Color32(128, 0, 128, 255), ScreenPixel(Width / 2, Height / 2), 3);
        Assert.NotNull(glass);
    }

    [Fact]
    public void Geometry_crossing_the_near_plane_is_clipped_not_lost()
    {
        MakeCamera("cam", new Vector3(0f, 0f, -5f));
        var go = new GameObject("floor");
        var mesh = new Mesh
        {
            // A long strip from behind the camera to far ahead, below eye level.
            Vertices = [new(-3f, -1f, -20f), new(-3f, -1f, 20f), new(3f, -1f, 20f), new(3f, -1f, -20f)],
        };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Red };
        Frames(1);
        // The strip lies below eye level, so it fills the bottom of the view and leaves the top
        // black.
        AssertNear(_red, ScreenPixel(Width / 2, 2));
        AssertNear(Black, ScreenPixel(Width / 2, Height - 2));
    }

    [Fact]
    public void A_failing_camera_hook_is_logged_and_the_frame_goes_on()
    {
        var first = MakeCamera("first", new Vector3(0f, 0f, -5f), depth: 0f);
        MakeCamera("second", new Vector3(0f, 0f, -5f), depth: 1f, background: Color.Gray, clear: CameraClearFlags.SolidColor);
        // Throws for the first camera only, so the second one shows whether the rest of the frame
        // still runs.
        void Throw(Camera c) { if (c == first) throw new InvalidOperationException("hook failed"); }
        Camera.PreRender += Throw;
        try
        {
            Frames(2);
        }
        finally
        {
            // The event is static, so a hook left on it would go on throwing in later tests.
            Camera.PreRender -= Throw;
        }
        Assert.Contains(Errors, e => e.Contains("hook failed"));
        // The grey comes from the second camera, drawn after the first one's hook had failed, and
        // the count of 2 shows that both frames completed.
        AssertNear(_grey, ScreenPixel(1, 1));
        Assert.Equal(2, Backend.FrameCount);
    }

    // A camera's buffers draw straight into a render texture it fills whole; a part of one still goes through a pooled image.
    [Theory]
    [InlineData(1f, 0)]
    [InlineData(0.5f, 1)]
    public void Buffers_of_a_camera_filling_its_render_texture_draw_into_it_without_a_pooled_image(float width, int lent)
    {
        var target = new RenderTexture(16, 16, 16);
        var camera = MakeCamera("cam", new Vector3(0f, 0f, -10f), orthographic: true);
        camera.TargetTexture = target;
        // An empty mask keeps the camera from drawing the quad itself, so any red comes from the
        // command buffer.
        camera.CullingMask = 0;
        camera.Rect = new Rect(0f, 0f, width, 1f);
        var quad = MakeQuad("quad", Vector3.Zero, 40f, Color.White, layer: 3);
        var buffer = new CommandBuffer();
        buffer.DrawRenderer(quad, new Material(Shader.Find("Unlit/Color")!) { Color = Color.Red });
        camera.AddCommandBuffer(CameraEvent.BeforeImageEffectsOpaque, buffer);
        Frames(1);
        // The counter only tells how many were lent in total, so the difference over the second
        // frame is taken, after a first frame has run.
        long before = RenderTexture.TemporariesLent;
        Frames(1);
        Assert.Equal(lent, RenderTexture.TemporariesLent - before);
        AssertNear(new Color32(255, 0, 0, 255), Backend.ReadPixels(target, 2, 8, 1, 1)[0]);
        // With a width of 0.5 the camera covers columns 0 to 7, so column 14 stays untouched at
        // zero; at full width it is red.
        AssertNear(width < 1f ? new Color32(0, 0, 0, 0) : new Color32(255, 0, 0, 255), Backend.ReadPixels(target, 14, 8, 1, 1)[0]);
    }
}
