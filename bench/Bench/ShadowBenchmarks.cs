using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Raylib;

namespace Bench;

/// <summary>
/// Frames of a window whose 200 casters the shadow manager draws into its 1024 texture and projects on
/// a receiver, beside frames where a plain camera draws the same casters into the same texture (no
/// projection, no border erase). Both frames also draw the game camera's view of the receiver and the casters.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 20, invocationCount: 20)]
public class ShadowBenchmarks
{
    private const int Casters = 200;

    private RaylibWindow _window = null!;
    private QVShadow _manager = null!;
    private Camera _plain = null!;
    private RenderTexture _plainTarget = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize();
        Log.ConsoleEnabled = false;
        _window = RaylibWindow.Open(640, 480, "Shadow benchmark", resizable: false, targetFps: -1);
        RenderPipeline.Install(_window.Backend);
        LayerMask.SetLayerName(8, "Unit");
        // the game camera sees every caster, so the manager draws all 200 as the plain camera does
        var eye = new GameObject("main").AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 24, -24);
        eye.Transform.LookAt(Vector3.Zero);
        var ground = GameObject.CreatePrimitive(PrimitiveType.Plane);
        ground.Transform.LocalScale = new Vector3(3, 1, 3);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = new Color(0.8f, 0.8f, 0.8f, 1f) };
        var black = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Black };
        var random = new Random(3);
        for (int i = 0; i < Casters; i++)
        {
            var unit = GameObject.CreatePrimitive(PrimitiveType.Cube);
            unit.Layer = 8;
            unit.Transform.Position = new Vector3(random.Next(-12, 12), 0.5f, random.Next(-12, 12));
            unit.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Blue };
            unit.AddComponent<QVShadowObject>();
        }
        var rig = new GameObject("shadow");
        rig.Transform.Rotation = Quaternion.Euler(60, 30, 0);
        rig.AddComponent<Projector>().Material = new Material(Shader.Find("Sprites/Default")!) { Color = new Color(1, 1, 1, 0.5f) };
        var camera = rig.AddComponent<Camera>();
        camera.Orthographic = true;
        _manager = rig.AddComponent<QVShadow>();
        _manager.mShadowShader = black;
        _manager.mEraseShadowShader = new Material(Shader.Find("Unlit/Color")!) { Color = new Color(1, 1, 1, 0) };
        _manager.orthographicSize = 15f;
        _manager.mViewDistance = 20f;
        QVShadow.AddQuality(1, true, 2, 2, 1024, 20f, 1);
        QVShadow.quality = 1;
        _manager.followTarget(ground.Transform);
        _manager.SetReceiveLayerMask("Default"); // the ground receives, the units cast

        _plainTarget = new RenderTexture(1024, 1024, 16);
        _plain = new GameObject("plain").AddComponent<Camera>();
        _plain.Orthographic = true;
        _plain.CullingMask = 1 << 8;
        _plain.TargetTexture = _plainTarget;
        _plain.Depth = -100;
        for (int i = 0; i < 10; i++) Frame();
        // the manager has placed its camera over the followed target by now: the plain camera takes the
        // same view, so both sides draw the same casters
        _plain.Transform.Position = rig.Transform.Position;
        _plain.Transform.Rotation = rig.Transform.Rotation;
        _plain.OrthographicSize = camera.OrthographicSize;
        _plain.NearClipPlane = camera.NearClipPlane;
        _plain.FarClipPlane = camera.FarClipPlane;
        // each side runs in a process of its own: the plain camera draws only in its own frames
        _plain.Enabled = false;
    }

    private void Frame()
    {
        float dt = _window.BeginFrame();
        EngineLoop.Step(dt);
        _window.EndFrame();
    }

    [Benchmark]
    public void Shadow_manager_frame()
    {
        if (_plain.Enabled || !_manager.GameObject.ActiveSelf) { _plain.Enabled = false; _manager.GameObject.SetActive(true); Frame(); }
        Frame();
    }

    [Benchmark(Baseline = true)]
    public void Plain_camera_frame()
    {
        if (_manager.GameObject.ActiveSelf) { _manager.GameObject.SetActive(false); _plain.Enabled = true; Frame(); }
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RenderPipeline.Uninstall();
        _window.Backend.ReleaseAll();
        _window.Dispose();
    }
}
