/*
 * Splits the view by layer: the main camera draws every layer except UI, and the overlay camera
 * draws UI alone, so nothing is drawn twice. Create builds it all in one call and keeps no
 * references, so a second call adds a second set.
 */
using Engine;

namespace App.Demo;

/// <summary>
/// The stand-in entry scene until the script host provides one: a spinning coloured cube seen by
/// a perspective main camera, and a textured panel drawn by an orthographic overlay camera.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// A layer index, not a mask; culling masks shift it into a bit.
    /// </summary>
    private static int UiLayer => LayerMask.NameToLayer("UI");

    public static void Create()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.12f, 0.14f, 0.2f, 1f);
        camera.FieldOfView = 60f;
        camera.CullingMask = ~(1 << UiLayer);
        cameraObject.Transform.Position = new Vector3(0f, 0f, -4f);

        var cube = new GameObject("Cube");
        cube.AddComponent<MeshFilter>().SharedMesh = DemoMeshes.ColouredCube();
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Vertex Color")!);
        cube.AddComponent<Spinner>();

        var overlayObject = new GameObject("UI Camera") { Layer = UiLayer };
        var overlay = overlayObject.AddComponent<Camera>();
        overlay.Orthographic = true;
        overlay.OrthographicSize = 1f;
        // The panel lies at the camera's own depth, z 0, so the near plane must be behind the
        // camera to keep it in view.
        overlay.NearClipPlane = -10f;
        overlay.FarClipPlane = 10f;
        overlay.Depth = 1f;
        // Clearing only depth keeps the main camera's picture behind the panel.
        overlay.ClearFlags = CameraClearFlags.Depth;
        overlay.CullingMask = 1 << UiLayer;

        var panel = new GameObject("Panel") { Layer = UiLayer };
        panel.Transform.SetParent(overlayObject.Transform, false);
        // Size 1 shows y from -1 to 1, so the 0.5 high panel spans -0.95 to -0.45, just above the
        // bottom edge.
        panel.Transform.LocalPosition = new Vector3(-1.6f, -0.95f, 0f);
        panel.AddComponent<MeshFilter>().SharedMesh = DemoMeshes.Quad(0.5f, 0.5f, Color.White);
        var material = new Material(Shader.Find("Unlit/Transparent")!)
        {
            MainTexture = DemoMeshes.Checker(64, 8, new Color32(255, 255, 255, 230), new Color32(230, 120, 30, 230)),
        };
        panel.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
