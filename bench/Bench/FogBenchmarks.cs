using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Rendering.Headless;

namespace Bench;

/// <summary>
/// One timed step of the hexagonal fog of war at 20 x 20 cells of 50 pixels (3025 x 908 fog pixels,
/// smoothed and blended by the software backend's blits), beside the same pixel buffer copied and
/// uploaded unchanged; the memory column shows what a step allocates after warm-up.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 30, iterationCount: 15, invocationCount: 1)]
public class FogBenchmarks
{
    private HX_6Frog _fog = null!;
    private Color32[] _copy = null!;
    private Texture2D _upload = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize();
        Log.ConsoleEnabled = false;
        RenderPipeline.Install(new HeadlessRenderBackend { Recording = false });
        _fog = new GameObject("fog").AddComponent<HX_6Frog>();
        (_fog.wCell, _fog.hCell, _fog.length) = (20, 20, 50);
        _fog.initDataMap();
        _fog.nowPosX = _fog.nowPosY = 10;
        _copy = new Color32[_fog.map!.buffLength];
        _upload = new Texture2D(_fog.map.w, _fog.map.h, TextureFormat.ARGB32, false);
    }

    [Benchmark(Description = "NewFog, hexagonal fog 3025 x 908")]
    public void NewFog() => _fog.NewFog();

    [Benchmark(Baseline = true, Description = "reference: the same buffer copied and uploaded")]
    public void CopyAndUpload()
    {
        Array.Copy(_fog.map!.colorBuffer, _copy, _copy.Length);
        _upload.SetPixels32(_copy);
        _upload.Apply(false);
    }
}
