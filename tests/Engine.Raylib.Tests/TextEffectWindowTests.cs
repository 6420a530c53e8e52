/*
 * Draws UI text, emoji and a custom graphic through the window backend and checks the colours of
 * the captured pixels. Shot owns the life of a scene: it writes and loads the shader package, lets
 * the test's callback build the canvas, draws two frames and returns the second as a pixel array.
 * The tests then search bands of rows with Where, relying on labels being placed relative to the
 * window's centre. Assertions inside the callback run before anything is drawn, and the pixel
 * assertions run after the scene is gone.
 */
using Engine.UI;
using QVFramework;

namespace Engine.Raylib.Tests;

/// <summary>
/// The UI text effects drawn by the window backend through the game's own text and emoji shaders (its "shader"
/// package and emoji atlas), checked in screenshots; and the canvas's extra channels reaching a UI material.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class TextEffectWindowTests(WindowFixture fixture)
{
    /// <summary>
    /// Also the layout of the pixel arrays: pixel (x, y) is at y * W + x, with row 0 at the bottom.
    /// </summary>
    private const int W = WindowFixture.Width, H = WindowFixture.Height;

    private Color32[] Shot(Action<AssetPackage?> build)
    {
        // Filled from inside the window callback and returned after the engine has been torn down,
        // so callers hold plain data and no live texture.
        Color32[] pixels = [];
        var (file, _) = GameShaderTests.WritePackage();
        fixture.Run(window =>
        {
            EngineLoop.Reset();
            RenderPipeline.Install(window.Backend);
            // Gives the screen the window's size, so that canvas positions and captured pixels
            // agree.
            Screen.SetSize(W, H);
            var package = AssetPackage.LoadFromFile(file);
            try
            {
                var camera = new GameObject("camera").AddComponent<Camera>();
                camera.ClearFlags = CameraClearFlags.SolidColor;
                camera.BackgroundColor = Color.Black;
                build(package);
                // The first frame gives the canvas a pass to lay out and build its meshes, and
                // only the second is kept. The fixed step of 0.016 makes the result independent of
                // the real frame time.
                for (int i = 0; i < 2; i++)
                {
                    window.BeginFrame();
                    EngineLoop.Step(0.016f);
                    // The capture has to come between the engine's step and EndFrame, while the
                    // drawn frame is still current.
                    if (i == 1) pixels = window.CaptureScreen().GetPixels32();
                    window.EndFrame();
                }
            }
            finally
            {
                package?.Unload(true);
                // The backend is uninstalled before the engine reset, the reverse of the setup,
                // and the package file is deleted last.
                RenderPipeline.Uninstall();
                EngineLoop.Reset();
                File.Delete(file);
            }
        });
        return pixels;
    }

    private static Canvas NewCanvas() => new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();

    /// <summary>
    /// Places a 300 by 50 label about a point measured from the canvas centre. At y = 50 it fills
    /// rows H/2 + 25 to H/2 + 75, the very band the outline test searches.
    /// </summary>
    private static T Add<T>(Canvas canvas, string text, Vector2 position, int size = 28) where T : Text
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(300f, 50f);
        rt.AnchoredPosition = position;
        var t = go.AddComponent<T>();
        t.FontSize = size;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = Color.White;
        t.text = text;
        return t;
    }

    /// <summary>Pixels in rows [y0, y1) from the window's bottom matching <paramref name="match"/>.</summary>
    private static List<(int X, int Y)> Where(Color32[] shot, int y0, int y1, Func<Color32, bool> match)
    {
        // The rows must lie within 0 and H, since the index is not checked here; y1 itself is left
        // out.
        var found = new List<(int, int)>();
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < W; x++)
                if (match(shot[y * W + x])) found.Add((x, y));
        return found;
    }

    /// <summary>
    /// All three channels must be high, which leaves out the coloured outlines and the dim, blended
    /// edges of glyphs.
    /// </summary>
    private static bool White(Color32 p) => p.R > 200 && p.G > 200 && p.B > 200;

    /// <summary>Share of <paramref name="ring"/> within <paramref name="reach"/> pixels of a glyph pixel.</summary>
    private static double NearGlyphs(List<(int X, int Y)> ring, List<(int X, int Y)> glyphs, int reach)
    {
        // Tests a square around each ring pixel, so reach 3 means up to 49 lookups and a glyph
        // pixel three across and three up still counts. The set keeps each lookup cheap.
        var set = glyphs.ToHashSet();
        int near = ring.Count(p =>
        {
            for (int dy = -reach; dy <= reach; dy++)
                for (int dx = -reach; dx <= reach; dx++)
                    if (set.Contains((p.X + dx, p.Y + dy))) return true;
            return false;
        });
        // An empty ring gives 0, so a missing outline fails the caller's share test instead of
        // dividing by zero.
        return ring.Count == 0 ? 0 : near / (double)ring.Count;
    }

    [Fact]
    public void A_vertex_outline_and_a_shader_outline_ring_their_glyphs_and_fill_no_boxes()
    {
        var shot = Shot(package =>
        {
            // Checks that the package really supplies the shader before any label depends on it.
            Assert.IsType<Shader>(package!.LoadAsset("TextShader"));
            var canvas = NewCanvas();
            // above: four red copies under each glyph; below: a green ring drawn by the text shader
            var copies = Add<Text>(canvas, "Outline 描边", new Vector2(0f, 50f)).GameObject.AddComponent<TextEffect>();
            copies.SetGradientType(GradientType.OneColor);
            copies.SetOutLineColor(Color.Red);
            copies.SetOutLineWidth(2f);
            copies.SetEnableOutline(true);
            var shaded = Add<Text>(canvas, "Outline 描边", new Vector2(0f, -50f)).GameObject.AddComponent<TextEffect>();
            shaded.SetGradientType(GradientType.OneColor);
            shaded.SetOutLineColor(Color.Green);
            shaded.SetOutLineWidth(2f);
            shaded.SetEnableOutline(true);
            shaded.SetShaderOutLine(true);
            // Shows that SetShaderOutLine has switched the label to the text shader; otherwise the
            // green ring could come from vertex copies as well.
            Assert.Equal("UI/TextShader", shaded.TextGraphic!.Material.Shader.Name);
        });
        // The two bands are separated by the rows from H/2 - 25 to H/2 + 25, so neither label's
        // pixels are counted for the other.
        var upperGlyphs = Where(shot, H / 2 + 25, H / 2 + 75, White);
        var red = Where(shot, H / 2 + 25, H / 2 + 75, p => p.R > 200 && p.G < 60 && p.B < 60);
        var lowerGlyphs = Where(shot, H / 2 - 75, H / 2 - 25, White);
        var green = Where(shot, H / 2 - 75, H / 2 - 25, p => p.G > 200 && p.R < 60 && p.B < 60);
        Assert.True(upperGlyphs.Count > 150 && red.Count > 150, $"vertex outline: {upperGlyphs.Count} glyph, {red.Count} red pixels");
        Assert.True(lowerGlyphs.Count > 150 && green.Count > 150, $"shader outline: {lowerGlyphs.Count} glyph, {green.Count} green pixels");
        // an outline hugs the glyphs: a grown quad drawn solid, or the atlas's neighbours, would not
        Assert.True(NearGlyphs(red, upperGlyphs, 3) > 0.97, $"red far from the glyphs: {NearGlyphs(red, upperGlyphs, 3):P1}");
        // The outline is two pixels wide, so a reach of three leaves one pixel for softened glyph
        // edges.
        Assert.True(NearGlyphs(green, lowerGlyphs, 3) > 0.97, $"green far from the glyphs: {NearGlyphs(green, lowerGlyphs, 3):P1}");
    }

    [Fact]
    public void An_emoji_in_chinese_text_is_drawn_from_the_atlas_between_its_neighbours()
    {
        // The index is static, so it is saved here and put back in the finally for other tests.
        var saved = EmojiText.EmojiIndex;
        // Describes a cell a quarter of the atlas wide, from (0, 0.75) to (0.25, 1).
        EmojiText.EmojiIndex = new Dictionary<string, EmojiText.EmojiInfo> { ["[smile]"] = new() { x = 0f, y = 0.75f, size = 0.25f } };
        try
        {
            var shot = Shot(package =>
            {
                var canvas = NewCanvas();
                // A channel the canvas does not enable reaches the shader as zero, as the channel
                // test below shows, so the second texture coordinate has to be switched on for
                // this material.
                canvas.AdditionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1;
                var atlas = new Texture2D(2, 2);
                // The 2 by 2 size is only a start, as LoadImage resizes the texture to the decoded
                // picture.
                Assert.True(atlas.LoadImage(File.ReadAllBytes(Path.Combine(GameShaderTests.GameDirectory(), "Emoji", "emoji.png"))));
                var material = new Material((Shader)package!.LoadAsset("EmojiText")!);
                material.SetTexture("_EmojiTex", atlas);
                var line = Add<EmojiText>(canvas, "你好[smile]世界", Vector2.Zero);
                line.Material = material;
            });
            var glyphs = Where(shot, H / 2 - 25, H / 2 + 25, White);
            // Low blue separates the smile's yellow from the white glyphs in the same rows.
            var yellow = Where(shot, H / 2 - 25, H / 2 + 25, p => p.R > 220 && p.G > 180 && p.B < 60);
            Assert.True(yellow.Count > 80, $"{yellow.Count} pixels of the smile's yellow");
            // the picture stands between the two Chinese words, level with them
            double x = yellow.Average(p => p.X), y = yellow.Average(p => p.Y);
            // Fifteen pixels is just over half the font size of 28, so the glyph found must lie
            // outside the picture and not on its edge.
            Assert.Contains(glyphs, g => g.X < x - 15);
            Assert.Contains(glyphs, g => g.X > x + 15);
            Assert.InRange(y, glyphs.Min(g => g.Y), glyphs.Max(g => g.Y));
            // and no white glyph of the key is drawn where the picture is
            Assert.DoesNotContain(glyphs, g => Math.Abs(g.X - x) < 4 && Math.Abs(g.Y - y) < 4);
        }
        finally
        {
            EmojiText.EmojiIndex = saved;
        }
    }

    /// <summary>A square whose vertices carry uv1 (1, 1), uv3 (1, 1) and normal (0, 0, 1).</summary>
    private sealed class Channelled : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            // The base call creates the vertices; before it there would be nothing to loop over.
            // Each changed vertex is then stored again under its own index.
            base.OnPopulateMesh(vh);
            for (int i = 0; i < vh.CurrentVertCount; i++)
            {
                var v = vh.GetVertex(i);
                (v.Uv1, v.Uv3, v.Normal) = (Vector4.One, Vector4.One, new Vector3(0f, 0f, 1f));
                vh.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void A_ui_material_reads_the_channels_its_canvas_enables_and_zero_for_the_others()
    {
        // Turns channels into colours: uv1 shows as red, the normal as green and uv3 as blue.
        // Since every vertex carries 1 in each, a colour of 0 means that the channel did not
        // arrive.
        var shader = Shader.Register("Test/GLSL Channels", 3000, ShaderBlend.Alpha,
            [new ShaderPass("", """
                #version 330
                in vec3 vertexPosition;
                in vec2 vertexTexCoord;
                in vec4 vertexColor;
                in vec2 vertexUv1;
                in vec2 vertexUv3;
                in vec3 vertexNormal;
                uniform mat4 mvp;
                out vec2 uv;
                out vec4 color;
                void main()
                {
                    uv = vertexTexCoord;
                    color = vec4(vertexUv1.x, vertexNormal.z, vertexUv3.y, 1.0);
                    gl_Position = mvp * vec4(vertexPosition, 1.0);
                }
                """, """
                #version 330
                in vec2 uv;
                in vec4 color;
                out vec4 fragColor;
                void main() { fragColor = color; }
                """, new RenderState { Cull = (float)Engine.Rendering.CullMode.Off })], null);
        var shot = Shot(_ =>
        {
            // Both squares have the same vertex data and differ only in their canvas's channels,
            // so a difference in colour comes from the canvas setting.
            foreach (var (x, channels) in new[] { (-80f, AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.Normal), (80f, AdditionalCanvasShaderChannels.None) })
            {
                var canvas = NewCanvas();
                canvas.AdditionalShaderChannels = channels;
                var go = new GameObject("square", typeof(RectTransform));
                var rt = (RectTransform)go.Transform;
                rt.SetParent(canvas.Transform, false);
                rt.SizeDelta = new Vector2(60f, 60f);
                rt.AnchoredPosition = new Vector2(x, 0f);
                go.AddComponent<Channelled>().Material = new Material(shader);
            }
        });
        // Samples the left square's centre, 80 columns left of the middle. Red and green are full
        // from uv1 and the normal, and blue is 0 because this canvas does not enable uv3.
        Assert.Equal(new Color32(255, 255, 0, 255), shot[(H / 2) * W + W / 2 - 80]);
        Assert.Equal(new Color32(0, 0, 0, 255), shot[(H / 2) * W + W / 2 + 80]);
    }
}
