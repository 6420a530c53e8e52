using Engine;
using Engine.UI;

namespace QVFramework;

/// <summary>
/// Renders the 3D cameras into one render texture of a chosen height (width from the screen proportion)
/// and shows it full screen, through a raw image stretched over the UI root canvas or through a copy
/// camera (<see cref="QVRTScene"/>); the UI cameras keep their full resolution. Each subscription of the
/// pre-render handler redirects one camera: starting subscribes twice, every later height change once
/// more. Nothing in the client starts it. Main thread only.
/// </summary>
public class QVRTSceneManager : QVSingletion<QVRTSceneManager>
{
    public delegate void OnSceneRenderTextureChanged(RenderTexture rt);

    public bool enabled;
    public RenderTexture? renderTexture;
    public int width = 1280;
    public int height = 720;
    public int uiLayer;
    public OnSceneRenderTextureChanged? onSceneRenderTextureChangedCall;
    public Camera? rtCamera;
    public RawImage? rtUI;

    public void Start(bool useUI)
    {
        if (enabled) return;
        enabled = true;
        uiLayer = LayerMask.NameToLayer("UI");
        Camera.PreRender += onPreRender;
        if (useUI)
        {
            var canvas = EngineObject.FindObjectOfType<Canvas>()?.RootCanvas;
            var go = new GameObject("QVRTSceneManager", typeof(RectTransform));
            var rect = (RectTransform)go.Transform;
            if (canvas) rect.SetParent(canvas!.Transform, false);
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
            rect.LocalPosition = Vector3.Zero;
            rect.LocalScale = Vector3.One;
            rect.AnchoredPosition = Vector2.Zero;
            rtUI = go.AddComponent<RawImage>();
            rtUI.RaycastTarget = false;
            // only a root survives scene loads; under the canvas it lives as long as the canvas
            if (!canvas) EngineObject.DontDestroyOnLoad(go);
        }
        else
        {
            var go = new GameObject("QVRTSceneManager");
            EngineObject.DontDestroyOnLoad(go);
            rtCamera = go.AddComponent<Camera>();
            rtCamera.AllowHdr = false;
            rtCamera.AllowMsaa = false;
            rtCamera.UseOcclusionCulling = false;
            rtCamera.ClearFlags = CameraClearFlags.Depth;
            rtCamera.CullingMask = 0;
            go.AddComponent<QVRTScene>();
        }
        SetHeight(height);
    }

    public void SetHeight(int h)
    {
        height = h;
        width = (int)(QVAppScreen.ScreenProportion * h + 0.5f);
        if (!enabled) return;
        var old = renderTexture;
        CreateRenderTexture();
        // every camera that drew into the old texture goes on with the new one
        foreach (var c in Camera.AllCameras)
            if (old is not null && ReferenceEquals(c.TargetTexture, old)) c.TargetTexture = renderTexture;
        if (rtUI) rtUI!.Texture = renderTexture;
        onSceneRenderTextureChangedCall?.Invoke(renderTexture!);
        Camera.PreRender += onPreRender;
    }

    public void Stop()
    {
        if (!enabled) return;
        enabled = false;
        var cameras = new Camera[20];
        int n = Camera.GetAllCameras(cameras);
        for (int i = 0; i < n; i++)
        {
            var c = cameras[i];
            if (ReferenceEquals(c, rtCamera) || c.GameObject.Layer == uiLayer) continue;
            c.TargetTexture = null;
        }
        Camera.PreRender -= onPreRender;
        if (rtCamera) EngineObject.DestroyImmediate(rtCamera!.GameObject);
        if (rtUI) EngineObject.DestroyImmediate(rtUI!.GameObject);
        rtCamera = null;
        rtUI = null;
        DestroyRenderTexture();
    }

    public RenderTexture GetRenderTexture()
    {
        if (!renderTexture) CreateRenderTexture();
        return renderTexture!;
    }

    public void CreateRenderTexture()
    {
        DestroyRenderTexture();
        renderTexture = RenderTexture.GetTemporary(Math.Max(1, width), Math.Max(1, height), 24, RenderTextureFormat.ARGB32);
    }

    public void DestroyRenderTexture()
    {
        if (renderTexture) RenderTexture.ReleaseTemporary(renderTexture);
        renderTexture = null;
    }

    private void onPreRender(Camera cam)
    {
        // subscriptions left over when stopped redirect nothing
        if (!enabled) return;
        if (ReferenceEquals(cam, rtCamera) || cam.GameObject.Layer == uiLayer) return;
        var rt = GetRenderTexture();
        if (ReferenceEquals(cam.TargetTexture, rt)) return;
        cam.TargetTexture = rt;
        Camera.PreRender -= onPreRender;
    }
}
