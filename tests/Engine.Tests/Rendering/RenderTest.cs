/*
 * Gives rendering tests a 64 by 48 screen drawn by HeadlessRenderBackend, so that results can be
 * read back as pixels. The constructor sets the screen size and installs the backend, and Dispose
 * uninstalls it before the base class cleans up. Between these, a test builds its scene with
 * MakeCamera and MakeQuad, renders, and checks colours with ScreenPixel and AssertNear.
 */
using Engine.Rendering.Headless;

namespace Engine.Tests.Rendering;

/// <summary>A small headless screen with the software backend installed, and helpers to build scenes.</summary>
public abstract class RenderTest : EngineTest
{
    protected const int Width = 64;
    protected const int Height = 48;

    protected RenderTest()
    {
        Screen.SetSize(Width, Height);
        Backend = new HeadlessRenderBackend();
        RenderPipeline.Install(Backend);
    }

    protected HeadlessRenderBackend Backend { get; }

    /// <summary>
    /// Matches the background that MakeCamera uses when none is given, so it stands for "nothing
    /// was drawn here".
    /// </summary>
    protected static readonly Color32 Black = new(0, 0, 0, 255);

    public override void Dispose()
    {
        RenderPipeline.Uninstall();
        base.Dispose();
    }

    protected static Camera MakeCamera(string name, Vector3 position, bool orthographic = false, float depth = 0f,
        CameraClearFlags clear = CameraClearFlags.SolidColor, Color? background = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.Depth = depth;
        camera.ClearFlags = clear;
        camera.BackgroundColor = background ?? Color.Black;
        return camera;
    }

    /// <summary>A quad centred on its object, <paramref name="size"/> wide, facing -z (towards a default camera).</summary>
    protected static MeshRenderer MakeQuad(string name, Vector3 position, float size, Color colour, int layer = 0,
        string shader = "Unlit/Color", Texture? texture = null)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        float h = size / 2f;
        // Corners run clockwise as seen from -z, and the triangles keep that order. This makes the
        // -z side the front, so changing the order would reverse what back-face culling removes.
        var mesh = new Mesh { Vertices = [new(-h, -h, 0f), new(-h, h, 0f), new(h, h, 0f), new(h, -h, 0f)] };
        mesh.Uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        var material = new Material(Shader.Find(shader)!);
        // The colour is set only if the shader declares "_Color", so shaders without it can be
        // used too.
        if (material.HasProperty("_Color")) material.Color = colour;
        if (texture is not null) material.MainTexture = texture;
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// A null target makes the backend read the screen instead of a render texture.
    /// </summary>
    protected Color32 ScreenPixel(int x, int y) => Backend.ReadPixels(null, x, y, 1, 1)[0];

    /// <summary>
    /// Allows each channel to differ by 2 steps, since values such as 0.5 * 255 = 127.5 may round
    /// either way.
    /// </summary>
    protected static void AssertNear(Color32 expected, Color32 actual, int tolerance = 2)
    {
        Assert.True(System.Math.Abs(expected.R - actual.R) <= tolerance && System.Math.Abs(expected.G - actual.G) <= tolerance
            && System.Math.Abs(expected.B - actual.B) <= tolerance && System.Math.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
