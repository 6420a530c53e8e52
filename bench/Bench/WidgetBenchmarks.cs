/*
 * Compares the UI widgets with hand-written updates of similar objects, using two canvas trees of
 * which one is active at a time. Setup builds both, warms each with 120 frames and leaves both
 * inactive; each measured run switches its own tree on, plays 600 frames and switches it off
 * again. WidgetFrame and DirectFrame are the per-frame bodies, and both advance the shared clock
 * _t. The two allocation methods run the same frames outside the benchmark runner and likewise
 * need Setup to have run.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// 600 frames of the UI widgets: ten floating-text components with 20 live entries each, two banner
/// carousels stepping every half second and a radar chart redrawn every frame, headless (the canvas
/// update rebuilds the meshes), beside a loop setting the same alphas, scales, positions and a
/// five-vertex mesh directly on plain texts and graphics in the same run.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class WidgetBenchmarks
{
    public const int Frames = 600;
    private const float Dt = 1f / 60f;

    private GameObject _widgets = null!;
    private GameObject _direct = null!;
    private DrawImge _radar = null!;
    private readonly List<LoopMoveBar> _bars = [];
    private Text[] _plainTexts = null!;
    private RectTransform[] _plainContents = null!;
    private Pentagon _plainRadar = null!;
    /// <summary>
    /// Phase of the sine that drives both kinds of frame. It is not reset between runs, so each run
    /// continues the wave where the last one stopped.
    /// </summary>
    private float _t;

    /// <summary>The reference's mesh: the radar's five vertices and three triangles, set directly.</summary>
    private sealed class Pentagon : Graphic
    {
        public float Radius = 50f;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            for (int k = 0; k < 5; k++)
            {
                // Starts at the top and goes counter-clockwise in steps of 72 degrees: with radius
                // 50, k = 0 gives (0, 50) and k = 1 gives about (-47.6, 15.5).
                float a = MathF.PI / 2f + k * 2f * MathF.PI / 5f;
                vh.AddVert(new Vector3(MathF.Cos(a) * Radius, MathF.Sin(a) * Radius, 0f), new Color32(17, 255, 255, 66), Vector4.Zero);
            }
            // The three triangles share vertex 2 and keep the same winding, which together fills
            // the pentagon without overlap.
            vh.AddTriangle(0, 1, 2);
            vh.AddTriangle(2, 3, 4);
            vh.AddTriangle(2, 4, 0);
        }
    }

    /// <summary>
    /// Creating the object with typeof(RectTransform) is what makes the cast of its Transform
    /// valid.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, float w, float h)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize();
        _widgets = new GameObject("Widgets", typeof(RectTransform));
        _widgets.AddComponent<Canvas>();
        for (int c = 0; c < 10; c++)
        {
            var host = Rect("Texts" + c, _widgets.Transform, 200f, 40f);
            var label = Rect("Label", host, 120f, 36f).GameObject.AddComponent<Text>();
            label.text = "+123";
            label.GameObject.SetActive(false);
            // A maxTime of 1e9 is far beyond the engine time of a run, so that the 20 entries stay
            // live throughout.
            var texts = host.GameObject.AddComponent<AnimationText>();
            (texts.label, texts.maxTime) = (label, 1e9f);
            for (int i = 0; i < 20; i++) texts.create("+" + i, 1f);
        }
        for (int b = 0; b < 2; b++)
        {
            var root = Rect("Banner" + b, _widgets.Transform, 200f, 90f);
            var content = Rect("Content", root, 1000f, 90f);
            content.GameObject.AddComponent<HorizontalLayoutGroup>();
            // Five pages of width 200 fill the content's 1000.
            for (int i = 0; i < 5; i++)
            {
                var node = Rect("Page" + i, content, 200f, 90f);
                node.GameObject.AddComponent<LayoutElement>();
                node.GameObject.AddComponent<Engine.UI.Image>();
            }
            // The references are set before InitDataCount, whose 5 matches the pages made above.
            // An interval of 0.5 s is 30 frames of 1/60 s.
            var bar = root.GameObject.AddComponent<LoopMoveBar>();
            (bar.root, bar.tempPool, bar.content, bar.isHaveMark, bar.autoScrollInterval) = (root, Rect("Pool", root, 0f, 0f), content, false, 0.5f);
            bar.InitDataCount(5);
            _bars.Add(bar);
        }
        _radar = Rect("Radar", _widgets.Transform, 110f, 110f).GameObject.AddComponent<DrawImge>();

        _direct = new GameObject("Direct", typeof(RectTransform));
        _direct.AddComponent<Canvas>();
        // Ten components with 20 entries each, so both sides handle 200 texts.
        _plainTexts = new Text[200];
        for (int i = 0; i < _plainTexts.Length; i++)
        {
            _plainTexts[i] = Rect("T" + i, _direct.Transform, 120f, 36f).GameObject.AddComponent<Text>();
            _plainTexts[i].text = "+" + (i % 20);
        }
        _plainContents = new RectTransform[2];
        for (int b = 0; b < 2; b++)
        {
            _plainContents[b] = Rect("Content" + b, _direct.Transform, 1000f, 90f);
            _plainContents[b].GameObject.AddComponent<HorizontalLayoutGroup>();
            for (int i = 0; i < 5; i++)
            {
                Rect("Page" + i, _plainContents[b], 200f, 90f).GameObject.AddComponent<LayoutElement>();
                // Pages are the only children and are added in order, so child i is the page made
                // on the line before.
                _plainContents[b].GetChild(i).GameObject.AddComponent<Engine.UI.Image>();
            }
        }
        _plainRadar = Rect("Radar", _direct.Transform, 110f, 110f).GameObject.AddComponent<Pentagon>();
        // Inactive while the widgets warm up, so that each warm-up loop and each later run works
        // on one tree only.
        _direct.SetActive(false);
        for (int i = 0; i < 120; i++) WidgetFrame(); // warm-up: glyphs, pools, first steps
        _widgets.SetActive(false);
        _direct.SetActive(true);
        for (int i = 0; i < 120; i++) DirectFrame();
        _direct.SetActive(false);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    private void WidgetFrame()
    {
        // The sine is mapped from -1..1 to 0..1, and the clock moves on inside the same
        // expression.
        _radar.raido[4] = 0.5f + 0.5f * MathF.Sin(_t += Dt);
        _radar.SetNativeVal();
        EngineLoop.Step(Dt);
    }

    private void DirectFrame()
    {
        _t += Dt;
        // a runs over 0..1 and s over 0.8..1. At a sine of 0, a is 0.5 and s is 0.9, which puts
        // the texts at height 20 and gives the pentagon a radius of 37.5.
        float a = 0.5f + 0.5f * MathF.Sin(_t), s = 0.8f + 0.2f * a;
        for (int i = 0; i < _plainTexts.Length; i++)
        {
            var t = _plainTexts[i];
            var c = t.Color;
            // Only the alpha changes; the text keeps its own red, green and blue.
            t.Color = new Color(c.R, c.G, c.B, a);
            t.Transform.LocalScale = new Vector3(s, s, s);
            t.Transform.LocalPosition = new Vector3(i % 20 * 2f, 40f * a, 0f);
        }
        // Slides by up to 200, the width of one page.
        foreach (var content in _plainContents) content.AnchoredPosition = new Vector2(-200f * a, 0f);
        _plainRadar.Radius = 25f + 25f * a;
        // Radius is a plain field, so a new value reaches the mesh only once the vertices are
        // marked dirty.
        _plainRadar.SetVerticesDirty();
        EngineLoop.Step(Dt);
    }

    /// <summary>Bytes each of 600 widget frames allocates after the warm-up (the banners step on every 30th).</summary>
    public long[] FrameAllocations()
    {
        _widgets.SetActive(true);
        // Must follow the activation, because switching the tree off at the end of the previous
        // run stopped the scrolling.
        foreach (var bar in _bars) bar.StartAutoScrollCo();
        // Allocated ahead of the loop, so the result array is not counted in any frame.
        var per = new long[Frames];
        for (int i = 0; i < Frames; i++)
        {
            // The counter covers the calling thread only; allocations made on other threads do not
            // show up here.
            long before = GC.GetAllocatedBytesForCurrentThread();
            WidgetFrame();
            per[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        _widgets.SetActive(false);
        return per;
    }

    /// <summary>Bytes the 600 frames of the direct loop allocate after the warm-up.</summary>
    public long DirectAllocations()
    {
        // The span takes in all of Direct, including switching the tree on and off, whereas
        // FrameAllocations counts the frames alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Direct();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Benchmark(Baseline = true, Description = "600 frames setting alphas, scales, positions and a mesh directly")]
    [BenchmarkCategory("Widgets")]
    public void Direct()
    {
        _direct.SetActive(true);
        for (int i = 0; i < Frames; i++) DirectFrame();
        _direct.SetActive(false);
    }

    [Benchmark(Description = "600 frames of 200 floating texts, two stepping banners and a radar chart")]
    [BenchmarkCategory("Widgets")]
    public void Widgets()
    {
        _widgets.SetActive(true);
        foreach (var bar in _bars) bar.StartAutoScrollCo(); // disabling stopped them
        for (int i = 0; i < Frames; i++) WidgetFrame();
        _widgets.SetActive(false);
    }
}
