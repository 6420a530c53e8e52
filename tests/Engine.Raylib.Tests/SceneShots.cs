using Engine.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>A small 3D scene in the window: coloured quads before an orthographic camera looking along +z, and a frame's screenshot.</summary>
internal static class SceneShots
{
    public static Material Colour(Color c) => new(Shader.Find("Unlit/Color")!) { Color = c };

    public static GameObject Quad(string name, Vector3 at, Vector3 scale, Material material, int layer = 0)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Quad);
        go.Name = name;
        go.Layer = layer;
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        go.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return go;
    }

    /// <summary>Ten units before the origin, <paramref name="size"/> units up and down from the centre, clearing to black.</summary>
    public static Camera Eye(float size)
    {
        var camera = new GameObject("main").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Orthographic = true;
        camera.OrthographicSize = size;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        return camera;
    }

    /// <summary>An orthographic camera showing one unit a pixel of the window, with the origin at <paramref name="origin"/> pixels from its bottom left.</summary>
    public static Camera PixelCamera(Color background, Vector2 origin)
    {
        var go = new GameObject("camera") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(WindowFixture.Width / 2f - origin.X, WindowFixture.Height / 2f - origin.Y, -10f);
        var c = go.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = WindowFixture.Height / 2f;
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = background;
        return c;
    }

    /// <summary>Runs <paramref name="body"/> on a fresh engine drawing through the window's backend.</summary>
    public static void InScene(WindowFixture fixture, Action<RaylibWindow> body) => fixture.Run(window =>
    {
        EngineLoop.Reset();
        RenderPipeline.Install(window.Backend);
        try
        {
            body(window);
        }
        finally
        {
            RenderPipeline.Uninstall();
            EngineLoop.Reset();
        }
    });

    /// <summary>One frame, and its screenshot.</summary>
    public static Texture2D Frame(RaylibWindow window)
    {
        float dt = window.BeginFrame();
        EngineLoop.Step(dt);
        var shot = window.CaptureScreen();
        window.EndFrame();
        return shot;
    }

    public static Color32 Pixel(Texture2D shot, Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return shot.GetPixel((int)p.X, (int)p.Y);
    }
}
