using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace QVFramework.FastUI;

/// <summary>
/// Builds the UI root in code: a canvas drawn by its own orthographic UI camera, scaled from a
/// 1280 x 720 reference, and the scene's one event system. The component marks the live root.
/// Main thread only.
/// </summary>
public class UIRootCreator : Behaviour
{
    public const string kUILayerName = "UI";
    public const string kUIModelLayerName = "UIModel";

    public static UIRootCreator? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public static GameObject CreateNewUI()
    {
        var root = new GameObject("UI Root", typeof(RectTransform)) { Layer = Layer(kUILayerName) };
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<UIRootCreator>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        root.Transform.LocalPosition = Vector3.Zero;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();
        CreateEventSystem(root.Transform);
        ScreenAdapter.setCanvasScaler(scaler);
        EngineObject.DontDestroyOnLoad(root);
        return root;
    }

    public static GameObject CreateNewUI(float offset)
    {
        var root = CreateNewUI();
        var holder = new GameObject("UI");
        EngineObject.DontDestroyOnLoad(holder);
        holder.Transform.Position = new Vector3(offset, 0f, 0f);
        root.Transform.SetParent(holder.Transform, false);
        return root;
    }

    public static void CreateEventSystem(Transform? parent)
    {
        if (EventSystem.Current is not null) return;
        var go = new GameObject("EventSystem");
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        go.AddComponent<EventSystem>();
        go.AddComponent<UIInputModuleEx>();
    }

    public static Camera CreateUICamera(GameObject uiRoot)
    {
        var go = new GameObject("Camera") { Layer = Layer(kUILayerName) };
        go.Transform.SetParent(uiRoot.Transform, false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.NearClipPlane = -10f;
        camera.FarClipPlane = 10f;
        EnsureLayer(kUIModelLayerName);
        camera.CullingMask = LayerMask.GetMask(kUILayerName, kUIModelLayerName);
        camera.Depth = 1f;
        camera.AllowHdr = false;
        camera.AllowMsaa = false;
        camera.UseOcclusionCulling = false;
        camera.ClearFlags = CameraClearFlags.Depth;
        if (uiRoot.GetComponent<Canvas>() is { } canvas) canvas.WorldCamera = camera;
        ScreenAdapter.setUICamera(camera);
        return camera;
    }

    /// <summary>
    /// Names the first free game layer (8 to 31) for a layer the UI needs and the project's layer
    /// table lacks, so that models shown in the UI have a layer the UI camera draws.
    /// </summary>
    private static void EnsureLayer(string name)
    {
        if (LayerMask.NameToLayer(name) >= 0) return;
        for (int layer = 8; layer < 32; layer++)
        {
            if (LayerMask.LayerToName(layer).Length > 0) continue;
            LayerMask.SetLayerName(layer, name);
            return;
        }
        QVLog.LogError("no free layer for \"" + name + "\"", QVLog.LogType.UI);
    }

    /// <summary>The layer of a name, 0 (default) when the name has no layer.</summary>
    private static int Layer(string name) => Math.Max(0, LayerMask.NameToLayer(name));
}
