/*
 * Builds small scenes, renders them in the shared window and compares single pixels with values
 * worked out by hand. Each test hands Shot a callback that creates the cameras, objects and
 * effect; Shot opens the shader package, runs the callback, draws the frames and returns the last
 * one's pixels. Except for the mirror, the scenes use a camera with one unit to a pixel, so the
 * coordinates given to Rect are also the ones read back with At. The mirror test has a perspective
 * view and projects its sample points through the main camera instead.
 */
using Engine.Assets.Format;

namespace Engine.Raylib.Tests;

/// <summary>
/// The helper layer's screen effects, mirror and fog drawn by the window backend with the demo game's
/// own shaders, checked in screenshots.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class HelperEffectWindowTests(WindowFixture fixture)
{
    private const int W = WindowFixture.Width, H = WindowFixture.Height;

    /// <summary>One frame of the scene <paramref name="build"/> makes (with the game's shader package open), and its pixels.</summary>
    private Color32[] Shot(Action<Func<string, Shader>> build, int frames = 1, Action? after = null)
    {
        // The package file has to outlive the scene that loads from it, so it is deleted in the
        // outer finally, after the inner one has unloaded the package. Both run when a callback or
        // a frame throws.
        var (file, _) = GameShaderTests.WritePackage();
        Color32[] pixels = [];
        try
        {
            SceneShots.InScene(fixture, window =>
            {
                var package = AssetPackage.LoadFromFile(file)!;
                try
                {
                    // Runs while the package is open, so a test can fetch shaders by asset name
                    // only from inside its callback.
                    build(name => (Shader)package.LoadAsset(name)!);
                    for (int i = 0; i < frames; i++)
                    {
                        // Each frame is drawn, but only the last is read back; earlier ones give
                        // effects and cameras time to settle.
                        var shot = SceneShots.Frame(window);
                        if (i == frames - 1) pixels = shot.GetPixels32();
                    }
                    // Runs before the scene is torn down, so a test can still project points
                    // through its camera.
                    after?.Invoke();
                }
                finally
                {
                    package.Unload(true);
                }
            });
        }
        finally
        {
            File.Delete(file);
        }
        return pixels;
    }

    /// <summary>
    /// Pixels lie row by row, W to a row, so (100, 100) is at index 100 * W + 100. The caller must
    /// keep x and y inside the window.
    /// </summary>
    private static Color32 At(Color32[] shot, int x, int y) => shot[y * W + x];

    /// <summary>An orthographic camera showing one unit a pixel, the origin at the window's bottom left.</summary>
    private static Camera PixelCamera(Color background) => SceneShots.PixelCamera(background, Vector2.Zero);

    private static GameObject Rect(float x0, float y0, float x1, float y1, Material material, Vector2[]? uv = null)
    {
        var go = new GameObject("rect");
        // Corners run bottom left, top left, top right, bottom right. A caller's own uv must hold
        // four entries in that same order.
        var mesh = new Mesh { Vertices = [new(x0, y0, 0f), new(x0, y1, 0f), new(x1, y1, 0f), new(x1, y0, 0f)], Triangles = [0, 1, 2, 0, 2, 3] };
        mesh.Uv = uv ?? [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    private static Material Colour(Color c) => new(Shader.Find("Unlit/Color")!) { Color = c };

    [Fact]
    public void The_grey_screen_turns_colours_to_their_brightness()
    {
        var shot = Shot(shader =>
        {
            var camera = PixelCamera(Color.Black);
            Rect(40f, 40f, 160f, 160f, Colour(new Color(0.9f, 0.3f, 0.1f, 1f)));
            Rect(180f, 40f, 300f, 160f, Colour(new Color(0.1f, 0.2f, 0.9f, 1f)));
            camera.GameObject.AddComponent<HX_GrayCameraEffect>()._Material = new Material(shader("GrayScreen"));
        });
        // The expected greys are weighted sums of the rectangles' channels. The first is 0.2691 +
        // 0.1761 + 0.0114 = 0.4566, or 116 of 255; the second is 0.2499, or 63. Samples are taken
        // at the rectangles' centres, x 100 and 240.
        foreach (var (x, grey) in new[] { (100, 0.299f * 0.9f + 0.587f * 0.3f + 0.114f * 0.1f), (240, 0.299f * 0.1f + 0.587f * 0.2f + 0.114f * 0.9f) })
        {
            var c = At(shot, x, 100);
            Assert.InRange(c.R, (int)(grey * 255) - 3, (int)(grey * 255) + 3);
            Assert.InRange(c.G, c.R - 2, c.R + 2);
            Assert.InRange(c.B, c.R - 2, c.R + 2);
        }
        // A point outside both rectangles stays black, so the effect adds no brightness of its
        // own.
        Assert.Equal(0, At(shot, 20, 20).R);
    }

    [Fact]
    public void The_broken_screen_shows_its_cracks_square_on_the_picture()
    {
        Texture2D Cracks()
        {
            // straight through everywhere, with a lit crack in columns 28 to 35 and across rows 28 to 35
            var t = new Texture2D(64, 64, TextureFormat.RGBA32, false) { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Point };
            // Red and green stay at 128 everywhere, the value that leaves the picture unshifted;
            // only blue marks the crack.
            var px = new Color32[64 * 64];
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                    px[y * 64 + x] = new Color32(128, 128, (byte)(x is >= 28 and < 36 || y is >= 28 and < 36 ? 255 : 0), 255);
            t.SetPixels32(px);
            t.Apply();
            return t;
        }
        // The same background without the effect is the reference for the points away from the
        // cracks.
        var plain = Shot(_ => { PixelCamera(new Color(0.2f, 0.4f, 0.6f, 1f)); });
        var broken = Shot(shader =>
        {
            var camera = PixelCamera(new Color(0.2f, 0.4f, 0.6f, 1f));
            var effect = camera.GameObject.AddComponent<HX_BrokenScreen>();
            effect.BrokenScreenShader = shader("UIBrokenScreen.shader");
            effect.BumpMap = Cracks();
        }, frames: 2);
        // the crack texture is 64 square across the 320 x 240 picture: x scales by 1 and y by 0.75,
        // so its column lies at x 140 to 179 and its row at y 28 / 48 * 240 = 149 to 186
        Assert.Equal(255, At(broken, 160, 60).R);
        Assert.Equal(255, At(broken, 60, 168).R);
        // These points miss both cracks: (260, 120), for one, maps to texel (52, 24). The picture
        // there must match the plain shot to within 2.
        foreach (var (x, y) in new[] { (60, 60), (260, 60), (60, 220), (260, 120) })
        {
            Assert.InRange(At(broken, x, y).R, At(plain, x, y).R - 2, At(plain, x, y).R + 2);
            Assert.InRange(At(broken, x, y).B, At(plain, x, y).B - 2, At(plain, x, y).B + 2);
        }
    }

    [Fact]
    public void The_mirror_plane_shows_the_reflection_of_an_object_above_it()
    {
        const int mirrorLayer = 8;
        Vector3 seen = default, empty = default, direct = default;
        Camera main = null!;
        var shot = Shot(_ =>
        {
            main = new GameObject("main").AddComponent<Camera>();
            main.Transform.Position = new Vector3(0f, 4f, -6f);
            main.Transform.LookAt(Vector3.Zero);
            main.ClearFlags = CameraClearFlags.SolidColor;
            main.BackgroundColor = new Color(0.2f, 0.2f, 0.2f, 1f);

            var target = new RenderTexture(256, 256, 16);
            // The plane has a layer of its own so that the mirror camera's culling mask can leave
            // it out; otherwise the plane would appear in the very texture it displays.
            var plane = new GameObject("mirror plane") { Layer = mirrorLayer };
            // the mirror camera looks at the plane from below, so its picture runs along x and against z
            var mesh = new Mesh
            {
                Vertices = [new(-5f, 0f, -5f), new(5f, 0f, -5f), new(-5f, 0f, 5f), new(5f, 0f, 5f)],
                Uv = [new(0f, 1f), new(1f, 1f), new(0f, 0f), new(1f, 0f)],
                Triangles = [0, 2, 1, 1, 2, 3, 0, 1, 2, 1, 3, 2],
            };
            // The index list holds both triangles in both windings, so the plane shows from either
            // side.
            plane.AddComponent<MeshFilter>().SharedMesh = mesh;
            plane.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = target };

            var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
            cube.Transform.Position = new Vector3(0f, 1.5f, 3f);
            cube.GetComponent<MeshRenderer>()!.SharedMaterial = Colour(Color.Red);

            var eye = new GameObject("mirror camera");
            var camera = eye.AddComponent<Camera>();
            camera.Depth = -1f;
            camera.TargetTexture = target;
            camera.CullingMask = ~(1 << mirrorLayer);
            camera.ClearFlags = CameraClearFlags.SolidColor;
            // Blue differs from the main camera's grey, so a blue pixel on the plane can only have
            // come through the mirror texture.
            camera.BackgroundColor = Color.Blue;
            var follow = eye.AddComponent<HX_MirroCamera>();
            (follow.mirrorPlane, follow.mainCamera) = (plane, main);
            eye.AddComponent<HX_MirrorPlane>().mirrorPlane = plane;
        }, frames: 3, after: () =>
        {
            // the reflection of the cube's centre is seen where the line to its mirror image (0, -1.5, 3) meets the plane
            seen = main.WorldToScreenPoint(new Vector3(0f, 0f, -6f + 9f * (4f / 5.5f)));
            // A spot on the plane, within its 5 units each way, where the mirror camera should see
            // only its background.
            empty = main.WorldToScreenPoint(new Vector3(-3.5f, 0f, -3f));
            direct = main.WorldToScreenPoint(new Vector3(0f, 1.5f, 3f));
        });

        // Checked first because the points index the pixel array below, and a point off the screen
        // would read a wrong pixel or throw.
        Assert.True(shot.Length == W * H && seen.X is >= 0 and < W && seen.Y is >= 0 and < H, $"{shot.Length} {seen} {empty} {direct}");
        var reflection = At(shot, (int)seen.X, (int)seen.Y);
        Assert.True(reflection.R > 200 && reflection.B < 60, $"reflection {reflection} at {seen}");
        var glass = At(shot, (int)empty.X, (int)empty.Y);
        Assert.True(glass.B > 200 && glass.R < 60, $"the mirror's background {glass} at {empty}");
        Assert.True((int)direct.Y - (int)seen.Y > 10, "the cube and its reflection lie apart");
    }

    [Fact]
    public void The_fog_over_a_board_is_clear_where_open_dim_where_explored_and_dark_where_unseen()
    {
        FOWMap fog = null!;
        var shot = Shot(_ =>
        {
            PixelCamera(Color.Black);
            Rect(0f, 0f, 320f, 240f, Colour(Color.Green));
            fog = new FOWMap();
            fog.InitMap(new int[8, 6]);
            // The first reveal is followed by FreshFog and a second reveal elsewhere, which leaves
            // tile (1, 1) explored but no longer in view. The two centres are about 5.8 tiles
            // apart, so circles of radius 2 do not overlap.
            fog.ComputeFog(1, 1, 2f);
            fog.FreshFog();
            fog.ComputeFog(6, 4, 2f);
            fog.genNowFrog();
            Rect(0f, 0f, 320f, 240f, new Material(Shader.Find("Unlit/Transparent")!) { MainTexture = fog.FogTexture });
        });
        // tile (x, y) of the 8 x 6 board is the 40 x 40 square from (40x, 40y)
        Color32 Tile(int x, int y) => At(shot, 40 * x + 20, 40 * y + 20);
        // The board beneath is pure green, so the green left over measures the fog: 255 is clear,
        // 135 is fog with alpha 120, and 0 is fully dark.
        Assert.InRange(Tile(6, 4).G, 250, 255);
        Assert.InRange(Tile(1, 1).G, 255 - 120 - 4, 255 - 120 + 4);
        // Both dark tiles lie more than 4 tiles from either centre, beyond the radius of 2.
        Assert.InRange(Tile(0, 5).G, 0, 4);
        Assert.InRange(Tile(7, 0).G, 0, 4);
        fog.Release();
    }
}
