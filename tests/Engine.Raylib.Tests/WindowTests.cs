/*
 * Draws small scenes in the shared window and checks pixels, input values and screen sizes against
 * numbers worked out from the scene. InWindow runs a test's body on the window thread with the
 * window's backend installed, and Frame advances one frame with a hook for reading the picture
 * before it is presented. MakeCamera, MakeQuad and BlueTarget build the scenes, ReadBack copies a
 * render texture into a readable one, and AssertNear compares colours with a small tolerance. The
 * last test sends events from outside through xdotool, so it runs frames in WaitFor until they
 * show up in Input.
 */
using System.Diagnostics;
using System.Text;
using Engine.Raylib;
using TestSupport;

namespace Engine.Raylib.Tests;

/// <summary>
/// Tests of one xUnit collection run one after another and share its fixture. These tests need
/// that, because they use one window and one global engine state.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class WindowTests(WindowFixture fixture)
{
    /// <summary>
    /// MakeCamera's background of 0.2 in bytes: 0.2 * 255 = 51.
    /// </summary>
    private static readonly Color32 _background = new(51, 51, 51, 255);
    private static readonly Color32 _green = new(0, 255, 0, 255);
    private static readonly Color32 _blue = new(0, 0, 255, 255);
    private static readonly Color32 _orange = new(255, 128, 0, 255);
    private static readonly Color32 _white = new(255, 255, 255, 255);

    /// <summary>Each test starts from an empty engine on the window thread, and leaves it so.</summary>
    private void InWindow(Action<RaylibWindow> body) => fixture.Run(window =>
    {
        EngineLoop.Reset();
        RenderPipeline.Install(window.Backend);
        try
        {
            body(window);
        }
        finally
        {
            // Runs even when an assertion in the body throws; the fixture then rethrows that
            // exception on the test's own thread.
            RenderPipeline.Uninstall();
            EngineLoop.Reset();
        }
    });

    /// <summary>
    /// Steps the engine by the time BeginFrame reports. Pixel reads belong in beforePresent, which
    /// runs when the step has drawn the frame but EndFrame has not yet presented it.
    /// </summary>
    private static void Frame(RaylibWindow window, Action? beforePresent = null)
    {
        float dt = window.BeginFrame();
        EngineLoop.Step(dt);
        beforePresent?.Invoke();
        window.EndFrame();
    }

    /// <summary>
    /// The camera stands at z -5 and looks along +z, so a quad at z 0 is 5 units away. The mask has
    /// one bit per layer: 1 is layer 0, 1 &lt;&lt; 3 is layer 3. The orthographic size keeps the
    /// camera's default unless the caller sets it.
    /// </summary>
    private static Camera MakeCamera(string name, bool orthographic, float depth, CameraClearFlags clear, int mask)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0f, 0f, -5f);
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.Depth = depth;
        camera.ClearFlags = clear;
        camera.BackgroundColor = new Color(0.2f, 0.2f, 0.2f, 1f);
        camera.CullingMask = mask;
        return camera;
    }

    /// <summary>
    /// Corners, vertices and UVs share one order: bottom left, top left, top right, bottom right.
    /// The array therefore needs four colours. The triangles wind clockwise as seen from the
    /// cameras on the -z side.
    /// </summary>
    private static GameObject MakeQuad(string name, Vector3 centre, float size, int layer, Color[] corners, Material material)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = centre;
        float h = size / 2f;
        var mesh = new Mesh { Vertices = [new(-h, -h, 0f), new(-h, h, 0f), new(h, h, 0f), new(h, -h, 0f)] };
        mesh.Uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        mesh.Colors = corners;
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    private static Color[] Solid(Color c) => [c, c, c, c];

    /// <summary>
    /// Converts the actual colour to bytes first and leaves alpha out of the comparison. The
    /// tolerance absorbs rounding, such as 127.5 becoming 127 or 128.
    /// </summary>
    private static void AssertNear(Color32 expected, Color actual, string where, int tolerance = 3)
    {
        Color32 a = actual;
        Assert.True(System.Math.Abs(expected.R - a.R) <= tolerance && System.Math.Abs(expected.G - a.G) <= tolerance && System.Math.Abs(expected.B - a.B) <= tolerance,
            $"{where}: expected {expected}, got {a}");
    }

    [Fact]
    public void Perspective_scene_with_an_orthographic_overlay_shows_in_the_screenshot()
    {
        var file = Path.Combine(Path.GetTempPath(), "window-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            InWindow(window =>
            {
                int ui = LayerMask.NameToLayer("UI");
                var main = MakeCamera("main", orthographic: false, depth: 0f, CameraClearFlags.SolidColor, mask: 1);
                // The higher depth draws this camera after the main one, and clearing depth alone
                // keeps the main camera's colours while the panel goes on top. The masks keep each
                // camera to its own quads.
                var overlay = MakeCamera("overlay", orthographic: true, depth: 1f, CameraClearFlags.Depth, mask: 1 << ui);
                overlay.OrthographicSize = 1f;
                // From the camera at z -5, this range takes in z from -15 to 5, which includes the
                // panel at -4.
                overlay.NearClipPlane = -10f;
                overlay.FarClipPlane = 10f;

                // A green square at the centre, a blue one behind it that only shows at its edges,
                // seen in perspective.
                var vertexColour = Shader.Find("Unlit/Vertex Color")!;
                MakeQuad("front", Vector3.Zero, 1f, 0, Solid(Color.Green), new Material(vertexColour));
                MakeQuad("back", new Vector3(0f, 0f, 2f), 3f, 0, Solid(Color.Blue), new Material(vertexColour));

                // Overlay: a checker panel in the bottom-left corner, nearer in world space than the scene.
                var checker = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
                // Texels run from the bottom row up, left to right: orange and white below, white
                // and orange above.
                checker.SetPixels32([new(255, 128, 0, 255), new(255, 255, 255, 255), new(255, 255, 255, 255), new(255, 128, 0, 255)]);
                checker.Apply();
                var panelMaterial = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = checker };
                float aspect = (float)WindowFixture.Width / WindowFixture.Height;
                // The view spans -1.333 to 1.333 across and -1 to 1 up. The panel's centre at
                // (-0.833, -0.5) sets its one-unit square flush in the bottom-left corner, 120
                // pixels a side.
                MakeQuad("panel", new Vector3(-aspect + 0.5f, -0.5f, -4f), 1f, ui, Solid(Color.White), panelMaterial);

                Frame(window);
                Frame(window, () => Assert.True(window.SaveScreenshot(file)));

                // LoadImage replaces the 1 x 1 size with the file's, which the size check below
                // relies on.
                var shot = new Texture2D(1, 1);
                Assert.True(shot.LoadImage(File.ReadAllBytes(file)));
                Assert.Equal((WindowFixture.Width, WindowFixture.Height), (shot.Width, shot.Height));

                // Projects a world point with the given camera and reads the pixel there; screen
                // points and GetPixel both count y from the bottom.
                Color Pixel(Camera c, Vector3 world)
                {
                    var p = c.WorldToScreenPoint(world);
                    return shot.GetPixel((int)p.X, (int)p.Y);
                }
                AssertNear(_green, Pixel(main, Vector3.Zero), "centre");
                // Seen from 5 units before the front square, the point at distance 7 appears at
                // 1.2 * 5 / 7 = 0.86, beyond the front square's edge at 0.5 and inside the back
                // square's at 1.07.
                AssertNear(_blue, Pixel(main, new Vector3(1.2f, 1.2f, 2f)), "back square's corner");
                AssertNear(_background, shot.GetPixel(WindowFixture.Width - 3, WindowFixture.Height - 3), "top right");
                // Checker cells of the overlay panel: bottom-left orange, bottom-right white.
                var panel = new Vector3(-aspect + 0.5f, -0.5f, 0f);
                // An offset of 0.25 from the panel's centre is the middle of one of its four
                // cells, far from any cell border.
                AssertNear(_orange, Pixel(overlay, panel + new Vector3(-0.25f, -0.25f, 0f)), "panel bottom left");
                AssertNear(_white, Pixel(overlay, panel + new Vector3(0.25f, -0.25f, 0f)), "panel bottom right");
                AssertNear(_orange, Pixel(overlay, panel + new Vector3(0.25f, 0.25f, 0f)), "panel top right");
                // The panel is in the bottom-left part of the picture: y counts from the bottom.
                var p = overlay.WorldToScreenPoint(panel);
                Assert.True(p.X < WindowFixture.Width / 2f && p.Y < WindowFixture.Height / 2f);
            });
        }
        finally
        {
            // File.Delete does nothing when the file is missing, so a failure before the
            // screenshot keeps its own exception.
            File.Delete(file);
        }
    }

    /// <summary>A 32-pixel texture that a camera clearing to blue fills with layer 3.</summary>
    private static RenderTexture BlueTarget()
    {
        var target = new RenderTexture(32, 32, 16);
        // Depth -1 draws this camera before a main camera at depth 0, which can then show the
        // texture in the same frame.
        var offscreen = MakeCamera("offscreen", orthographic: true, depth: -1f, CameraClearFlags.SolidColor, mask: 1 << 3);
        offscreen.BackgroundColor = Color.Blue;
        offscreen.TargetTexture = target;
        return target;
    }

    /// <summary>
    /// ReadPixels copies from the active render texture, so the target is made active for the copy
    /// and cleared again afterwards. The destination must be at least as large as the target.
    /// </summary>
    private static void ReadBack(RenderTexture target, Texture2D into)
    {
        RenderTexture.Active = target;
        into.ReadPixels(new Rect(0f, 0f, target.Width, target.Height), 0, 0);
        RenderTexture.Active = null;
    }

    [Fact]
    public void A_render_texture_first_sampled_in_the_middle_of_a_pass_leaves_the_pass_on_its_target()
    {
        InWindow(window =>
        {
            var target = BlueTarget();
            // The left quad samples a texture nothing has drawn yet; the right one draws after it.
            var unseen = new RenderTexture(16, 16, 0);
            // No camera renders into this texture, so it is first met while the offscreen camera's
            // pass is already drawing into another target.
            MakeQuad("reader", new Vector3(-2.5f, 0f, 0f), 5f, 3, Solid(Color.White), new Material(Shader.Find("Unlit/Texture")!) { MainTexture = unseen });
            // The later render queue makes this quad draw after the reader. If sampling had moved
            // drawing to another target, its green would be missing from the copy.
            MakeQuad("after", new Vector3(2.5f, 0f, 0f), 5f, 3, Solid(Color.Green), new Material(Shader.Find("Unlit/Vertex Color")!) { RenderQueue = 2450 });

            var copy = new Texture2D(32, 32);
            Frame(window, () => ReadBack(target, copy));

            // The quads meet at x 0, the middle of the 32 columns, so columns 4 and 28 lie well
            // inside each half. Blue at column 4 would be the camera's clear colour, meaning that
            // the reader did not draw.
            AssertNear(new Color32(0, 0, 0, 255), copy.GetPixel(4, 16), "the unseen texture reads cleared");
            AssertNear(_green, copy.GetPixel(28, 16), "the draw after it lands in the texture");
        });
    }

    [Fact]
    public void Camera_draws_into_a_render_texture_that_reads_back_and_shows_on_screen()
    {
        InWindow(window =>
        {
            var target = BlueTarget();
            // Green fills the texture's left half only.
            MakeQuad("left", new Vector3(-2.5f, 0f, 0f), 5f, 3, Solid(Color.Green), new Material(Shader.Find("Unlit/Vertex Color")!));

            var main = MakeCamera("main", orthographic: true, depth: 0f, CameraClearFlags.SolidColor, mask: 1);
            // The quad spans x from -2 to 2, so the points at -1 and 1 checked below show the
            // texture at a quarter and three quarters of its width.
            MakeQuad("display", Vector3.Zero, 4f, 0, Solid(Color.White), new Material(Shader.Find("Unlit/Texture")!) { MainTexture = target });

            Texture2D? screen = null;
            var copy = new Texture2D(32, 32);
            Frame(window, () =>
            {
                screen = window.CaptureScreen();
                ReadBack(target, copy);
            });

            AssertNear(_green, copy.GetPixel(4, 16), "texture left");
            AssertNear(_blue, copy.GetPixel(28, 16), "texture right");
            var left = main.WorldToScreenPoint(new Vector3(-1f, 0f, 0f));
            var right = main.WorldToScreenPoint(new Vector3(1f, 0f, 0f));
            AssertNear(_green, screen!.GetPixel((int)left.X, (int)left.Y), "screen left");
            AssertNear(_blue, screen.GetPixel((int)right.X, (int)right.Y), "screen right");
        });
    }

    [Fact]
    public void Image_effect_reworks_the_camera_image_inside_its_viewport()
    {
        InWindow(window =>
        {
            var camera = MakeCamera("main", orthographic: false, depth: 0f, CameraClearFlags.SolidColor, mask: 1);
            // The viewport is the right half of the window, columns 160 to 319, which puts the
            // quad's centre near column 240.
            camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
            camera.GameObject.AddComponent<TintEffect>().Tint = new Color(0.5f, 1f, 1f, 1f);
            MakeQuad("quad", Vector3.Zero, 1f, 0, Solid(Color.Red), new Material(Shader.Find("Unlit/Vertex Color")!));

            Texture2D? screen = null;
            Frame(window, () => screen = window.CaptureScreen());
            var centre = camera.WorldToScreenPoint(Vector3.Zero);
            Assert.True(centre.X > WindowFixture.Width / 2f);
            // The tint halves red and keeps green and blue: 255 becomes 128 here, and the
            // background's 51 becomes 26 below. Black at the left shows that neither the clear nor
            // the effect left the viewport.
            AssertNear(new Color32(128, 0, 0, 255), screen!.GetPixel((int)centre.X, (int)centre.Y), "tinted quad");
            AssertNear(new Color32(26, 51, 51, 255), screen.GetPixel(WindowFixture.Width - 3, 3), "tinted background");
            AssertNear(new Color32(0, 0, 0, 255), screen.GetPixel(3, 3), "outside the viewport");
        });
    }

    [Fact]
    public void Mouse_position_reaches_input_with_y_from_the_bottom()
    {
        InWindow(window =>
        {
            // Raylib counts y from the top, so 30 must arrive in Input as 240 - 30 = 210.
            Raylib_cs.Raylib.SetMousePosition(100, 30);
            Frame(window);
            Frame(window);
            Assert.Equal(new Vector2(100f, WindowFixture.Height - 30f), Input.MousePosition);
            Assert.Equal((WindowFixture.Width, WindowFixture.Height), (Screen.Width, Screen.Height));
        });
    }

    [Fact]
    public void Linear_fog_tints_a_surface_by_its_distance_on_screen()
    {
        InWindow(window =>
        {
            RenderSettings.Fog = true;
            RenderSettings.FogMode = FogMode.Linear;
            RenderSettings.FogColor = Color.Red;
            RenderSettings.FogStartDistance = 0f;
            RenderSettings.FogEndDistance = 10f;
            var main = MakeCamera("main", orthographic: false, depth: 0f, CameraClearFlags.SolidColor, mask: 1);
            // 5 away from the camera, so half way into the fog
            MakeQuad("quad", Vector3.Zero, 0.2f, 0, Solid(Color.White), new Material(Shader.Find("Unlit/Vertex Color")!));
            Frame(window);
            Texture2D? shot = null;
            Frame(window, () => shot = window.CaptureScreen());
            var p = main.WorldToScreenPoint(Vector3.Zero);
            // Linear fog keeps (10 - 5) / (10 - 0) = 0.5 of the surface colour. White mixed half
            // with red gives (255, 128, 128), while the cleared background takes no fog.
            AssertNear(new Color32(255, 128, 128, 255), shot!.GetPixel((int)p.X, (int)p.Y), "fogged quad");
            AssertNear(_background, shot.GetPixel(3, 3), "background");
        });
    }

    [Fact]
    public void The_display_mode_is_the_monitors_and_a_resolution_request_resizes_the_window()
    {
        InWindow(window =>
        {
            Frame(window);
            var mode = Screen.CurrentResolution;
            // the virtual display is larger than the test window: the mode is the monitor's, not the window's
            Assert.True(mode.Width > WindowFixture.Width && mode.Height > WindowFixture.Height, mode.ToString());
            Assert.Equal([mode], Screen.Resolutions);
            try
            {
                Screen.SetResolution(400, 300, false);
                // The new size is checked after a frame has run; the monitor's mode must not
                // follow it.
                Frame(window);
                Assert.Equal((400, 300), (Screen.Width, Screen.Height));
                Assert.Equal(mode, Screen.CurrentResolution);
            }
            finally
            {
                // The window is shared, and other tests work out pixel positions from the
                // fixture's size, so the size goes back even when a check fails. The extra frame
                // lets Screen catch up.
                Screen.SetResolution(WindowFixture.Width, WindowFixture.Height, false);
                Frame(window);
            }
            Assert.Equal((WindowFixture.Width, WindowFixture.Height), (Screen.Width, Screen.Height));
        });
    }

    /// <summary>
    /// Runs xdotool and returns its standard output; a non-zero exit code fails the test with the
    /// tool's error text. Arguments go in as a list, so none needs quoting.
    /// </summary>
    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; otherwise a full pipe could block it and
        // the wait would time out.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + errors.Result);
        return output.Result;
    }

    /// <summary>Runs frames until the condition holds, for at most a few seconds.</summary>
    private static void WaitFor(RaylibWindow window, Func<bool> condition, string what)
    {
        // The condition is evaluated exactly once after each frame. Tests depend on that for
        // states that last a single frame, such as GetKeyUp, and for conditions that collect text
        // as they go.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            Frame(window);
            if (condition()) return;
            Thread.Sleep(2);
        }
        Assert.Fail("input never showed: " + what);
    }

    [Fact]
    [Trait("Category", "Tool")]
    public void Pointer_keys_typed_text_buttons_and_wheel_from_the_display_reach_input()
    {
        InWindow(window =>
        {
            Frame(window);
            // Matches the whole title that WindowFixture gave the window and takes the first id;
            // the later commands address that window by it.
            var id = Xdotool("search", "--name", "^window tests$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            Xdotool("mousemove", "--window", id, "40", "60");
            WaitFor(window, () => Input.MousePosition == new Vector2(40f, WindowFixture.Height - 60f), "pointer at (40, 60) from the top");

            // Press and release are separate commands with frames between them, so the held state
            // can be seen before the release.
            Xdotool("keydown", "--window", id, "shift");
            WaitFor(window, () => Input.GetKey(KeyCode.LeftShift), "shift held");
            Xdotool("keyup", "--window", id, "shift");
            WaitFor(window, () => Input.GetKeyUp(KeyCode.LeftShift), "shift released");

            var typed = new StringBuilder();
            Xdotool("type", "--window", id, "--delay", "30", "ab1");
            // With 30 ms between keys the characters may arrive over several frames, for example
            // "a", then "b", then "1", so each frame's InputString is appended to what came
            // before.
            WaitFor(window, () => typed.Append(Input.InputString).ToString() == "ab1", "typed \"ab1\", got \"" + typed + "\"");

            // Escape is for the game, not for closing the window.
            Xdotool("key", "--window", id, "Escape");
            WaitFor(window, () => Input.GetKeyDown(KeyCode.Escape), "escape pressed");
            Assert.False(window.CloseRequested);

            // X numbers the left button 1, while Input numbers it 0.
            Xdotool("mousedown", "--window", id, "1");
            WaitFor(window, () => Input.GetMouseButton(0), "left button held");
            Xdotool("mouseup", "--window", id, "1");
            WaitFor(window, () => Input.GetMouseButtonUp(0), "left button released");

            // X reports a wheel step up as a click of button 4.
            Xdotool("click", "--window", id, "4");
            WaitFor(window, () => Input.MouseScrollDelta.Y > 0f, "wheel up");
        });
    }
}
