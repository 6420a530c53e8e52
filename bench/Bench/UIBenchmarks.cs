/*
 * Compares drawing a changing canvas through the UI toolkit with drawing its quads straight
 * through Raylib. Setup opens the window, fills the canvas and runs some frames; only then does it
 * read the finished meshes back into a flat list of rectangles and copy the glyph atlas into a
 * Raylib texture. The canvas benchmark changes, rebuilds and draws the elements each frame, while
 * the reference replays the stored list. Both need the window open, so cleanup closes it last.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Engine;
using Engine.Raylib;
using Engine.UI;
using BenchmarkDotNet.Engines;
using Raylib = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// A canvas of 2,000 images and 200 texts, a tenth of them changing every frame, rebuilt by the
/// canvas update and drawn by the Raylib backend, 300 frames per operation in a window (Xvfb),
/// beside Raylib drawing the same quads and glyph quads immediately. Needs a display.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class UIBenchmarks
{
    public const int Frames = 300;
    private const int Images = 2000, Texts = 200;

    private RaylibWindow _window = null!;
    private Engine.UI.Image[] _images = null!;
    private Text[] _texts = null!;
    private readonly string[] _words = ["金币 1200", "Gold 3400", "等级 Lv 12", "Power 98765", "攻击 Attack", "防御 88"];
    private Engine.Color[] _colors = null!;
    /// <summary>
    /// Selects which elements change and what they change to. It is never reset, so successive runs
    /// carry on the sequence.
    /// </summary>
    private int _frame;

    // The reference: every quad and glyph quad of the canvas, in screen pixels, with its texture rectangle.
    private (Raylib_cs.Rectangle Dest, Raylib_cs.Rectangle Source, Raylib_cs.Color Color)[] _quads = null!;
    private Raylib_cs.Texture2D _atlas;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize();
        _window = RaylibWindow.Open(1280, 720, "UI benchmark", resizable: false, targetFps: -1);
        RenderPipeline.Install(_window.Backend);
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var random = new Random(7);
        _colors = [.. Enumerable.Range(0, 16).Select(i => new Engine.Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), 1f))];
        _images = new Engine.UI.Image[Images];
        for (int i = 0; i < Images; i++)
        {
            var rt = Element(root.Transform, random, 24f, 24f);
            _images[i] = rt.GameObject.AddComponent<Engine.UI.Image>();
            _images[i].Color = _colors[i % _colors.Length];
        }
        _texts = new Text[Texts];
        for (int i = 0; i < Texts; i++)
        {
            var rt = Element(root.Transform, random, 200f, 30f);
            var t = rt.GameObject.AddComponent<Text>();
            t.FontSize = 18;
            // With 200 texts and six strings, each string is on the canvas from the first frame.
            t.text = _words[i % _words.Length];
            _texts[i] = t;
        }
        // Warm the glyph atlas with every character the benchmark shows.
        for (int i = 0; i < _words.Length * 2; i++) Frame();
        // Must follow the frames above, since it reads the meshes and the atlas that they fill.
        BuildReference();
    }

    private static RectTransform Element(Engine.Transform parent, Random random, float w, float h)
    {
        // Created with a RectTransform, so the cast on the next line holds.
        var go = new GameObject("E", typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(random.Next(-620, 620), random.Next(-340, 340));
        return rt;
    }

    private void Change()
    {
        _frame++;
        // Visits each tenth element, from a start that moves by one per frame: 200 images and 20
        // texts. In frame 13 these are elements 3, 13, 23 and so on; image 3 takes colour (3 + 13)
        // % 16 = 0 and text 3 takes word 16 % 6 = 4. An element comes round again ten frames
        // later, when both indices have moved on, so a return visit picks a different entry.
        for (int i = _frame % 10; i < Images; i += 10) _images[i].Color = _colors[(i + _frame) % _colors.Length];
        for (int i = _frame % 10; i < Texts; i += 10) _texts[i].text = _words[(i + _frame) % _words.Length];
    }

    /// <summary>One frame of the UI's own path: changes, canvas update, UI drawing (no cameras, no input polling).</summary>
    /// <summary>Time spent in the canvas update and in handing the draw list to Raylib, over all frames.</summary>
    public static readonly System.Diagnostics.Stopwatch UpdateClock = new(), DrawClock = new();

    /// <summary>One frame of the UI's own path: changes, canvas update, UI drawing (no cameras, no input polling).</summary>
    public void Frame()
    {
        Raylib.BeginDrawing();
        // Starting a stopped Stopwatch adds to its total, so both clocks sum over all calls,
        // including the warm-up frames of Setup. BeginDrawing and EndDrawing lie outside both,
        // which keeps the buffer swap out of the figures.
        UpdateClock.Start();
        Change();
        // Must come after the changes and before the draw list is fetched, or the frame would show
        // the state before them.
        CanvasUpdateRegistry.PerformUpdate();
        UpdateClock.Stop();
        DrawClock.Start();
        var backend = _window.Backend;
        backend.BeginFrame();
        // With no provider, or none of its lists to draw, the frame goes on without UI drawing.
        if (RenderPipeline.UIProvider?.Invoke() is { } list) backend.DrawUI(list);
        backend.EndFrame();
        DrawClock.Stop();
        Raylib.EndDrawing();
    }

    private void BuildReference()
    {
        var quads = new List<(Raylib_cs.Rectangle, Raylib_cs.Rectangle, Raylib_cs.Color)>();
        int h = Raylib.GetScreenHeight();
        foreach (var g in CanvasUpdateRegistry.Graphics)
        {
            var m = g.Transform.LocalToWorldMatrix;
            var mesh = g.Mesh;
            var texture = g.MainTexture as Engine.Texture2D;
            // Four vertices in a row form one quad, and the bound skips an incomplete group at the
            // end. Vertices q and q + 2 are opposite corners, which is enough for an upright
            // rectangle.
            for (int q = 0; q + 3 < mesh.CurrentVertCount; q += 4)
            {
                var a = m.MultiplyPoint3x4(mesh.GetVertex(q).Position);
                var c = m.MultiplyPoint3x4(mesh.GetVertex(q + 2).Position);
                var ua = mesh.GetVertex(q).Uv0;
                var uc = mesh.GetVertex(q + 2).Uv0;
                // Sorting the corners keeps width and height positive whichever way the quad runs.
                float x0 = MathF.Min(a.X, c.X), x1 = MathF.Max(a.X, c.X), y0 = MathF.Min(a.Y, c.Y), y1 = MathF.Max(a.Y, c.Y);
                // The canvas counts y upwards and Raylib downwards, so the top edge becomes the
                // origin: at a height of 720, a quad whose top is at 700 starts at y = 20.
                var dest = new Raylib_cs.Rectangle(x0, h - y1, x1 - x0, y1 - y0);
                // An untextured graphic gets a source of 1 by 1, which RawFrames takes as the sign
                // to draw a plain rectangle. Otherwise the texture coordinates are scaled to
                // pixels and flipped: v from 0.25 to 0.5 in a texture 256 high gives y = 128 and
                // height 64.
                var source = texture is null ? new Raylib_cs.Rectangle(0, 0, 1, 1)
                    : new Raylib_cs.Rectangle(MathF.Min(ua.X, uc.X) * texture.Width, (1f - MathF.Max(ua.Y, uc.Y)) * texture.Height,
                        MathF.Abs(uc.X - ua.X) * texture.Width, MathF.Abs(uc.Y - ua.Y) * texture.Height);
                Color32 col = g.Color;
                quads.Add((dest, source, new Raylib_cs.Color(col.R, col.G, col.B, col.A)));
            }
        }
        _quads = [.. quads];
        // RawFrames draws all textured quads from this one atlas, so the texts must share the
        // texture of the first.
        var atlas = _texts[0].MainTexture as Engine.Texture2D;
        var pixels = atlas!.GetPixels32();
        var image = Raylib.GenImageColor(atlas.Width, atlas.Height, new Raylib_cs.Color(0, 0, 0, 0));
        for (int y = 0; y < atlas.Height; y++)
            for (int x = 0; x < atlas.Width; x++)
            {
                var p = pixels[y * atlas.Width + x];
                // Pixel row 0 goes to the bottom of the image, which matches the flipped source
                // rectangles.
                Raylib.ImageDrawPixel(ref image, x, atlas.Height - 1 - y, new Raylib_cs.Color(p.R, p.G, p.B, p.A));
            }
        _atlas = Raylib.LoadTextureFromImage(image);
        // The pixels have been uploaded to the texture by now, so the copy in main memory can go.
        Raylib.UnloadImage(image);
    }

    [Benchmark(Baseline = true, Description = "Raylib immediate: same quads and glyphs, 300 frames")]
    [BenchmarkCategory("UI canvas")]
    public void Raylib_immediate() => RawFrames(Frames);

    public void RawFrames(int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            _frame++;
            foreach (var (dest, source, color) in _quads)
            {
                // The test mirrors the 1 by 1 source set in BuildReference; anything larger is cut
                // from the atlas.
                if (source.Width <= 1f && source.Height <= 1f) Raylib.DrawRectangleRec(dest, Tint(color, f));
                else Raylib.DrawTexturePro(_atlas, source, dest, System.Numerics.Vector2.Zero, 0f, color);
            }
            Raylib.EndDrawing();
        }
    }

    // The reference changes a tenth of its colours each frame as the canvas does.
    private Raylib_cs.Color Tint(Raylib_cs.Color c, int f) => (f & 1) == 0 ? c : new Raylib_cs.Color(c.B, c.G, c.R, c.A);

    [Benchmark(Description = "UI toolkit: rebuild a tenth and draw, 300 frames")]
    [BenchmarkCategory("UI canvas")]
    public void Canvas_rebuild_and_draw()
    {
        for (int f = 0; f < Frames; f++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Texture and backend resources belong to the window's graphics context, so they are
        // released before the window is disposed.
        Raylib.UnloadTexture(_atlas);
        RenderPipeline.Uninstall();
        _window.Backend.ReleaseAll();
        _window.Dispose();
    }
}
