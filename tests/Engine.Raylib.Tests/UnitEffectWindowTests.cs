/*
 * Draws units that carry the game's effect components and reads single pixels of the result to see
 * what each effect did. Shot hands its work to the window fixture's thread, sets up an
 * orthographic camera, lets the test build its scene from the opened shader package, steps the
 * engine and returns the last frame's pixels. Unit builds the coloured squares, and At picks a
 * pixel from the returned array. The assertions run afterwards on the test's own thread, on plain
 * pixel data, when the engine has already been reset.
 */
using Game;

namespace Engine.Raylib.Tests;

/// <summary>
/// The unit material effects and the outlines drawn by the window backend with the game's own shaders
/// (its "shader" package), checked in screenshots: one unit a pixel, the origin at the window's centre.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class UnitEffectWindowTests(WindowFixture fixture)
{
    private const int W = WindowFixture.Width, H = WindowFixture.Height;

    /// <summary>The last of <paramref name="frames"/> frames of 0.016 s after <paramref name="build"/>, with the game's "shader" package open.</summary>
    private Color32[] Shot(Action<AssetPackage> build, int frames = 1)
    {
        // The package is written before the window thread gets the work and deleted there in the
        // finally block, after it has been unloaded.
        var (file, _) = GameShaderTests.WritePackage();
        Color32[] pixels = [];
        fixture.Run(window =>
        {
            EngineLoop.Reset();
            RenderPipeline.Install(window.Backend);
            var package = AssetPackage.LoadFromFile(file)!;
            try
            {
                var go = new GameObject("camera") { Tag = "MainCamera" };
                go.Transform.Position = new Vector3(0f, 0f, -10f);
                var c = go.AddComponent<Camera>();
                c.Orthographic = true;
                // Half the view's height in units: 120 for a window 240 pixels high, which makes
                // one unit one pixel.
                c.OrthographicSize = H / 2f;
                c.ClearFlags = CameraClearFlags.SolidColor;
                c.BackgroundColor = Color.Black;
                build(package);
                for (int i = 0; i < frames; i++)
                {
                    window.BeginFrame();
                    EngineLoop.Step(0.016f);
                    // Captured after the step has drawn and before EndFrame; earlier frames only
                    // advance time for effects that need it.
                    if (i == frames - 1) pixels = window.CaptureScreen().GetPixels32();
                    window.EndFrame();
                }
            }
            finally
            {
                package.Unload(true);
                RenderPipeline.Uninstall();
                EngineLoop.Reset();
                File.Delete(file);
            }
        });
        return pixels;
    }

    /// <summary>A unit of one square mesh renderer <paramref name="size"/> pixels wide, centred at (x, y) from the window's bottom left, textured in one colour.</summary>
    private static GameObject Unit(float x, float y, float size, Color colour, float z = 0f)
    {
        var unit = new GameObject("unit");
        unit.Transform.Position = new Vector3(x - W / 2f, y - H / 2f, z);
        var body = new GameObject("body");
        // The renderer sits on a child while the tests add effects to the parent, so an effect has
        // to reach renderers below its own object. Passing false keeps the child's local position
        // at zero, centred on the unit.
        body.Transform.SetParent(unit.Transform, false);
        float h = size / 2f;
        var mesh = new Mesh { Vertices = [new(-h, -h, 0f), new(-h, h, 0f), new(h, h, 0f), new(h, -h, 0f)], Triangles = [0, 1, 2, 0, 2, 3] };
        mesh.Uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        body.AddComponent<MeshFilter>().SharedMesh = mesh;
        // One texel gives the same colour at every UV. Texture and material are made anew for each
        // unit, so units do not share them.
        var texture = new Texture2D(1, 1);
        texture.SetPixel(0, 0, colour);
        texture.Apply();
        body.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = texture, Name = "Body" };
        return unit;
    }

    /// <summary>
    /// Rows run from the bottom: (80, 120) is index 120 * 320 + 80 = 38480.
    /// </summary>
    private static Color32 At(Color32[] shot, int x, int y) => shot[y * W + x];

    [Fact]
    public void A_tinted_unit_shows_its_tint_and_the_untinted_one_its_own_colour()
    {
        var shot = Shot(_ =>
        {
            Unit(W / 4f, H / 2f, 60f, Color.White).AddComponent<ColorChange>().SetColor(Color.Red, 1f);
            // Half strength takes white half way to blue: red and green fall to about 128 and blue
            // stays at 255.
            Unit(W / 2f, H / 2f, 60f, Color.White).AddComponent<ColorChange>().SetColor(Color.Blue, 0.5f);
            Unit(W * 3 / 4f, H / 2f, 60f, Color.White).AddComponent<ColorChange>();
        });
        var (red, half, plain) = (At(shot, W / 4, H / 2), At(shot, W / 2, H / 2), At(shot, W * 3 / 4, H / 2));
        Assert.True(red.R > 240 && red.G < 15 && red.B < 15, "tinted red: " + red);
        Assert.True(half.B > 240 && half.R is > 110 and < 145 && half.G is > 110 and < 145, "half blue: " + half);
        Assert.True(plain.R > 240 && plain.G > 240 && plain.B > 240, "no tint yet: " + plain);
    }

    [Fact]
    public void A_faded_unit_lets_what_lies_behind_show_through()
    {
        var shot = Shot(_ =>
        {
            // The camera looks along +z from -10, so z 1 puts the green square behind the white
            // one at z 0. Half of each gives about (128, 255, 128).
            Unit(W / 2f, H / 2f, 200f, Color.Green, z: 1f);
            Unit(W / 2f, H / 2f, 80f, Color.White).AddComponent<FadeEffect>().SetAlphaValue(0.5f);
        });
        var p = At(shot, W / 2, H / 2);
        Assert.True(p.G > 240 && p.R is > 110 and < 145 && p.B is > 110 and < 145, "half white over green: " + p);
    }

    [Fact]
    public void A_unit_turned_to_stone_goes_grey_once_its_ramp_has_run()
    {
        StoneEffect? stone = null;
        var shot = Shot(_ =>
        {
            stone = Unit(W / 2f, H / 2f, 80f, Color.Red).AddComponent<StoneEffect>();
            // The ramp lasts 0.1 s and the 15 frames cover 0.24 s, so it has ended by the
            // screenshot and mbStart must be false again.
            stone.mTransientTime = 0.1f;
            stone.setEffect(null);
        }, frames: 15);
        Assert.False(stone!.mbStart);
        var p = At(shot, W / 2, H / 2);
        Assert.True(p.G > 90 && Math.Abs(p.R - p.G) < 12 && Math.Abs(p.B - p.G) < 12, "grey stone: " + p);
    }

    [Fact]
    public void The_glow_outline_lies_around_the_silhouette_not_inside_it()
    {
        var shot = Shot(package =>
        {
            var target = Unit(W / 2f, H / 2f, 60f, Color.Red);
            // AllCameras[0] is the camera Shot made just before it called build.
            var glow = Camera.AllCameras[0].GameObject.AddComponent<OutlineCmdBuffer>();
            glow.SetMatAndCommondBuffer(package.LoadAsset("OutlineGlow"), package.LoadAsset("OutlineSilhouette"), target, 1f, 1, 1, 3f, Color.Green);
        });
        var inside = At(shot, W / 2, H / 2);
        Assert.True(inside.R > 240 && inside.G < 10, "the unit's own red inside: " + inside);
        // The square reaches 30 pixels from its centre, so 33 lies 3 pixels outside each edge.
        foreach (var (x, y) in new[] { (W / 2 + 33, H / 2), (W / 2 - 33, H / 2), (W / 2, H / 2 + 33), (W / 2, H / 2 - 33) })
        {
            var around = At(shot, x, y);
            Assert.True(around.G > 50 && around.R < 20, $"glow at ({x}, {y}): {around}");
        }
        Assert.Equal(0, At(shot, 10, 10).G);
    }

    [Fact]
    public void The_vertex_outline_draws_a_ring_round_the_unit()
    {
        var shot = Shot(_ => Unit(W / 2f, H / 2f, 100f, Color.Red).AddComponent<OutLineEffect>().setEffect());
        var inside = At(shot, W / 2, H / 2);
        Assert.True(inside.R > 240 && inside.G < 10, "the body in front: " + inside);
        // The body ends 50 pixels from the centre: 53 must hit the ring, and 60 must already be
        // black background.
        var ring = At(shot, W / 2 + 53, H / 2);
        Assert.True(ring.R > 240 && ring.G is > 75 and < 115 && ring.B < 15, "orange ring: " + ring);
        Assert.Equal(0, At(shot, W / 2 + 60, H / 2).R);
    }
}
