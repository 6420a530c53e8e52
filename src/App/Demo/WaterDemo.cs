using Engine;
using Engine.UI;
using QVFramework;

namespace App.Demo;

/// <summary>
/// The demo's water, seen by its own camera in a window at the left, under the ground demo: a surface that reflects a
/// spinning cube and a bright lamp (planar reflection), the lamp glowing through the camera's bloom, and
/// a ripple from the centre on every click in that window. Right of the title a second camera renders
/// the same stage every 0.3 s into a blurred backdrop behind a small window panel. The shaders come
/// from the "shader" package; without it the effects pass the frame through.
/// </summary>
public sealed class WaterDemo : Behaviour
{
    private const int WaterLayer = 11;

    // Far from the start screen's view and from the other demos' stages.
    private static readonly Vector3 _stageOrigin = new(200f, 0f, 0f);

    private Camera _camera = null!;
    private RippleEffect _ripple = null!;

    public static WaterDemo Create()
    {
        LayerMask.SetLayerName(WaterLayer, "Water Demo");
        // shaders of the package register by name as they load
        foreach (var name in new[] { "Bloom", "UIBlurLayer", "RippleEffect", "ReflectionBlur" })
            Singleton<AssetManager>.Instance.LoadAssect("shader", name);
        var surfaceShader = Singleton<AssetManager>.Instance.LoadAssect("shader", "WaterSurface") as Shader;

        var root = new GameObject("Water Demo");
        DontDestroyOnLoad(root);
        root.Transform.Position = _stageOrigin;

        var camera = StageCamera(root.Transform, "Water Demo Camera", new Rect(0.01f, 0.205f, 0.26f, 0.2f));
        camera.GameObject.Tag = "MainCamera";
        var bloom = camera.GameObject.AddComponent<Bloom>();
        bloom._shader = Shader.Find("Hidden/Kino/Bloom");
        bloom._threshold = 0.9f;
        bloom.Enabled = false;
        bloom.Enabled = true;
        var ripple = camera.GameObject.AddComponent<RippleEffect>();

        var water = new GameObject("Water Surface") { Layer = WaterLayer };
        water.Transform.SetParent(root.Transform, false);
        water.AddComponent<MeshFilter>().SharedMesh = Plane(12f);
        var surface = surfaceShader ? new Material(surfaceShader!) : new Material(Shader.Find("Unlit/Color")!) { Color = new Color(0.05f, 0.2f, 0.35f, 1f) };
        water.AddComponent<MeshRenderer>().SharedMaterial = surface;
        var reflection = water.AddComponent<PlanarReflection>();
        reflection._reflectionMask = 1 << WaterLayer;
        reflection._blurOn = true;
        if (Shader.Find("Game/ReflectionBlur") is { } blur) reflection._blurMaterial = new Material(blur);

        var cube = new GameObject("Water Cube") { Layer = WaterLayer };
        cube.Transform.SetParent(root.Transform, false);
        cube.Transform.LocalPosition = new Vector3(-1f, 1.4f, 1f);
        cube.AddComponent<MeshFilter>().SharedMesh = DemoMeshes.ColouredCube();
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Vertex Color")!);
        cube.AddComponent<Spinner>();

        var lamp = GameObject.CreatePrimitive(PrimitiveType.Cube);
        lamp.Name = "Water Lamp";
        lamp.Layer = WaterLayer;
        lamp.Transform.SetParent(root.Transform, false);
        lamp.Transform.LocalPosition = new Vector3(1.6f, 1.2f, 2f);
        lamp.Transform.LocalScale = new Vector3(0.35f, 0.35f, 0.35f);
        lamp.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.White };

        Backdrop(root.Transform);

        var demo = root.AddComponent<WaterDemo>();
        demo._camera = camera;
        demo._ripple = ripple;
        return demo;
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) && _camera.PixelRect.Contains(Input.MousePosition)) _ripple.Emit();
    }

    private static Camera StageCamera(Transform root, string name, Rect rect)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root, false);
        go.Transform.LocalPosition = new Vector3(0f, 2.5f, -6f);
        go.Transform.LookAt(root.Position + new Vector3(0f, 0.6f, 1f));
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.Depth = 6f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.3f, 0.25f, 0.45f, 1f);
        camera.Rect = rect;
        camera.CullingMask = 1 << WaterLayer;
        return camera;
    }

    /// <summary>A blurred copy of the stage, renewed every 0.3 s, behind a small window panel at the lower right.</summary>
    private static void Backdrop(Transform root)
    {
        var camera = StageCamera(root, "Water Backdrop Camera", new Rect(0f, 0f, 1f, 1f));
        camera.TargetTexture = new RenderTexture(320, 180, 24) { Name = "Water Backdrop" };

        var canvasObject = new GameObject("Water Demo Canvas", typeof(RectTransform));
        canvasObject.Transform.SetParent(root, false);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = 5;
        var backdrop = Element<RawImage>(canvasObject.Transform, "Blurred Backdrop", new Vector2(1f, 1f), new Vector2(-300f, -167f), new Vector2(170f, 95f));
        backdrop.RaycastTarget = false;
        var window = Element<Image>(backdrop.Transform, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 50f));
        window.Color = new Color(1f, 1f, 1f, 0.35f);
        window.RaycastTarget = false;

        var layer = camera.GameObject.AddComponent<QVUIBlurLayer>();
        layer.rImg = backdrop;
    }

    private static T Element<T>(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) where T : Graphic
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rect = (RectTransform)go.Transform;
        rect.SetParent(parent, false);
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return go.AddComponent<T>();
    }

    /// <summary>A square in the x-z plane, its centre at the origin.</summary>
    private static Mesh Plane(float size)
    {
        float h = size / 2f;
        return new Mesh { Name = "Water Plane", Vertices = [new(-h, 0f, -h), new(-h, 0f, h), new(h, 0f, h), new(h, 0f, -h)], Uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)], Triangles = [0, 1, 2, 0, 2, 3] };
    }
}
