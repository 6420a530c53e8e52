/*
 * Builds small scenes, draws them through the window backend and checks single pixels or whole
 * frames of the captured picture. A test passes its scene to Shot, which resets the engine,
 * installs the render pipeline, steps the frames and returns the last one as pixels. Several tests
 * take a plain shot and one with the effect, so the difference comes from the effect alone. Rect
 * places shapes in window pixels, Upright in world units, and At reads a pixel back. The build
 * action runs inside the fixture's window callback, whereas most checks run after the scene has
 * been torn down.
 */
using QVFramework;

namespace Engine.Raylib.Tests;

/// <summary>The client's image effects drawn by the window backend with GLSL stand-ins of their shaders, checked in screenshots.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class EffectWindowTests(WindowFixture fixture)
{
    private const int W = WindowFixture.Width, H = WindowFixture.Height;

    private Color32[] Shot(Action build, int frames = 1) => RunShot(build, frames);

    /// <summary>
    /// The scene is built once and then stepped, and earlier frames are drawn but not kept. Callers
    /// ask for two frames where an effect should have a frame behind it before the picture is
    /// taken.
    /// </summary>
    private Color32[] RunShot(Action build, int frames)
    {
        Color32[] pixels = [];
        fixture.Run(window =>
        {
            EngineLoop.Reset();
            RenderPipeline.Install(window.Backend);
            try
            {
                build();
                for (int i = 0; i < frames; i++)
                {
                    window.BeginFrame();
                    EngineLoop.Step(0.016f);
                    // The capture sits between the step that draws and EndFrame, while the frame
                    // just drawn is still the current one.
                    if (i == frames - 1) pixels = window.CaptureScreen().GetPixels32();
                    window.EndFrame();
                }
            }
            finally
            {
                // Runs even when building or drawing throws, because the pipeline and engine state
                // would otherwise leak into the next test sharing this window.
                RenderPipeline.Uninstall();
                EngineLoop.Reset();
            }
        });
        return pixels;
    }

    /// <summary>An orthographic camera showing one unit a pixel, the origin at the window's centre.</summary>
    private static Camera PixelCamera(Color background) => SceneShots.PixelCamera(background, new Vector2(W / 2f, H / 2f));

    /// <summary>A rectangle from (x0, y0) to (x1, y1) in pixels from the window's bottom left.</summary>
    private static void Rect(float x0, float y0, float x1, float y1, Color colour)
    {
        var go = new GameObject("rect");
        // The camera has its origin at the window's centre, so shifting the object by half the
        // window lets the mesh use coordinates from the bottom left: x = 0 ends up at world -W /
        // 2, the left edge.
        go.Transform.Position = new Vector3(-W / 2f, -H / 2f, 0f);
        var mesh = new Mesh { Vertices = [new(x0, y0, 0f), new(x0, y1, 0f), new(x1, y1, 0f), new(x1, y0, 0f)], Triangles = [0, 1, 2, 0, 2, 3] };
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = colour };
    }

    /// <summary>
    /// Rows start at the bottom, matching Rect, so y = 0 is the lowest line of the window.
    /// </summary>
    private static Color32 At(Color32[] shot, int x, int y) => shot[y * W + x];

    [Fact]
    public void A_pass_through_effect_leaves_the_frame_byte_identical()
    {
        void scene()
        {
            PixelCamera(new Color(0.1f, 0.2f, 0.7f, 1f));
            Rect(40f, 30f, 200f, 150f, new Color(0.9f, 0.3f, 0.1f, 1f));
            Rect(100f, 100f, 300f, 220f, new Color(0.2f, 0.8f, 0.4f, 1f));
        }
        var plain = Shot(scene);
        var through = Shot(() =>
        {
            scene();
            // no shader: the distortion copies the frame through
            Camera.AllCameras[0].GameObject.AddComponent<SceenDistortion>();
        });
        // Compares the two arrays pixel by pixel with no tolerance, so a rounding error of one
        // level in the copy would fail.
        Assert.Equal(plain, through);
    }

    [Fact]
    public void The_blur_softens_an_edge()
    {
        void scene()
        {
            // The size is set in the shared scene, so the sharp and the soft shot run under the
            // same settings and differ by the blur alone.
            GamePlatformHelper.width = W;
            GamePlatformHelper.height = H;
            PixelCamera(Color.Black);
            Rect(0f, 0f, W / 2f, H, Color.White);
        }
        var sharp = Shot(scene);
        var soft = Shot(() =>
        {
            scene();
            var blur = Camera.AllCameras[0].GameObject.AddComponent<GaussianBlur>();
            blur.setShader(StandInShaders.Blur());
            blur.iteration = 2;
        });
        int y = H / 2;
        // The white half ends at column W / 2 - 1 and black starts at W / 2. Blurring must pull
        // these two neighbours towards each other, while columns 20 pixels from either side, far
        // from the edge, keep full white and full black.
        Assert.Equal((255, 0), (At(sharp, W / 2 - 1, y).R, At(sharp, W / 2, y).R));
        Assert.InRange(At(soft, W / 2 - 1, y).R, 120, 240);
        Assert.InRange(At(soft, W / 2, y).R, 15, 140);
        Assert.Equal(255, At(soft, 20, y).R);
        Assert.Equal(0, At(soft, W - 20, y).R);
    }

    [Fact]
    public void The_distortion_turns_what_lies_within_its_radius()
    {
        var turned = Shot(() =>
        {
            var camera = PixelCamera(Color.Black);
            // The bar reaches from the centre 60 pixels to the right and is 20 high. A quarter
            // turn stands it upright over the centre, so a sample 30 pixels above or below falls
            // inside it; both are accepted, which leaves the direction of the turn open.
            Rect(W / 2f, H / 2f - 10f, W / 2f + 60f, H / 2f + 10f, Color.Red);
            var d = camera.GameObject.AddComponent<SceenDistortion>();
            d.shader = StandInShaders.Distortion();
            d.angle = 90f;
            d.radius = new Vector2(0.45f, 0.45f);
        });
        // a bar to the right of the centre shows above or below it once turned a quarter
        Assert.Equal(0, At(turned, W / 2 + 40, H / 2).R);
        Assert.True(At(turned, W / 2, H / 2 + 30).R > 200 || At(turned, W / 2, H / 2 - 30).R > 200);
    }

    [Fact]
    public void Bloom_spreads_a_bright_pixel_and_gives_its_textures_back()
    {
        // The square is 4 by 4 pixels around (160, 120). The samples at x = 170 and x = 200 are 10
        // and 40 pixels from its centre, so the glow has to reach the first and be weaker at the
        // second.
        void scene() { PixelCamera(Color.Black); Rect(158f, 118f, 162f, 122f, Color.White); }
        var plain = Shot(scene);
        var glowing = Shot(() =>
        {
            scene();
            var camera = Camera.AllCameras[0];
            camera.Enabled = false;
            var bloom = camera.GameObject.AddComponent<Bloom>();
            bloom._shader = StandInShaders.Bloom();
            camera.Enabled = true;
            // AddComponent comes before the shader can be assigned, so the component is switched
            // off and on again to go through enabling with _shader in place.
            bloom.Enabled = false;
            bloom.Enabled = true;
        }, frames: 2);
        Assert.Equal(0, At(plain, 170, 120).R);
        Assert.True(At(glowing, 170, 120).R > 0, $"glow 10 pixels away: {At(glowing, 170, 120)}");
        Assert.True(At(glowing, 200, 120).R < At(glowing, 170, 120).R);
        // Counts temporary render textures taken and not released; one that the bloom kept would
        // leave this above zero.
        Assert.Equal(0, RenderTexture.TemporariesOut);
    }

    [Fact]
    public void A_reduced_scene_texture_fills_the_window()
    {
        var shot = Shot(() =>
        {
            // The width of the reduced texture follows from this proportion: a height of H / 2
            // times W / H gives W / 2, as checked below.
            QVAppScreen.ScreenProportion = (float)W / H;
            PixelCamera(new Color(0f, 0.5f, 0f, 1f));
            Rect(0f, 0f, 40f, 40f, Color.Red);
            QVRTSceneManager.Instance.Start(false);
            QVRTSceneManager.Instance.SetHeight(H / 2);
        }, frames: 2);
        try
        {
            // the scene drew at half size and the copy camera stretched it over the whole window
            Assert.Equal((W / 2, H / 2), (QVRTSceneManager.Instance.renderTexture?.Width ?? 0, QVRTSceneManager.Instance.renderTexture?.Height ?? 0));
            // The red square covers 40 pixels at the bottom left and the background is half green,
            // about 128. Finding both in their corners shows that the small picture is neither
            // cropped nor left in one part of the window.
            Assert.True(At(shot, 5, 5).R > 200, $"bottom left {At(shot, 5, 5)}");
            Assert.True(At(shot, W - 5, H - 5).G is > 100 and < 160, $"top right {At(shot, W - 5, H - 5)}");
        }
        finally
        {
            // The manager is a singleton that was started by this test, so it is stopped even when
            // a check fails, and inside the window callback like the rest of its work.
            fixture.Run(_ => QVRTSceneManager.Instance.Stop());
        }
    }

    /// <summary>A quad from (x0, y0) to (x1, y1) at depth z, facing the camera (the -z side).</summary>
    private static void Upright(float x0, float y0, float x1, float y1, float z, Color colour)
    {
        // Unlike Rect, the object stays at the origin, so the coordinates are world units for the
        // perspective cameras.
        var go = new GameObject("upright");
        var mesh = new Mesh { Vertices = [new(x0, y0, z), new(x0, y1, z), new(x1, y1, z), new(x1, y0, z)], Triangles = [0, 1, 2, 0, 2, 3] };
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = colour };
    }

    [Fact]
    public void The_reflection_mirrors_what_stands_on_the_water_and_nothing_below_it()
    {
        Vector2 red = default, green = default;
        var shot = Shot(() =>
        {
            // Set before WorldToScreenPoint is used, so that the points it returns are pixels of
            // this window.
            Screen.SetSize(W, H);
            var go = new GameObject("main") { Tag = "MainCamera" };
            go.Transform.Position = new Vector3(0f, 2f, -6f);
            var camera = go.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Black;
            var water = new GameObject("water");
            var mesh = new Mesh { Vertices = [new(-6f, 0f, -3f), new(-6f, 0f, 8f), new(6f, 0f, 8f), new(6f, 0f, -3f)], Triangles = [0, 1, 2, 0, 2, 3] };
            water.AddComponent<MeshFilter>().SharedMesh = mesh;
            water.AddComponent<MeshRenderer>().SharedMaterial = new Material(StandInShaders.Water());
            water.AddComponent<PlanarReflection>();
            Upright(-0.5f, 1f, 0.5f, 2f, 2f, Color.Red);
            Upright(2f, -0.6f, 3f, -0.2f, 2f, Color.Green);
            // The water lies at y = 0, so mirroring flips the sign of y. The red quad's centre (0,
            // 1.5, 2) maps to (0, -1.5, 2), and the green one's (2.5, -0.4, 2) to (2.5, 0.4, 2).
            // Seen from the camera at (0, 2, -6), the lines to these points cross the water at
            // about z = -1.4 and z = 4, within its range of -3 to 8, so both samples hit the
            // surface.
            var r = camera.WorldToScreenPoint(new Vector3(0f, -1.5f, 2f));
            var g = camera.WorldToScreenPoint(new Vector3(2.5f, 0.4f, 2f));
            red = new Vector2(r.X, r.Y);
            green = new Vector2(g.X, g.Y);
        }, frames: 2);
        var mirrored = At(shot, (int)red.X, (int)red.Y);
        Assert.True(mirrored.R > 200 && mirrored.G < 60, $"the red quad's mirror image at {red}: {mirrored}");
        var below = At(shot, (int)green.X, (int)green.Y);
        Assert.True(below.G < 60, $"what lies under the water shows in the reflection: {below}");
    }

    [Fact]
    public void A_raw_image_draws_through_its_material_with_a_second_texture()
    {
        // Multiplies the main texture by the red channel of the second one, so a missing or
        // wrongly bound _AlphaTex changes the brightness measured below.
        var shader = Shader.Register("Test/GLSL Masked", 3000, ShaderBlend.Alpha,
            [new ShaderPass("", null, """
                #version 330
                in vec2 uv;
                in vec4 color;
                uniform sampler2D _MainTex;
                uniform sampler2D _AlphaTex;
                out vec4 fragColor;
                void main() { fragColor = vec4(texture(_MainTex, uv).rgb * texture(_AlphaTex, uv).r, 1.0) * color; }
                """, new RenderState { Cull = (float)Engine.Rendering.CullMode.Off })],
            null, ShaderProperty.Texture("_MainTex"), ShaderProperty.Texture("_AlphaTex"));
        static Texture2D solid(Color c)
        {
            var t = new Texture2D(2, 2);
            t.SetPixels([c, c, c, c]);
            t.Apply();
            return t;
        }
        var shot = Shot(() =>
        {
            PixelCamera(Color.Black);
            var root = new GameObject("Canvas", typeof(RectTransform));
            var canvas = root.AddComponent<Canvas>();
            var left = new GameObject("plain", typeof(RectTransform));
            left.Transform.SetParent(root.Transform, false);
            var rt = (RectTransform)left.Transform;
            rt.SizeDelta = new Vector2(100f, 100f);
            rt.AnchoredPosition = new Vector2(-80f, 0f);
            left.AddComponent<Engine.UI.RawImage>().Texture = solid(Color.Red);
            // The copy takes over the red texture and the size, which leaves position and material
            // as the differences between the two images. With a mask of 0.5, full red drops to
            // about 128, inside the accepted 120 to 136.
            var right = EngineObject.Instantiate(left, root.Transform);
            ((RectTransform)right.Transform).AnchoredPosition = new Vector2(80f, 0f);
            var masked = right.GetComponent<Engine.UI.RawImage>()!;
            masked.Material = new Material(shader);
            masked.Material.SetTexture("_AlphaTex", solid(new Color(0.5f, 0.5f, 0.5f, 1f)));
            Assert.NotNull(canvas);
        });
        Assert.True(At(shot, W / 2 - 80, H / 2).R > 250, $"plain {At(shot, W / 2 - 80, H / 2)}");
        Assert.InRange(At(shot, W / 2 + 80, H / 2).R, 120, 136);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_fogs_tint_by_depth_and_by_height(bool byHeight)
    {
        var shot = Shot(() =>
        {
            var go = new GameObject("main");
            go.Transform.Position = new Vector3(0f, 0f, -10f);
            var camera = go.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Black;
            camera.FarClipPlane = 100f;
            go.AddComponent<EnableCameraDepthInForward>();
            // byHeight: two quads at one depth, one high and one low; else one near and one far
            if (byHeight)
            {
                Upright(-3f, 1f, 3f, 3f, 0f, Color.White);
                Upright(-3f, -3f, 3f, -1f, 0f, Color.White);
            }
            else
            {
                // With the camera at z = -10 these quads are 5 and 40 units away, and the depth
                // fog is set to 60. The near one stands on the left and the far one on the right,
                // where the samples at W / 4 and W * 3 / 4 are taken.
                Upright(-6f, -1f, -1f, 1f, -5f, Color.White);
                Upright(4f, -4f, 30f, 4f, 30f, Color.White);
            }
            CameraRayFog fog = byHeight ? go.AddComponent<HighFog>() : go.AddComponent<DepthFog>();
            fog.m_fogColor = Color.Red;
            fog.m_material = new Material(byHeight ? StandInShaders.HeightFog() : StandInShaders.DepthFog());
            if (fog is HighFog high)
            {
                high.m_fogPosY = -3f;
                high.m_fogDisappearHeight = 3f;
            }
            else ((DepthFog)fog).m_fogDisappear = 60f;
        }, frames: 2);
        // less of the white shows through the fog where it is thicker: lower down, or further away
        var (thin, thick) = byHeight ? (At(shot, W / 2, H * 3 / 4), At(shot, W / 2, H / 4)) : (At(shot, W / 4, H / 2), At(shot, W * 3 / 4, H / 2));
        // White and the red fog both have full red, so red stays high whatever the mix, and the
        // loss of green measures how thick the fog is.
        Assert.True(thin.R > 240 && thick.R > 240, $"both tinted red: {thin} {thick}");
        Assert.True(thick.G + 20 < thin.G, $"thin {thin}, thick {thick}");
    }

    [Fact]
    public void The_water_wave_moves_pixels_near_its_ring_and_leaves_the_corners()
    {
        void stripes()
        {
            PixelCamera(Color.Black);
            // Stripes 8 pixels wide, alternating white and black, make a small sideways shift
            // visible as a change of red; a plain background would hide it.
            for (int x = 0; x < W; x += 16) Rect(x, 0f, x + 8f, H, Color.White);
        }
        var plain = Shot(stripes);
        var (file, _) = GameShaderTests.WritePackage();
        // Kept outside the scene because the package is loaded within one window callback and
        // unloaded in a later one; it stays null if loading never happened.
        AssetPackage? package = null;
        var waved = Shot(() =>
        {
            stripes();
            package = AssetPackage.LoadFromFile(file);
            var wave = Camera.AllCameras[0].GameObject.AddComponent<ScreenWaterWave>();
            wave.shader = package!.LoadAsset("WaterWave") as Shader;
            wave.waveSpeed = 12f;
            wave.totalFactor = 3f;
        }, frames: 2);
        fixture.Run(_ => package?.Unload(true));
        File.Delete(file);
        int moved = plain.Zip(waved).Count(p => p.First.R != p.Second.R);
        Assert.True(moved > 200, $"{moved} pixels changed");
        // The samples lie 2 pixels in from the borders and must match exactly, so the wave may not
        // shift the picture as a whole.
        foreach (var (x, y) in new[] { (2, 2), (W - 3, 2), (2, H - 3), (W - 3, H - 3) }) Assert.Equal(At(plain, x, y), At(waved, x, y));
    }
}
