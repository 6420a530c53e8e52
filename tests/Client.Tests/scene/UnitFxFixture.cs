using System.Text;
using Client.Tests.core;
using Engine;
using Engine.Assets.Format;
using Engine.Rendering.Headless;
using QVFramework;
using Scripting;

namespace Client.Tests.scene;

/// <summary>
/// A fresh client with a real script state and the registry bound, the software backend, fixed steps of
/// 0.02 s, the "shader" package with stand-ins of the unit effects' shaders and "scene_battle_common"
/// with the material "hero_mad" (each left out on request), and units built of renderers whose materials
/// are named "Body" plus their slot.
/// </summary>
internal sealed class UnitFxFixture : IDisposable
{
    public const float Step = 0.02f;
    private readonly ClientSandbox _sandbox = new("unitfx");
    private readonly List<AssetPackage> _packages = [];

    public UnitFxFixture(string[]? withoutShaders = null, bool withMad = true)
    {
        Log.ConsoleEnabled = false;
        Time.FixedDeltaTime = Step;
        Backend = new HeadlessRenderBackend();
        RenderPipeline.Install(Backend);
        UnitShader = Shader.Register("Test/Unit", 2000, ShaderBlend.Opaque, ShaderProperty.Texture("_MainTex"), ShaderProperty.Texture("_BumpMap"),
            ShaderProperty.Vector("_Metallic", new Vector4(0.25f, 0f, 0f, 0f)));
        PlainShader = Shader.Register("Test/Plain", 2000, ShaderBlend.Opaque, ShaderProperty.Texture("_MainTex"));
        string[] shaders = ["ColorChange.shader", "AlphaSurfaceShader.shader", "StoneExt.shader", "VerticesOutline_Normal.shader"];
        Open("shader", [.. shaders.Except(withoutShaders ?? []).Select(StandIn), new PackageAsset("NotAShader", AssetKind.Text, "text"u8.ToArray())]);
        if (withMad)
            Open("scene_battle_common", [new PackageAsset("hero_mad", AssetKind.Material,
                """{"shader": "Test/Plain", "properties": {"_MadGlow": 0.75}}"""u8.ToArray())]);
        DelegateFactory.Init();
        LuaBinder.Bind(State);
        State.DoString("E, G = Engine, Game");
        EngineLoop.Step(0f);
    }

    public HeadlessRenderBackend Backend { get; }
    public ScriptState State { get; } = new();
    public Shader UnitShader { get; }
    public Shader PlainShader { get; }
    public LogCapture Logged => _sandbox.Log;

    private void Open(string name, PackageAsset[] assets) => _packages.Add(AssetPackage.LoadFromMemory(PackageWriter.Write(name, [], assets), name)!);

    /// <summary>A shader of one pass (so it counts as supported) under the asset name.</summary>
    private static PackageAsset StandIn(string name) => new(name, AssetKind.Shader,
        Encoding.UTF8.GetBytes($$"""{"name":"Test/{{name}}","properties":[{"name":"_MainTex","type":"texture"}],"passes":[{"fragment":"void main() {}"}]}"""));

    /// <summary>
    /// A unit "unit": one child per entry of <paramref name="skinned"/> with a skinned renderer of that
    /// many materials, then one per entry of <paramref name="meshes"/> with a mesh renderer; the
    /// materials are "Body0", "Body1", ... on the unit shader, each with a main texture of its own.
    /// </summary>
    public GameObject Unit(int[] skinned, int[] meshes, string name = "unit")
    {
        var unit = new GameObject(name);
        int n = 0;
        Material?[] Materials(int count) => [.. Enumerable.Range(0, count).Select(_ =>
        {
            var m = new Material(UnitShader) { Name = "Body" + n++ };
            m.SetTexture("_MainTex", new Texture2D(2, 2) { Name = m.Name + "Tex" });
            return m;
        })];
        foreach (int count in skinned)
        {
            var part = new GameObject("skin" + unit.Transform.ChildCount);
            part.Transform.SetParent(unit.Transform, false);
            part.AddComponent<SkinnedMeshRenderer>().SharedMaterials = Materials(count);
        }
        foreach (int count in meshes)
        {
            var part = new GameObject("mesh" + unit.Transform.ChildCount);
            part.Transform.SetParent(unit.Transform, false);
            part.AddComponent<MeshRenderer>().SharedMaterials = Materials(count);
        }
        return unit;
    }

    /// <summary>Every shared material of the unit's renderers, skinned first, in hierarchy order.</summary>
    public static Material?[] Shown(GameObject unit) =>
        [.. unit.GetComponentsInChildren<SkinnedMeshRenderer>(true).SelectMany(r => r.SharedMaterials),
         .. unit.GetComponentsInChildren<MeshRenderer>(true).SelectMany(r => r.SharedMaterials)];

    public static string Names(GameObject unit) => string.Join(" ", Shown(unit).Select(m => m ? m!.Name : "-"));

    public void Run(string chunk) => State.DoString(chunk);

    public T? Get<T>(string expression) => State.DoString<T>("return " + expression);

    /// <summary>Frames of one fixed step each.</summary>
    public static void Steps(int count)
    {
        for (int i = 0; i < count; i++) EngineLoop.Step(Step);
    }

    public void Dispose()
    {
        foreach (var p in _packages) p.Unload(true);
        State.Dispose();
        RenderPipeline.Uninstall();
        _sandbox.Dispose();
        Engine.Log.ConsoleEnabled = true;
    }
}
