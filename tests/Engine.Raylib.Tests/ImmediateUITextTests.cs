namespace Engine.Raylib.Tests;

/// <summary>Text of the debugging UI in a real window: Chinese labels come out as their glyphs.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class ImmediateUITextTests(WindowFixture fixture)
{
    private sealed class Label : Behaviour, IImmediateUIHandler
    {
        public string Text = "";
        public static readonly ImmediateStyle Style = new() { FontSize = 32 };

        public void OnImmediateUI() => ImmediateUI.Label(new Rect(10f, 10f, 300f, 60f), Text, Style);
    }

    /// <summary>Lit pixels of the label area, one flag each, after a frame that shows <paramref name="text"/>.</summary>
    private bool[] Shot(string text)
    {
        bool[] lit = [];
        fixture.Run(window =>
        {
            EngineLoop.Reset();
            ImmediateUI.EnsureInstalled();
            RenderPipeline.Install(window.Backend);
            try
            {
                var camera = new GameObject("camera").AddComponent<Camera>();
                camera.ClearFlags = CameraClearFlags.SolidColor;
                camera.BackgroundColor = Color.Black;
                var go = new GameObject("label");
                go.AddComponent<Label>().Text = text;
                Texture2D? screen = null;
                for (int i = 0; i < 2; i++)
                {
                    window.BeginFrame();
                    EngineLoop.Step(0.016f);
                    window.DrawImmediateUI();
                    screen = window.CaptureScreen();
                    window.EndFrame();
                }
                // y counts from the bottom in the capture: the label sits at the top of the window
                var pixels = screen!.GetPixels32();
                var flags = new List<bool>();
                for (int y = WindowFixture.Height - 60; y < WindowFixture.Height; y++)
                    for (int x = 0; x < 200; x++)
                        flags.Add(pixels[y * WindowFixture.Width + x].G > 160);
                lit = [.. flags];
            }
            finally
            {
                RenderPipeline.Uninstall();
                EngineLoop.Reset();
            }
        });
        return lit;
    }

    [Fact]
    public void Chinese_labels_draw_their_own_glyphs()
    {
        bool[] chinese = Shot("控制台");
        bool[] question = Shot("???");
        bool[] latin = Shot("Abc");
        int count(bool[] a) => a.Count(b => b);
        // each CJK glyph has many more strokes than a question mark, and the picture is not "???"'s
        Assert.True(count(chinese) > 2 * count(question), $"控制台 lit {count(chinese)}, ??? lit {count(question)}");
        Assert.True(chinese.Zip(question).Count(p => p.First != p.Second) > count(question) / 2);
        Assert.True(count(latin) > 50, $"Abc lit {count(latin)}");
    }
}
