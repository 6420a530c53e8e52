using Engine.Rendering;

namespace Engine;

/// <summary>Direct drawing outside the camera pass: copies of textures through materials. Main thread only.</summary>
public static class Graphics
{
    private static Material? _copy;
    private static Mesh? _quad;

    /// <summary>Copies a texture into a render texture (none: the screen, or the camera's viewport inside an image effect).</summary>
    public static void Blit(Texture source, RenderTexture? dest) => Blit(source, dest, null);

    /// <summary>
    /// Draws a texture over the whole destination through a material, which gets the texture as
    /// "_MainTex" (a plain copy without one). The destination's depth is cleared, not kept.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? dest, Material? material) => Blit(source, dest, material, Quad);

    /// <summary>The same over a mesh given in clip space (-1 to 1), for effects that shade by vertex.</summary>
    internal static void Blit(Texture source, RenderTexture? dest, Material? material, Mesh mesh)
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
        var m = material ? material! : (_copy ??= new Material(Shader.Find("Hidden/BlitCopy")!) { Name = "BlitCopy" });
        m.MainTexture = source;
        var (x, y, w, h) = RenderPipeline.BlitViewport(dest, backend);
        backend.BeginCamera(new CameraPass(null, dest, x, y, w, h, CameraClearFlags.Depth, Color.Clear, Matrix4x4.Identity));
        try
        {
            backend.DrawMesh(new MeshDraw(null, mesh, 0, m, Matrix4x4.Identity, Matrix4x4.Identity));
        }
        finally
        {
            backend.EndCamera();
        }
    }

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
