/*
 * Times text mesh rebuilding for decorated chat lines against plain ones, and the mesh effects on
 * their own. Setup creates both sets of lines on one canvas, saves each decorated line's mesh as
 * it is before the effects, and runs every benchmark body a few times to warm up. The two rebuild
 * benchmarks mark their own set dirty and let a forced canvas update do the work. The effects
 * benchmark leaves the canvas out and works on copies of the saved meshes.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// 200 chat lines with emoji, links and a three-colour gradient with vertex outline, their meshes
/// rebuilt by the canvas update, beside the same texts rebuilt as plain texts (target: within 3
/// times); and the gradient and outline effects alone over the lines' meshes, which allocate
/// nothing once warm. Headless.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ChatTextBenchmarks
{
    public const int Lines = 200;
    private static readonly string[] _chat =
    [
        "[smile] 今天一起打副本吗? <a href=team:7>加入队伍</a>",
        "Gold drop at <a href=map:12>Dragon Valley</a> [cry][smile]",
        "出售 <a href=item:9001>屠龙宝刀</a> 价格 [money] 1200",
        "lol [haha] see you in the arena",
    ];

    private EmojiText[] _effects = null!;
    private Text[] _plain = null!;
    private TextEffect[] _effectComponents = null!;
    private VertexHelper[] _baseMeshes = null!;
    /// <summary>
    /// One helper serves all lines in turn, so its storage can be reused from line to line.
    /// </summary>
    private readonly VertexHelper _scratch = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize();
        Screen.SetSize(1280, 720);
        // The keys have to match the bracketed tags in the chat texts. The table is static, so it
        // outlives this object until Cleanup clears it.
        EmojiText.EmojiIndex = new Dictionary<string, EmojiText.EmojiInfo>
        {
            ["[smile]"] = new() { x = 0f, y = 0f, size = 0.25f },
            ["[cry]"] = new() { x = 0.25f, y = 0f, size = 0.25f },
            ["[money]"] = new() { x = 0.5f, y = 0f, size = 0.25f },
            ["[haha]"] = new() { x = 0.75f, y = 0f, size = 0.25f },
        };
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var font = Font.SystemFallbacks[0];
        _effects = new EmojiText[Lines];
        _effectComponents = new TextEffect[Lines];
        _plain = new Text[Lines];
        _baseMeshes = new VertexHelper[Lines];
        for (int i = 0; i < Lines; i++)
        {
            var e = Line<EmojiText>(canvas, font, i);
            var fx = e.GameObject.AddComponent<TextEffect>();
            fx.SetGradientType(GradientType.ThreeColor);
            fx.SetTopColor(new Color(1f, 0.9f, 0.2f, 1f));
            fx.SetMiddleColor(new Color(1f, 0.5f, 0.1f, 1f));
            fx.SetBottomColor(new Color(0.8f, 0.1f, 0.1f, 1f));
            fx.SetEnableOutline(true);
            _effects[i] = e;
            _effectComponents[i] = fx;
            _plain[i] = Line<Text>(canvas, font, i);
        }
        // Lets the canvas process all new lines once before their meshes are captured below.
        Canvas.ForceUpdateCanvases();
        for (int i = 0; i < Lines; i++)
        {
            // the emoji text's own mesh, before the effects: rebuilt with the effect switched off
            _effectComponents[i].Enabled = false;
            _effects[i].Rebuild();
            // Each line needs a helper of its own here, since these copies are kept as the input
            // of the effects benchmark.
            _baseMeshes[i] = Copy(_effects[i].Mesh, new VertexHelper());
            _effectComponents[i].Enabled = true;
        }
        // Running the bodies here fills caches and grows buffers before anything is measured.
        for (int i = 0; i < 3; i++) { Rebuild_chat_lines_with_effects(); Rebuild_plain_texts(); Gradient_and_outline_only(); }
    }

    private static T Line<T>(Canvas canvas, Font font, int i) where T : Text
    {
        var go = new GameObject("line" + i, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(360f, 60f);
        rt.AnchoredPosition = new Vector2((i % 3) * 400f - 400f, (i / 3 % 12) * 56f - 330f);
        var t = go.AddComponent<T>();
        t.Font = font;
        t.FontSize = 20;
        t.text = _chat[i % _chat.Length];
        return t;
    }

    private static VertexHelper Copy(VertexHelper from, VertexHelper to)
    {
        to.Clear();
        for (int v = 0; v < from.CurrentVertCount; v++) to.AddVert(from.GetVertex(v));
        // Indices are taken three at a time, and the k + 2 bound keeps the reads inside the index
        // list.
        for (int k = 0; k + 2 < from.CurrentIndexCount; k += 3) to.AddTriangle(from.GetIndex(k), from.GetIndex(k + 1), from.GetIndex(k + 2));
        return to;
    }

    [Benchmark(Description = "200 chat lines: emoji, links, three-colour gradient, vertex outline")]
    [BenchmarkCategory("ChatRebuild")]
    public int Rebuild_chat_lines_with_effects()
    {
        // Marking the lines dirty is what gives the canvas update something to rebuild; the plain
        // texts stay unmarked and so out of this figure.
        for (int i = 0; i < Lines; i++) _effects[i].SetVerticesDirty();
        Canvas.ForceUpdateCanvases();
        return _effects[^1].Mesh.CurrentVertCount;
    }

    [Benchmark(Baseline = true, Description = "the same 200 texts, plain")]
    [BenchmarkCategory("ChatRebuild")]
    public int Rebuild_plain_texts()
    {
        for (int i = 0; i < Lines; i++) _plain[i].SetVerticesDirty();
        Canvas.ForceUpdateCanvases();
        return _plain[^1].Mesh.CurrentVertCount;
    }

    [Benchmark(Description = "gradient and outline effects alone over the 200 lines' meshes")]
    [BenchmarkCategory("Effects")]
    public int Gradient_and_outline_only()
    {
        int n = 0;
        for (int i = 0; i < Lines; i++)
        {
            // The effects change the mesh they are given, so each call starts from a fresh copy;
            // otherwise the outline would be applied to its own earlier output. The copying is
            // part of the measured time.
            Copy(_baseMeshes[i], _scratch);
            _effectComponents[i].ModifyMesh(_scratch);
            n += _scratch.CurrentVertCount;
        }
        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EmojiText.EmojiIndex = null;
        EngineLoop.Reset();
    }
}
