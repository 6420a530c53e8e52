using Engine.Rendering;

namespace Engine;

/// <summary>
/// The frame's render pass: every enabled camera by depth, each drawing the renderers on its
/// culling mask's layers (opaque queues first, then the transparent ones back to front) through
/// the installed backend. Main thread only.
/// </summary>
public static class RenderPipeline
{
    /// <summary>Materials from this queue on are drawn back to front.</summary>
    public const int TransparentQueue = 2500;

    private static Material? _fallback;

    public static IRenderBackend? Backend { get; private set; }

    /// <summary>Makes the backend draw every frame from the engine loop's render step.</summary>
    public static void Install(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Uninstall();
        Backend = backend;
        EngineLoop.Subscribe(FramePhase.Render, FrameOrder.RenderPipeline, RenderFrame, "RenderPipeline.RenderFrame");
        EngineLoop.AddResetHandler(ResetState);
    }

    /// <summary>Drops per-run render state with the scene; the backend stays installed, as loop hooks do.</summary>
    private static void ResetState()
    {
        Camera.Current = null;
        _effectPass = null;
        RenderTexture.Active = null;
        RenderTexture.ClearTemporaries();
    }

    public static void Uninstall()
    {
        EngineLoop.Unsubscribe(FramePhase.Render, RenderFrame);
        Backend = null;
    }

    // The frame's cameras, reused from frame to frame.
    private static readonly List<Camera> _frameCameras = [];

    /// <summary>Draws all cameras once. A failing camera is logged and the others still draw.</summary>
    public static void RenderFrame()
    {
        var backend = Backend;
        if (backend is null) return;
        foreach (var r in Renderer.All) r.IsVisible = false;
        backend.BeginFrame();
        try
        {
            Camera.GetAllCameras(_frameCameras);
            foreach (var camera in _frameCameras)
                RenderCamera(camera);
            _frameCameras.Clear();
            DrawUI(backend);
        }
        finally
        {
            backend.EndFrame();
        }
    }

    /// <summary>The frame's UI draw list, built in the canvas update; the UI toolkit installs it.</summary>
    public static Func<UIDrawList?>? UIProvider { get; set; }

    private static void DrawUI(IRenderBackend backend)
    {
        if (UIProvider?.Invoke() is { IndexCount: > 0 } list) backend.DrawUI(list);
    }

    /// <summary>
    /// Draws one camera into its target now. With image effects on the camera, the scene goes to a
    /// temporary texture first and each effect passes its result on; the last one writes the
    /// camera's viewport of its own target.
    /// </summary>
    public static void RenderCamera(Camera camera)
    {
        var backend = Backend;
        if (backend is null)
        {
            Log.Warning("Camera " + camera.Name + ": no render backend is installed");
            return;
        }
        if (!camera) return;
        var viewport = camera.PixelRect;
        if (viewport.Width < 1f || viewport.Height < 1f) return;
        var viewProjection = camera.ViewProjectionMatrix;
        var pass = new CameraPass(camera, camera.TargetTexture, (int)viewport.X, (int)viewport.Y,
            (int)viewport.Width, (int)viewport.Height, camera.ClearFlags, camera.BackgroundColor, viewProjection);
        var effects = ImageEffectsOf(camera);
        var temporaries = new List<RenderTexture>();
        Camera.Current = camera;
        try
        {
            Camera.RaisePreRender(camera);
            if (effects.Length > 0)
            {
                var image = RenderTexture.GetTemporary(pass.Width, pass.Height, 24);
                temporaries.Add(image);
                DrawScene(backend, pass with { Target = image, X = 0, Y = 0 }, camera, viewProjection);
                _effectPass = pass;
                for (int i = 0; i < effects.Length; i++)
                {
                    RenderTexture? next = null;
                    if (i < effects.Length - 1)
                    {
                        next = RenderTexture.GetTemporary(pass.Width, pass.Height, 0);
                        temporaries.Add(next);
                    }
                    effects[i].OnRenderImage(image, next ?? pass.Target);
                    if (next is not null) image = next;
                }
            }
            else
            {
                DrawScene(backend, pass, camera, viewProjection);
            }
            Camera.RaisePostRender(camera);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            _effectPass = null;
            foreach (var t in temporaries) RenderTexture.ReleaseTemporary(t);
            Camera.Current = null;
        }
    }

    private static CameraPass? _effectPass;

    /// <summary>
    /// Where a blit into <paramref name="dest"/> lands: the camera's viewport when it is the final
    /// target of the image effect running now, otherwise the whole texture (or screen).
    /// </summary>
    internal static (int X, int Y, int Width, int Height) BlitViewport(RenderTexture? dest, IRenderBackend backend)
    {
        if (_effectPass is { } p && ReferenceEquals(p.Target, dest)) return (p.X, p.Y, p.Width, p.Height);
        return dest is null ? (0, 0, backend.ScreenWidth, backend.ScreenHeight) : (0, 0, dest.Width, dest.Height);
    }

    private static IImageEffect[] ImageEffectsOf(Camera camera) =>
        [.. camera.GetComponents<IImageEffect>().Where(e => e is not Behaviour b || b.IsActiveAndEnabled)];

    private static void DrawScene(IRenderBackend backend, CameraPass pass, Camera camera, Matrix4x4 viewProjection)
    {
        backend.BeginCamera(pass);
        try
        {
            foreach (var draw in CollectDraws(camera, viewProjection))
            {
                draw.Renderer!.IsVisible = true;
                backend.DrawMesh(draw);
            }
        }
        finally
        {
            backend.EndCamera();
        }
    }

    /// <summary>The draws one camera makes, in drawing order.</summary>
    internal static List<MeshDraw> CollectDraws(Camera camera, Matrix4x4 viewProjection)
    {
        var view = camera.WorldToCameraMatrix;
        var items = new List<(MeshDraw Draw, int Queue, float Depth)>();
        foreach (var renderer in Renderer.All)
        {
            if (!renderer.IsActiveAndEnabled) continue;
            if ((camera.CullingMask & (1 << renderer.GameObject.Layer)) == 0) continue;
            var mesh = renderer.GetMesh();
            if (mesh is null || mesh.VertexCount == 0) continue;
            var localToWorld = renderer.Transform.LocalToWorldMatrix;
            var objectToClip = viewProjection * localToWorld;
            float depth = -view.MultiplyPoint3x4(localToWorld.MultiplyPoint3x4(mesh.Bounds.Center)).Z;
            var materials = renderer.GetDrawMaterials();
            for (int sub = 0; sub < mesh.SubMeshCount; sub++)
            {
                // A sub-mesh past the last material takes the last one, as assets often list fewer.
                Material? material = materials.Length == 0 ? null : materials[Math.Min(sub, materials.Length - 1)];
                if (!material) material = _fallback ??= new Material(Shader.Find("Unlit/Color")!) { Name = "Default-Material" };
                items.Add((new MeshDraw(renderer, mesh, sub, material!, localToWorld, objectToClip), material!.RenderQueue, depth));
            }
        }
        return
        [
            .. items
                .OrderBy(i => i.Queue)
                .ThenBy(i => i.Draw.Renderer!.SortingLayerId)
                .ThenBy(i => i.Draw.Renderer!.SortingOrder)
                .ThenBy(i => i.Queue >= TransparentQueue ? -i.Depth : 0f)
                .ThenBy(i => i.Draw.Renderer!.Order)
                .ThenBy(i => i.Draw.SubMesh)
                .Select(i => i.Draw),
        ];
    }
}
