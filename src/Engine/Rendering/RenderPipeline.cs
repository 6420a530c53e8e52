using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// The frame's render pass: every enabled camera by depth, each drawing the renderers on its
/// culling mask's layers (opaque queues first, then the transparent ones back to front) through
/// the installed backend. Main thread only.
/// </summary>
public static partial class RenderPipeline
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
        _depth = 0;
        InvertCulling = false;
        RenderTexture.Active = null;
        RenderTexture.ClearTemporaries();
        Shader.ResetGlobals();
        FrameRendering = null;
        Camera.ClearFrameEvents();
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
        // by index: an enumerator of the read-only list would be garbage every frame
        var all = Renderer.All;
        for (int i = 0; i < all.Count; i++) all[i].IsVisible = false;
        backend.BeginFrame();
        try
        {
            RaiseFrameRendering();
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

    /// <summary>Raised once a frame before the first camera draws.</summary>
    public static event Action? FrameRendering;

    private static void RaiseFrameRendering()
    {
        try
        {
            FrameRendering?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Front and back faces swap for the draws that begin while this is set (a mirrored view renders with it on).</summary>
    public static bool InvertCulling { get; set; }

    /// <summary>How deep camera draws may nest (a camera drawn from a visibility callback of another).</summary>
    private const int MaxDepth = 4;

    private static int _depth;

    /// <summary>
    /// Draws one camera into its target now: pre-cull, culling (which marks renderers visible and calls
    /// their visibility callbacks, where another camera may be drawn), pre-render, then the clear, the
    /// command buffers before opaque geometry, the opaque queues, the buffers before the opaque image
    /// effects, the transparent queues, the buffers before the image effects, the image effects and the
    /// buffers after them. With image effects or buffers that work on the camera's image, the scene goes
    /// to a pooled texture first and each effect passes its result on; the last one writes the camera's
    /// viewport of its own target.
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
        if (_depth >= MaxDepth)
        {
            Log.Warning($"Camera {camera.Name}: camera draws nest deeper than {MaxDepth}; not drawn");
            return;
        }
        var outerCamera = Camera.Current;
        var outerEffect = _effectPass;
        // each nesting depth has its own lists, reused from frame to frame
        var scratch = Scratch(_depth);
        var temporaries = scratch.Temporaries;
        _depth++;
        _effectPass = null;
        Camera.Current = camera;
        try
        {
            Camera.RaisePreCull(camera);
            var draws = Cull(camera, camera.ViewProjectionMatrix, scratch);
            Camera.RaisePreRender(camera);
            var viewport = camera.PixelRect;
            if (viewport.Width < 1f || viewport.Height < 1f) return;
            var viewProjection = camera.ViewProjectionMatrix;
            var pass = new CameraPass(camera, camera.TargetTexture, (int)viewport.X, (int)viewport.Y,
                (int)viewport.Width, (int)viewport.Height, camera.ClearFlags, camera.BackgroundColor, viewProjection, InvertCulling);
            var effects = ImageEffectsOf(camera, scratch.Effects);
            bool buffers = camera.HasCommandBuffers;
            // Buffers alone draw straight into a render texture the camera fills whole: nothing reads its
            // image before it is final, so the copy through a pooled image would change nothing.
            bool ownImage = effects.Count > 0 || camera.DepthTextureMode != DepthTextureMode.None
                || (camera.HasCommandBuffersBeforeEffects && !FillsTarget(pass));
            var image = pass.Target;
            var scenePass = pass;
            if (ownImage)
            {
                image = RenderTexture.GetTemporary(new RenderTextureDescriptor(pass.Width, pass.Height, 24,
                    camera.AllowHdr ? RenderTextureFormat.DefaultHDR : RenderTextureFormat.Default));
                temporaries.Add(image);
                // a camera that keeps what is under it starts its image from its target
                if (pass.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing)
                    backend.CopyPixels(pass.Target, pass.X, pass.Y, pass.Width, pass.Height, image);
                scenePass = pass with { Target = image, X = 0, Y = 0 };
            }
            if (!buffers)
            {
                DrawQueues(backend, scenePass, draws, viewProjection, 0, int.MaxValue);
            }
            else
            {
                DrawQueues(backend, scenePass, draws, viewProjection, 0, -1);
                RunBuffers(camera, CameraEvent.BeforeForwardOpaque, image);
                DrawQueues(backend, scenePass with { ClearFlags = CameraClearFlags.Nothing }, draws, viewProjection, 0, TransparentQueue - 1);
                RunBuffers(camera, CameraEvent.BeforeImageEffectsOpaque, image);
                DrawQueues(backend, scenePass with { ClearFlags = CameraClearFlags.Nothing }, draws, viewProjection, TransparentQueue, int.MaxValue);
                RunBuffers(camera, CameraEvent.BeforeImageEffects, image);
            }
            if (camera.DepthTextureMode != DepthTextureMode.None) Shader.SetGlobalTexture("_CameraDepthTexture", image?.DepthTexture);
            _effectPass = pass;
            if (ownImage)
            {
                if (effects.Count == 0) Graphics.Blit(image!, pass.Target);
                for (int i = 0; i < effects.Count; i++)
                {
                    RenderTexture? next = null;
                    if (i < effects.Count - 1)
                    {
                        next = RenderTexture.GetTemporary(pass.Width, pass.Height, 0);
                        temporaries.Add(next);
                    }
                    effects[i].OnRenderImage(image!, next ?? pass.Target);
                    if (next is not null) image = next;
                }
            }
            if (buffers) RunBuffers(camera, CameraEvent.AfterImageEffects, pass.Target);
            Camera.RaisePostRender(camera);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            _effectPass = outerEffect;
            foreach (var t in temporaries) RenderTexture.ReleaseTemporary(t);
            temporaries.Clear();
            scratch.Effects.Clear();
            Camera.Current = outerCamera;
            _depth--;
        }
    }

    private static bool FillsTarget(in CameraPass pass) =>
        pass.Target is { } t && pass.X == 0 && pass.Y == 0 && pass.Width == t.Width && pass.Height == t.Height;

    private static void RunBuffers(Camera camera, CameraEvent at, RenderTexture? image)
    {
        var list = camera.BuffersAt(at);
        if (list is null) return;
        for (int i = 0; i < list.Count; i++) CommandBufferRunner.Run(list[i], camera, image);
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

    /// <summary>Lists one camera draw reuses: its draws, its sort keys, its effects and its temporaries.</summary>
    private sealed class CameraScratch
    {
        public readonly List<MeshDraw> Draws = [];
        public readonly List<DrawKey> Keys = [];
        public readonly List<IImageEffect> Effects = [];
        public readonly List<RenderTexture> Temporaries = [];
        public readonly List<IVisibilityCallback> Callbacks = [];
    }

    private static readonly List<CameraScratch> _scratch = [];

    private static CameraScratch Scratch(int depth)
    {
        while (_scratch.Count <= depth) _scratch.Add(new CameraScratch());
        return _scratch[depth];
    }

    private static List<IImageEffect> ImageEffectsOf(Camera camera, List<IImageEffect> effects)
    {
        camera.GameObject.GetComponents(effects);
        effects.RemoveAll(_inactiveEffect);
        return effects;
    }

    private static readonly Predicate<IImageEffect> _inactiveEffect = static e => e is Behaviour b && !b.IsActiveAndEnabled;

    /// <summary>Draws the culled draws whose queue lies in [from, to] (none for to &lt; from: the clear alone).</summary>
    private static void DrawQueues(IRenderBackend backend, CameraPass pass, List<MeshDraw> draws, Matrix4x4 viewProjection, int from, int to)
    {
        // a pass that neither clears nor draws (a camera with buffers has three) is not begun at all
        if (pass.ClearFlags == CameraClearFlags.Nothing && !AnyInQueues(draws, from, to)) return;
        backend.BeginCamera(pass);
        try
        {
            foreach (var draw in draws)
            {
                int queue = draw.Material.RenderQueue;
                if (queue < from || queue > to) continue;
                var d = draw with { ObjectToClip = viewProjection * draw.LocalToWorld };
                for (int p = 0; p < d.Material.PassCount; p++) backend.DrawMesh(d with { Pass = p });
            }
        }
        finally
        {
            backend.EndCamera();
        }
    }

    private static bool AnyInQueues(List<MeshDraw> draws, int from, int to)
    {
        for (int i = 0; i < draws.Count; i++)
            if (draws[i].Material.RenderQueue >= from && draws[i].Material.RenderQueue <= to) return true;
        return false;
    }

    /// <summary>
    /// The draws one camera makes, in drawing order: renderers on its culling mask whose bounds meet its
    /// view are marked visible and their visibility callbacks run (once per renderer and camera).
    /// </summary>
    private static List<MeshDraw> Cull(Camera camera, Matrix4x4 viewProjection, CameraScratch scratch)
    {
        var draws = scratch.Draws;
        CollectDraws(camera, viewProjection, draws, scratch.Keys);
        Renderer? last = null;
        foreach (var d in draws)
        {
            if (ReferenceEquals(d.Renderer, last)) continue;
            last = d.Renderer;
            last!.IsVisible = true;
            if (last.GameObject.GetComponent<IVisibilityCallback>() is null) continue;
            var callbacks = scratch.Callbacks;
            last.GameObject.GetComponents(callbacks);
            foreach (var callback in callbacks)
            {
                if (callback is Behaviour b && !b.IsActiveAndEnabled) continue;
                try
                {
                    callback.OnWillRenderObject();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            callbacks.Clear();
        }
        return draws;
    }

    /// <summary>What orders one draw: queue, sorting layer and order, distance for the transparent queues, renderer, sub-mesh.</summary>
    internal readonly record struct DrawKey(int Queue, int Layer, int Order, float Distance, long Renderer, int SubMesh, int Index) : IComparable<DrawKey>
    {
        public int CompareTo(DrawKey o)
        {
            int c = Queue.CompareTo(o.Queue);
            if (c == 0) c = Layer.CompareTo(o.Layer);
            if (c == 0) c = Order.CompareTo(o.Order);
            if (c == 0) c = Distance.CompareTo(o.Distance);
            if (c == 0) c = Renderer.CompareTo(o.Renderer);
            if (c == 0) c = SubMesh.CompareTo(o.SubMesh);
            return c == 0 ? Index.CompareTo(o.Index) : c;
        }
    }

    /// <summary>The draws one camera makes, in drawing order, renderers outside its view left out.</summary>
    internal static List<MeshDraw> CollectDraws(Camera camera, Matrix4x4 viewProjection)
    {
        var draws = new List<MeshDraw>();
        CollectDraws(camera, viewProjection, draws, []);
        return draws;
    }

    private static readonly List<MeshDraw> _unsorted = [];

    private static void CollectDraws(Camera camera, Matrix4x4 viewProjection, List<MeshDraw> draws, List<DrawKey> keys)
    {
        var view = camera.WorldToCameraMatrix;
        draws.Clear();
        keys.Clear();
        _unsorted.Clear();
        var all = Renderer.All;
        for (int i = 0; i < all.Count; i++)
        {
            var renderer = all[i];
            if (!renderer.IsActiveAndEnabled) continue;
            if ((camera.CullingMask & (1 << renderer.GameObject.Layer)) == 0) continue;
            var mesh = renderer.GetMesh();
            if (mesh is null || mesh.VertexCount == 0) continue;
            var localToWorld = renderer.Transform.LocalToWorldMatrix;
            var objectToClip = viewProjection * localToWorld;
            if (OutsideView(objectToClip, mesh.Bounds)) continue;
            float depth = -view.MultiplyPoint3x4(localToWorld.MultiplyPoint3x4(mesh.Bounds.Center)).Z;
            var materials = renderer.GetDrawMaterials();
            // A sub-mesh past the last material takes the last one, as assets often list fewer; a material
            // past the last sub-mesh draws that sub-mesh again, one extra pass per material.
            int passes = Math.Max(mesh.SubMeshCount, materials.Length);
            for (int d = 0; d < passes; d++)
            {
                int sub = Math.Min(d, mesh.SubMeshCount - 1);
                Material? material = materials.Length == 0 ? null : materials[Math.Min(d, materials.Length - 1)];
                if (!material) material = _fallback ??= new Material(Shader.Find("Unlit/Color")!) { Name = "Default-Material" };
                int queue = material!.RenderQueue;
                keys.Add(new DrawKey(queue, SortingLayer.GetLayerValueFromID(renderer.SortingLayerId), renderer.SortingOrder, queue >= TransparentQueue ? -depth : 0f,
                    renderer.Order, sub, _unsorted.Count));
                _unsorted.Add(new MeshDraw(renderer, mesh, sub, material, localToWorld, objectToClip));
            }
        }
        CollectTerrains(camera, viewProjection, view, keys);
        // the overlays are made for the draws collected so far, never for one another
        int count = keys.Count;
        AddLightmaps(keys, count);
        AddProjections(keys, count);
        AddLighting(keys, count);
        keys.Sort();
        foreach (var k in keys) draws.Add(_unsorted[k.Index]);
        _unsorted.Clear();
    }

    /// <summary>True when all eight corners of the bounds lie beyond one of the six clip planes.</summary>
    private static bool OutsideView(Matrix4x4 objectToClip, Bounds bounds)
    {
        Span<Vector4> corners = stackalloc Vector4[8];
        var min = bounds.Min;
        var max = bounds.Max;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector4((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z, 1f);
            corners[i] = objectToClip * p;
        }
        for (int plane = 0; plane < 6; plane++)
        {
            bool allOut = true;
            for (int i = 0; i < 8 && allOut; i++)
            {
                var c = corners[i];
                float v = plane switch
                {
                    0 => c.W + c.X, 1 => c.W - c.X, 2 => c.W + c.Y, 3 => c.W - c.Y, 4 => c.W + c.Z, _ => c.W - c.Z,
                };
                allOut = v < 0f;
            }
            if (allOut) return true;
        }
        return false;
    }
}
