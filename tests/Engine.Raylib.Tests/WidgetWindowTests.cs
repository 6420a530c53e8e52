using Engine.UI;

namespace Engine.Raylib.Tests;

/// <summary>
/// UI widgets drawn by the window backend on an overlay canvas, checked in screenshots: a texture's smaller levels,
/// the venetian blinds half way through a reveal, and the scratch card through the game's mask shader.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class WidgetWindowTests(WindowFixture fixture)
{
    private const int W = WindowFixture.Width, H = WindowFixture.Height;

    /// <summary>Builds the scene, then runs frames of <paramref name="dt"/> seconds, calling <paramref name="between"/> before each; the screenshot of every frame.</summary>
    private List<Color32[]> Shots(Action build, int frames, float dt = 0.016f, Action<int>? between = null)
    {
        var shots = new List<Color32[]>();
        SceneShots.InScene(fixture, window =>
        {
            build();
            for (int i = 0; i < frames; i++)
            {
                between?.Invoke(i);
                window.BeginFrame();
                EngineLoop.Step(dt);
                shots.Add(window.CaptureScreen().GetPixels32());
                window.EndFrame();
            }
        });
        return shots;
    }

    /// <summary>The overlay canvas "Canvas" over a black camera.</summary>
    private static Transform Canvas()
    {
        var go = new GameObject("camera");
        go.Transform.Position = new Vector3(0f, 0f, -10f);
        var c = go.AddComponent<Camera>();
        (c.Orthographic, c.ClearFlags, c.BackgroundColor) = (true, CameraClearFlags.SolidColor, Color.Black);
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        return root.Transform;
    }

    private static RectTransform Rect(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        (rt.AnchoredPosition, rt.SizeDelta) = (at, size);
        return rt;
    }

    /// <summary>Pixel at (dx, dy) from the window's centre, y up.</summary>
    private static Color32 At(Color32[] shot, int dx, int dy) => shot[(H / 2 + dy) * W + W / 2 + dx];

    private static Texture2D Picture(int w, int h, Func<int, int, Color> colour, FilterMode filter = FilterMode.Bilinear)
    {
        var t = new Texture2D(w, h) { FilterMode = filter };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, colour(x, y));
        t.Apply();
        return t;
    }

    [Fact]
    public void A_texture_drawn_small_shows_its_smaller_levels_and_they_follow_Apply()
    {
        // a checker of single texels, point-sampled: without its levels an eighth-size copy shows black or white texels
        var checker = Picture(64, 64, (x, y) => (x + y) % 2 == 0 ? Color.White : Color.Black, FilterMode.Point);
        var shots = Shots(() =>
        {
            var canvas = Canvas();
            Rect(canvas, "small", new Vector2(-60f, 0f), new Vector2(8f, 8f)).GameObject.AddComponent<RawImage>().Texture = checker;
            Rect(canvas, "full", new Vector2(60f, 0f), new Vector2(64f, 64f)).GameObject.AddComponent<RawImage>().Texture = checker;
        }, frames: 2, between: i =>
        {
            if (i != 1) return;
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                    checker.SetPixel(x, y, x < 32 ? Color.Red : Color.Blue);
            checker.Apply();
        });
        var first = shots[0];
        for (int dy = -3; dy <= 3; dy++)
            for (int dx = -3; dx <= 3; dx++)
                Assert.InRange(At(first, -60 + dx, dy).G, 100, 156);
        var full = new[] { At(first, 60, 0).G, At(first, 61, 0).G, At(first, 60, 1).G };
        Assert.All(full, g => Assert.True(g is < 10 or > 245, $"the full-size copy is not its texels: {string.Join(",", full)}"));
        // after Apply the small copy shows the new picture's levels: red on the left, blue on the right
        var second = shots[1];
        Assert.True(At(second, -62, 0) is { R: > 200, B: < 50 } && At(second, -58, 0) is { B: > 200, R: < 50 },
            $"small copy after Apply: {At(second, -62, 0)} {At(second, -58, 0)}");
    }

    [Fact]
    public void Blinds_half_way_through_a_reveal_show_the_left_of_each_cells_part()
    {
        // a 2 × 1 grid over a 200 × 100 picture: blue left half, green right half
        var picture = Picture(64, 32, (x, _) => x < 32 ? Color.Blue : Color.Green);
        BaiYeChuang? blinds = null;
        var shots = Shots(() =>
        {
            var canvas = Canvas();
            var cell = Rect(canvas, "cell", new Vector2(-1000f, 0f), Vector2.Zero).GameObject;
            cell.AddComponent<BYCItem>().raw = cell.AddComponent<RawImage>();
            var area = Rect(canvas, "blinds", Vector2.Zero, new Vector2(200f, 100f));
            area.GameObject.AddComponent<GridLayoutGroup>().ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
            blinds = area.GameObject.AddComponent<BaiYeChuang>();
            (blinds.BSize, blinds.pre, blinds.loadTex) = (new Vector2Int(2, 1), cell, picture);
            blinds.SetIt();
            blinds.Play();
        }, frames: 13, dt: 0.05f);
        Assert.All(shots[0..3], s => Assert.Equal(new Color32(0, 0, 0, 255), At(s, -75, 0))); // hidden for the first tenth
        // 0.65 s in: about half a second of widening at speed 1 from each cell's left edge
        var half = shots[12];
        string row = string.Join(" ", new[] { -90, -60, -10, 10, 40, 90 }.Select(x => At(half, x, 0).ToString()));
        Assert.True(At(half, -90, 0) is { B: > 200, G: < 50 } && At(half, -60, 0) is { B: > 200 }, row);
        Assert.True(At(half, -10, 0) is { B: < 30, G: < 30 }, row);
        Assert.True(At(half, 10, 0) is { G: > 200, B: < 50 } && At(half, 40, 0) is { G: > 200 }, row);
        Assert.True(At(half, 90, 0) is { B: < 30, G: < 30 }, row);
        Assert.True(At(half, -90, 45) is { B: > 200 } && At(half, -90, 55) is { B: < 30 }, row); // full height
        Assert.NotNull(blinds);
    }

    [Fact]
    public void The_scratch_card_lets_what_lies_under_it_through_where_it_is_rubbed()
    {
        var (file, _) = GameShaderTests.WritePackage();
        AssetPackage? package = null;
        UIEraserTexture? eraser = null;
        var shots = Shots(() =>
        {
            package = AssetPackage.LoadFromFile(file);
            var canvas = Canvas();
            Rect(canvas, "prize", Vector2.Zero, new Vector2(64f, 64f)).GameObject.AddComponent<Image>().Color = Color.Green;
            var card = Rect(canvas, "card", Vector2.Zero, new Vector2(64f, 64f));
            var raw = card.GameObject.AddComponent<RawImage>();
            raw.Texture = Picture(64, 64, (_, _) => Color.Red);
            raw.Material = new Material((Shader)package!.LoadAsset("UIEraserMask")!);
            eraser = card.GameObject.AddComponent<UIEraserTexture>();
            eraser.image = raw;
        }, frames: 2, between: i =>
        {
            // after the first frame: a rub from local (-20, -20) to (0, 0) and a stamp on the right half
            if (i != 1) return;
            eraser!.start = new Vector2(-20f, -20f);
            eraser.OnMouseMove(W / 2f, H / 2f);
            eraser.Draw(new Rect(40f, 40f, 16f, 16f));
        });
        Assert.True(At(shots[0], -10, -10) is { R: > 245, G: < 10 } && At(shots[0], 15, 15) is { R: > 245 }, "the card covers the prize before a rub");
        var rubbed = shots[1];
        // the step's box from the midpoint (-10, -10) to (10, 10) and the stamp over (8, 8) to (24, 24) are rubbed off
        foreach (var (x, y) in new[] { (-8, -8), (0, 0), (9, 9), (15, 15), (22, 22) })
            Assert.True(At(rubbed, x, y) is { G: > 245, R: < 10 }, $"({x}, {y}) is {At(rubbed, x, y)}");
        foreach (var (x, y) in new[] { (-20, -20), (-25, 20), (28, -28) })
            Assert.True(At(rubbed, x, y) is { R: > 245, G: < 10 }, $"({x}, {y}) is {At(rubbed, x, y)}");
        fixture.Run(_ => package?.Unload(true));
        File.Delete(file);
    }
}
