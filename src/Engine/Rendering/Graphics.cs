using Engine.Rendering;

namespace Engine;

/// <summary>Direct drawing outside the camera pass: copies of textures through materials, and command buffers on demand. Main thread only.</summary>
public static class Graphics
{
    private static Material? _copy;
    private static Mesh? _quad;

    /// <summary>Copies a texture into a render texture (none: the screen, or the camera's viewport inside an image effect).</summary>
    public static void Blit(Texture source, RenderTexture? dest) => Blit(source, dest, null, -1);

    /// <summary>
    /// Draws a texture over the whole destination through a material's pass, or through all its passes
    /// in order for -1; the material gets the texture as "_MainTex" (a plain copy without a material).
    /// The destination's depth is cleared, not kept.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? dest, Material? material, int pass = -1) => Blit(source, dest, material, pass, Quad);

    /// <summary>The same over a mesh given in clip space (-1 to 1), for effects that shade by vertex.</summary>
    internal static void Blit(Texture source, RenderTexture? dest, Material? material, Mesh mesh) => Blit(source, dest, material, -1, mesh);

    private static void Blit(Texture source, RenderTexture? dest, Material? material, int pass, Mesh mesh)
    {
        var backend = RenderPipeline.Backend;
        if (backend is null)
        {
            Log.Warning("Graphics.Blit: no render backend is installed");
            return;
        }
        if (!source)
        {
            Log.Warning("Graphics.Blit: the source texture is none");
            return;
        }
        var m = material ? material! : CopyMaterial;
        if (pass >= m.PassCount)
        {
            Log.Warning($"Graphics.Blit: material '{m.Name}' has no pass {pass}");
            return;
        }
        m.MainTexture = source;
        var (x, y, w, h) = RenderPipeline.BlitViewport(dest, backend);
        backend.BeginCamera(new CameraPass(null, dest, x, y, w, h, CameraClearFlags.Depth, Color.Clear, Matrix4x4.Identity));
        try
        {
            int first = pass < 0 ? 0 : pass, last = pass < 0 ? m.PassCount - 1 : pass;
            for (int p = first; p <= last; p++)
                backend.DrawMesh(new MeshDraw(null, mesh, 0, m, Matrix4x4.Identity, Matrix4x4.Identity, p));
        }
        finally
        {
            backend.EndCamera();
        }
    }

    /// <summary>Runs a command buffer now, for the camera drawing at the moment (its target as the camera target), else for the screen.</summary>
    public static void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var camera = Camera.Current;
        CommandBufferRunner.Run(buffer, camera, camera ? camera!.TargetTexture : null);
    }

    /// <summary>Whether a mesh is the quad blits draw over the whole viewport (backends may fill it directly).</summary>
    internal static bool IsBlitQuad(Mesh mesh) => ReferenceEquals(mesh, _quad);

    private static Material CopyMaterial => _copy ??= new Material(Shader.Find("Hidden/BlitCopy")!) { Name = "BlitCopy" };

    /// <summary>Covers clip space exactly, so an identity matrix draws it over the whole viewport.</summary>
    private static Mesh Quad
    {
        get
        {
            if (_quad) return _quad!;
            _quad = new Mesh { Name = "BlitQuad", Vertices = [new(-1f, -1f, 0f), new(-1f, 1f, 0f), new(1f, 1f, 0f), new(1f, -1f, 0f)] };
            _quad.Uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
            _quad.Triangles = [0, 1, 2, 0, 2, 3];
            return _quad;
        }
    }
}
