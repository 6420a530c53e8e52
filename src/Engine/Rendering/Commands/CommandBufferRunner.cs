/*
 * Replays recorded commands one after another while carrying a current target, which starts as the
 * camera's image and changes when a set-target command succeeds. Run passes stretches of
 * consecutive renderer draws to DrawRenderers and other commands to RunOne, which returns the
 * target for the next command. Targets are kept as identifiers and looked up by TryResolve at the
 * moment of use, so an identifier can mean different textures before and after a temporary is made
 * or released. A null texture from a successful lookup stands for the screen.
 */
namespace Engine.Rendering;

/// <summary>
/// Runs a command buffer's commands through the installed backend: temporaries by name come from the
/// pool and go back at the end of the run at the latest; the camera target is the image of the camera
/// the buffer runs for (none: the screen). Main thread only.
/// </summary>
internal static class CommandBufferRunner
{
    // Temporaries of the runs under way (a buffer can run inside another camera's draw).
    private static readonly Stack<Dictionary<int, RenderTexture>> _pool = new();

    /// <summary>
    /// Without a backend the whole buffer is skipped, its global values included. The camera
    /// supplies the matrix for renderer draws, while cameraImage alone decides what CameraTarget
    /// means.
    /// </summary>
    public static void Run(CommandBuffer buffer, Camera? camera, RenderTexture? cameraImage)
    {
        var backend = RenderPipeline.Backend;
        if (backend is null || buffer.Count == 0) return;
        // The dictionary leaves the stack for the length of the run, so a nested run takes or
        // creates another and cannot see or release this run's temporaries.
        var temporaries = _pool.Count > 0 && _pool.Peek().Count == 0 ? _pool.Pop() : new Dictionary<int, RenderTexture>();
        RenderTargetIdentifier current = BuiltinRenderTextureType.CameraTarget;
        try
        {
            var commands = buffer.Commands;
            for (int i = 0; i < commands.Count; i++)
            {
                // Renderer draws in a row share one pass on their target, as switching targets is costly.
                if (commands[i].Kind == RenderCommandKind.DrawRenderer)
                {
                    int last = i;
                    while (last + 1 < commands.Count && commands[last + 1].Kind == RenderCommandKind.DrawRenderer) last++;
                    // An unresolved target drops the whole stretch of draws, yet the index still
                    // moves past it below.
                    if (TryResolve(current, cameraImage, temporaries, current, out var drawTarget))
                        DrawRenderers(backend, commands, i, last, camera, drawTarget as RenderTexture);
                    // With draws at 4, 5 and 6, last is 6 and the loop's own increment continues
                    // at 7.
                    i = last;
                    continue;
                }
                try
                {
                    // If the command throws, the assignment does not happen: the previous target
                    // stays and the next command still runs.
                    current = RunOne(backend, commands[i], camera, cameraImage, temporaries, current);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            // Reached after an exception too. Temporaries the buffer released itself have already
            // left the dictionary, so they are not handed back twice.
            foreach (var t in temporaries.Values) RenderTexture.ReleaseTemporary(t);
            temporaries.Clear();
            _pool.Push(temporaries);
        }
    }

    private static RenderTargetIdentifier RunOne(IRenderBackend backend, RenderCommand c, Camera? camera, RenderTexture? cameraImage,
        Dictionary<int, RenderTexture> temporaries, RenderTargetIdentifier current)
    {
        switch (c.Kind)
        {
            case RenderCommandKind.GetTemporary:
                // Asking again for a name in use returns the earlier texture first; overwriting
                // the entry would lose the last reference to it here. Removing it before the
                // request also keeps a failed request from leaving a released texture for the
                // final cleanup.
                if (temporaries.Remove(c.NameId, out var old)) RenderTexture.ReleaseTemporary(old);
                temporaries[c.NameId] = RenderTexture.GetTemporary(c.Descriptor);
                break;
            case RenderCommandKind.ReleaseTemporary:
                if (temporaries.Remove(c.NameId, out var lent)) RenderTexture.ReleaseTemporary(lent);
                break;
            case RenderCommandKind.Blit:
            {
                // A null source is the screen, which cannot be sampled, whereas a null destination
                // below is accepted and draws to the screen.
                if (!TryResolve(c.Source, cameraImage, temporaries, current, out var source) || source is null)
                {
                    Log.Warning($"CommandBuffer: blit source {c.Source} cannot be read");
                    break;
                }
                if (!TryResolve(c.Destination, cameraImage, temporaries, current, out var dest))
                {
                    Log.Warning($"CommandBuffer: blit target {c.Destination} is unknown");
                    break;
                }
                Graphics.Blit(source, dest as RenderTexture, c.Material, c.Pass);
                break;
            }
            case RenderCommandKind.SetRenderTarget:
                // Nothing is bound or checked here; a name that resolves to nothing shows up when
                // a later clear or draw is skipped.
                return c.Destination;
            case RenderCommandKind.ClearRenderTarget:
                if (TryResolve(current, cameraImage, temporaries, current, out var cleared))
                {
                    var target = cleared as RenderTexture;
                    var (x, y, w, h) = RenderPipeline.BlitViewport(target, backend);
                    var flags = c.ClearColor ? CameraClearFlags.SolidColor : c.ClearDepth ? CameraClearFlags.Depth : CameraClearFlags.Nothing;
                    // Opening the pass carries the clear, so it is closed again with no draws
                    // between.
                    backend.BeginCamera(new CameraPass(null, target, x, y, w, h, flags, c.Background, Matrix4x4.Identity));
                    backend.EndCamera();
                }
                break;
            case RenderCommandKind.SetGlobalFloat:
            case RenderCommandKind.SetGlobalVector:
                // A float was recorded in the vector's x with zeros after it, so both kinds take
                // this path.
                Shader.SetGlobalVector(c.Name, c.Value);
                break;
            case RenderCommandKind.SetGlobalTexture:
                if (TryResolve(c.Source, cameraImage, temporaries, current, out var texture)) Shader.SetGlobalTexture(c.Name, texture);
                break;
        }
        return current;
    }

    private static void DrawRenderers(IRenderBackend backend, IReadOnlyList<RenderCommand> commands, int first, int last, Camera? camera, RenderTexture? target)
    {
        // Without a camera, world positions are taken directly as clip space.
        var viewProjection = camera ? camera!.ViewProjectionMatrix : Matrix4x4.Identity;
        var (x, y, w, h) = RenderPipeline.BlitViewport(target, backend);
        // Clearing nothing keeps what earlier commands left in the target.
        backend.BeginCamera(new CameraPass(camera, target, x, y, w, h, CameraClearFlags.Nothing, Color.Clear, viewProjection, RenderPipeline.InvertCulling));
        try
        {
            for (int i = first; i <= last; i++)
            {
                var c = commands[i];
                try
                {
                    if (!c.Renderer || !c.Material) continue;
                    var renderer = c.Renderer!;
                    var mesh = renderer.GetMesh();
                    if (mesh is null || mesh.VertexCount == 0 || c.SubMesh < 0 || c.SubMesh >= mesh.SubMeshCount) continue;
                    var material = c.Material!;
                    var localToWorld = renderer.Transform.LocalToWorldMatrix;
                    // With three passes, -1 gives 0 to 2 and 1 gives 1 to 1; 5 gives 5 to 2, so
                    // the loop draws nothing.
                    int from = c.Pass < 0 ? 0 : c.Pass, to = c.Pass < 0 ? material.PassCount - 1 : Math.Min(c.Pass, material.PassCount - 1);
                    for (int p = from; p <= to; p++)
                        backend.DrawMesh(new MeshDraw(renderer, mesh, c.SubMesh, material, localToWorld, viewProjection * localToWorld, p));
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            backend.EndCamera();
        }
    }

    /// <summary>The texture an identifier names (none for the screen); false when it names nothing known.</summary>
    private static bool TryResolve(RenderTargetIdentifier id, RenderTexture? cameraImage, Dictionary<int, RenderTexture> temporaries,
        RenderTargetIdentifier current, out Texture? texture)
    {
        texture = null;
        if (id.Texture is not null)
        {
            // A reference that is set but tests false fails the lookup instead of passing for the
            // screen.
            texture = id.Texture ? id.Texture : null;
            return texture is not null;
        }
        if (id.NameId >= 0)
        {
            // The run's own temporaries hide a global texture of the same name, which is the
            // fallback.
            if (temporaries.TryGetValue(id.NameId, out var rt)) texture = rt;
            else texture = Shader.GetGlobalTexture(Shader.PropertyNameOf(id.NameId));
            return texture is not null;
        }
        switch (id.Builtin)
        {
            case BuiltinRenderTextureType.CameraTarget:
                texture = cameraImage;
                return true;
            // The guard stops endless recursion when the current target is itself CurrentActive;
            // that case falls to the default and fails.
            case BuiltinRenderTextureType.CurrentActive when current.Builtin != BuiltinRenderTextureType.CurrentActive:
                return TryResolve(current, cameraImage, temporaries, current, out texture);
            default:
                return false;
        }
    }
}
