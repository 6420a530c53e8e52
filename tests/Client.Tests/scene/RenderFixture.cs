using System.Text;
using Client.Tests.resources;
using Engine;
using Engine.Assets.Format;
using Engine.Rendering.Headless;

namespace Client.Tests.scene;

/// <summary>
/// A fresh client with the software backend on a screen of the given size, a "shader" package holding
/// stand-ins of the effects' shaders (and one asset that is no shader), and the shaders looked up by
/// name registered with the passes the effects use.
/// </summary>
internal sealed class RenderFixture : IDisposable
{
    public readonly BundleFixture Bundles = new();

    public RenderFixture(int width = 64, int height = 36)
    {
        Screen.SetSize(width, height);
        GaussianBlur.screenWidth = width;
        GaussianBlur.screenHeight = height;
        Backend = new HeadlessRenderBackend();
        RenderPipeline.Install(Backend);
        Bundles.Assets("shader", [Shader("SceenDistortion", "_RotationMatrix", "_CenterRadius"), Shader("WaterWave", "_curWaveDis"),
            Shader("Unlit.shader", "_MainTex", "_AlphaTex"), new PackageAsset("NotAShader", AssetKind.Text, "text"u8.ToArray())]);
        Bundles.Manifests();
        Register("Hidden/Kino/Bloom", 9);
        Register("UI/UIBlurLayer", 3);
        Register("Hidden/Ripple Effect", 1);
        Register("Test/Blur", 2);
    }

    public HeadlessRenderBackend Backend { get; }

    /// <summary>A package shader of one pass that names its properties (so materials report them).</summary>
    private static PackageAsset Shader(string name, params string[] properties)
    {
        var props = string.Join(",", properties.Select(p => $$"""{"name":"{{p}}","type":"{{(p.EndsWith("Tex") ? "texture" : "vector")}}"}"""));
        var json = $$"""{"name":"{{name}}","properties":[{{props}}],"passes":[{"fragment":"void main() {}"}]}""";
        return new PackageAsset(name, AssetKind.Shader, Encoding.UTF8.GetBytes(json));
    }

    public static Shader Register(string name, int passes) => Engine.Shader.Register(name, 2000, ShaderBlend.Opaque,
        [.. Enumerable.Range(0, passes).Select(i => new ShaderPass("p" + i, null, "void main() {}", new RenderState()))],
        null, ShaderProperty.Texture("_MainTex"));

    public static Camera Camera(string name = "camera", string tag = "MainCamera")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = new Vector3(0f, 0f, -10f);
        var c = go.AddComponent<Camera>();
        c.ClearFlags = CameraClearFlags.SolidColor;
        return c;
    }

    public void Dispose()
    {
        RenderPipeline.Uninstall();
        Bundles.Dispose();
    }
}
