/*
 * Measures what the running unit effects cost over plain material writes. Setup builds one scene
 * and collects the effect components and the materials they hold; both benchmarks then step that
 * scene through the same 600 steps. The iteration setups decide what runs: StartEffects restarts
 * the ramps before Effects, StopEffects clears their flags before Direct, which writes the values
 * itself. Setup must therefore come first, and neither benchmark leaves the effects in a state the
 * other could use without its own iteration setup.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Assets.Format;
using Engine.Rendering.Headless;
using Game;

namespace Bench;

/// <summary>
/// 600 fixed steps of 100 battle units of four renderers each (two skinned, two mesh) with a colour
/// change transition and a stone ramp running on all of them, beside the same steps with the effects
/// idle (still stepped by the engine, with nothing running) and the same material values written
/// directly by a loop over the same materials. The memory column shows what the steps allocate after
/// warm-up.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class UnitEffectBenchmarks
{
    /// <summary>
    /// 600 steps of 0.02 s make 12 s of engine time per iteration.
    /// </summary>
    public const int Units = 100, Steps = 600;
    private const float Step = 0.02f;
    private readonly List<ColorChange> _tints = [];
    private readonly List<StoneEffect> _stones = [];
    private Material[] _tintMaterials = [];
    private Material[] _stoneMaterials = [];
    private AssetPackage? _package;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize();
        Log.ConsoleEnabled = false;
        Time.FixedDeltaTime = Step;
        RenderPipeline.Install(new HeadlessRenderBackend { Recording = false });
        // In the JSON the doubled braces are the interpolation hole and the single ones are plain
        // text.
        PackageAsset StandIn(string name) => new(name, AssetKind.Shader,
            Encoding.UTF8.GetBytes($$"""{"name":"Bench/{{name}}","properties":[{"name":"_MainTex","type":"texture"}],"passes":[{"fragment":"void main() {}"}]}"""));
        _package = AssetPackage.LoadFromMemory(PackageWriter.Write("shader", [], [StandIn("ColorChange.shader"), StandIn("StoneExt.shader")]), "shader");
        var body = new Material(Shader.Find("Standard")!) { Name = "Body" };
        for (int u = 0; u < Units; u++)
        {
            var unit = new GameObject("unit" + u);
            for (int r = 0; r < 4; r++)
            {
                var part = new GameObject("part" + r);
                part.Transform.SetParent(unit.Transform, false);
                Renderer renderer = r < 2 ? part.AddComponent<SkinnedMeshRenderer>() : part.AddComponent<MeshRenderer>();
                renderer.SharedMaterial = body;
            }
            _tints.Add(unit.AddComponent<ColorChange>());
            var stone = unit.AddComponent<StoneEffect>();
            // 600 * 0.02 + 1 = 13 s, one second longer than an iteration, so the ramp is still
            // running at the last step.
            stone.mTransientTime = Steps * Step + 1f;
            stone.setEffect(null);
            _stones.Add(stone);
        }
        // Taken once, after every component exists: a material made later would be missed by
        // Direct. The tint dictionaries hold arrays, hence the second flattening; the stone ones
        // hold single materials.
        _tintMaterials = [.. _tints.SelectMany(t => t.replaceSmrmDict.Values.Concat(t.replaceMrmDict.Values)).SelectMany(a => a).Select(m => m!)];
        _stoneMaterials = [.. _stones.SelectMany(s => s.mStoneSkinMatDic.Values.Concat(s.mStoneMeshMatDic.Values))];
        EngineLoop.Step(0f);
    }

    [IterationSetup(Target = nameof(Effects))]
    public void StartEffects()
    {
        foreach (var t in _tints) t.ChangeColor(new Color(1f, 0.2f, 0.1f, 1f), 0.8f, Steps * Step + 1f);
        foreach (var s in _stones)
        {
            // Rewound so that each iteration covers the same stretch of the ramp.
            s.mTransienResidueTime = 0f;
            s.mbStart = true;
        }
    }

    [Benchmark(Description = "600 fixed steps, 100 units in a colour change and a stone ramp")]
    public void Effects()
    {
        for (int i = 0; i < Steps; i++) EngineLoop.Step(Step);
    }

    [IterationSetup(Target = nameof(Direct))]
    public void StopEffects()
    {
        // The components stay attached, so the engine still steps them during Direct.
        foreach (var t in _tints) t.changing = false;
        foreach (var s in _stones) s.mbStart = false;
    }

    [Benchmark(Baseline = true, Description = "reference: 600 steps writing the same values directly")]
    public void Direct()
    {
        var from = new Color(0f, 0f, 0f, 1f);
        var to = new Color(1f, 0.2f, 0.1f, 1f);
        float length = Steps * Step + 1f, run = 0f;
        for (int i = 0; i < Steps; i++)
        {
            // The baseline pays for the engine step too, which leaves only the effects' own work
            // as the difference.
            EngineLoop.Step(Step);
            run += Step;
            float t = run / length;
            var colour = new Color(from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t, from.B + (to.B - from.B) * t, 1f);
            // After the last step run is about 12 of 13, so t is 0.923, overlay 0.738 and amount
            // 0.077.
            float overlay = 0.8f * t, amount = (length - run) / length;
            foreach (var m in _tintMaterials)
            {
                m.SetColor("_Color", colour);
                m.SetFloat("_ColorOverlay", overlay);
            }
            foreach (var m in _stoneMaterials) m.SetFloat("_DiffuseAmount", amount);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _package?.Unload(true);
        RenderPipeline.Uninstall();
    }
}
