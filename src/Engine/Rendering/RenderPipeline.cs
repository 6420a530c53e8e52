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
        EngineLoop.Render += RenderFrame;
    }

    public static void Uninstall()
    {
        EngineLoop.Render -= RenderFrame;
        Backend = null;
    }

    /// <summary>Draws all cameras once. A failing camera is logged and the others still draw.</summary>
    public static void RenderFrame()
    {
        var backend = Backend;
        if (backend is null) return;
        foreach (var r in Renderer.All) r.IsVisible = false;
        backend.BeginFrame();
        try
        {
            foreach (var camera in Camera.AllCameras)
                RenderCamera(camera);
        }
        finally
        {
            backend.EndFrame();
        }
    }

    /// <summary>Draws one camera into its target now.</summary>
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
        Camera.Current = camera;
        try
        {
            Camera.RaisePreRender(camera);
            backend.BeginCamera(pass);
            try
            {
                foreach (var draw in CollectDraws(camera, viewProjection))
                {
                    draw.Renderer.IsVisible = true;
                    backend.DrawMesh(draw);
                }
            }
            finally
            {
                backend.EndCamera();
            }
            Camera.RaisePostRender(camera);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            Camera.Current = null;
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
            var materials = renderer.SharedMaterials;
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
                .ThenBy(i => i.Draw.Renderer.SortingLayerId)
                .ThenBy(i => i.Draw.Renderer.SortingOrder)
                .ThenBy(i => i.Queue >= TransparentQueue ? -i.Depth : 0f)
                .ThenBy(i => i.Draw.Renderer.Order)
                .ThenBy(i => i.Draw.SubMesh)
                .Select(i => i.Draw),
        ];
    }
}
