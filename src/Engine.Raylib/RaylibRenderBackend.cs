using Engine.Rendering;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// Draws the render model with Raylib's GL layer. Each draw loads the object-to-clip matrix as the
/// projection (already in GL's clip convention, so the engine's left-handed spaces need no other
/// change) and streams the sub-mesh's triangles with vertex colour x tint and the main texture.
/// CPU textures are uploaded when their version changes. Main thread (the window's) only.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    private const int GlTextureMagFilter = 0x2800, GlTextureMinFilter = 0x2801, GlTextureWrapS = 0x2802, GlTextureWrapT = 0x2803;
    private const int GlNearest = 0x2600, GlLinear = 0x2601, GlRepeat = 0x2901, GlClampToEdge = 0x812F, GlMirroredRepeat = 0x8370;

    private readonly Dictionary<Texture2D, (uint Id, int Version, int Width, int Height)> _textures = [];
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = [];
    private CameraPass _pass;

    public int ScreenWidth => Raylib_cs.Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib_cs.Raylib.GetScreenHeight();

    public void BeginFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, ScreenWidth, ScreenHeight);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
    }

    public void BeginCamera(in CameraPass pass)
    {
        _pass = pass;
        Rlgl.DrawRenderBatchActive();
        if (pass.Target is null) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(TargetOf(pass.Target).Id);
        Rlgl.Viewport(pass.X, pass.Y, pass.Width, pass.Height);

        // Clears are limited to the viewport, as a camera's rectangle is all it owns.
        if (pass.ClearFlags != CameraClearFlags.Nothing)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(pass.X, pass.Y, pass.Width, pass.Height);
            if (pass.ClearFlags == CameraClearFlags.Depth)
            {
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }
            else
            {
                Color32 c = pass.Background;
                Rlgl.ClearColor(c.R, c.G, c.B, c.A);
                Rlgl.ClearScreenBuffers();
            }
            Rlgl.DisableScissorTest();
        }
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    public void DrawMesh(in MeshDraw draw)
    {
        var mesh = draw.Mesh;
        var indices = mesh.SubMeshData(draw.SubMesh);
        if (indices.Length < 3) return;
        var positions = mesh.VertexData;
        var uvs = mesh.UvData;
        var colors = mesh.ColorData;
        var material = draw.Material;
        var tint = material.HasProperty("_Color") ? material.Color : Color.White;
        var offset = material.MainTextureOffset;
        var scale = material.MainTextureScale;
        bool opaque = material.Shader.Blend == ShaderBlend.Opaque && material.RenderQueue < RenderPipeline.TransparentQueue;

        Rlgl.DrawRenderBatchActive();
        LoadMatrix(MatrixMode.Projection, draw.ObjectToClip);
        LoadMatrix(MatrixMode.ModelView, Matrix4x4.Identity);
        Rlgl.SetBlendMode(material.Shader.Blend switch
        {
            ShaderBlend.Additive => BlendMode.Additive,
            ShaderBlend.Multiply => BlendMode.Multiplied,
            _ => BlendMode.Alpha,
        });
        if (opaque) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();

        uint textureId = TextureId(material.MainTexture);
        // Fog goes into the vertex colours, as the batch's shader has no fog of its own: exact on
        // untextured meshes, the texture tinting the fog colour on textured ones.
        var fogEye = RenderSettings.FogEye(_pass);
        var blend = material.Shader.Blend;
        // A material clipped to a world rectangle (a UI effect inside a rectangle mask) draws through a scissor.
        var clip = draw.ClipPixels(_pass);
        if (clip is { } r)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(r.X, r.Y, r.Width, r.Height);
        }
        var lighting = VertexLighting.For(draw);
        var normals = mesh.NormalData;
        Rlgl.Begin(DrawMode.Triangles);
        // After Begin: starting a draw of another primitive kind resets the batch's texture.
        Rlgl.SetTexture(textureId);
        foreach (var index in indices)
        {
            var p = positions[index];
            var colour = (index < colors.Length ? colors[index] : Color.White) * tint;
            if (lighting is not null) colour *= lighting.At(p, normals[index]);
            if (fogEye is { } eye)
                colour = RenderSettings.Fogged(colour, RenderSettings.FogVisibility(Vector3.Distance(eye, draw.LocalToWorld.MultiplyPoint3x4(p))), blend);
            Color32 c = colour;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            var uv = index < uvs.Length ? uvs[index] : Vector2.Zero;
            Rlgl.TexCoord2f(uv.X * scale.X + offset.X, uv.Y * scale.Y + offset.Y);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (clip is not null) Rlgl.DisableScissorTest();
    }

    public void DrawUI(UIDrawList list)
    {
        Rlgl.DrawRenderBatchActive();
        // Engine pixels: origin bottom left, y up.
        ScreenProjection(yUp: true);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        var positions = list.Positions;
        var colors = list.Colors;
        var uvs = list.Uvs;
        var indices = list.Indices;
        foreach (var batch in list.Batches)
        {
            if (batch.Clipped)
            {
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(batch.Clip.X, batch.Clip.Y, Math.Max(0, batch.Clip.Width), Math.Max(0, batch.Clip.Height));
            }
            uint texture = TextureId(batch.Texture);
            var mode = batch.Quads ? DrawMode.Quads : DrawMode.Triangles;
            int step = batch.Quads ? 6 : 3;
            Rlgl.Begin(mode);
            Rlgl.SetTexture(texture);
            int end = batch.IndexStart + batch.IndexCount;
            uint lastColor = 0;
            bool colorSet = false;
            for (int i = batch.IndexStart; i + step - 1 < end; i += step)
            {
                // The batch buffer flushes itself when full; it must not split a primitive.
                if (Rlgl.CheckRenderBatchLimit(batch.Quads ? 4 : 3))
                {
                    Rlgl.Begin(mode);
                    Rlgl.SetTexture(texture);
                    colorSet = false;
                }
                // A quad's fourth corner is index 4 of its six (a, b, c, c, d, a).
                int corners = batch.Quads ? 4 : 3;
                for (int k = 0; k < corners; k++)
                {
                    int v = indices[i + (k == 3 ? 4 : k)];
                    var c = colors[v];
                    // Colour is state in the batch: send it only when it changes (most quads are one colour).
                    uint packed = (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
                    if (!colorSet || packed != lastColor)
                    {
                        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                        lastColor = packed;
                        colorSet = true;
                    }
                    var uv = uvs[v];
                    Rlgl.TexCoord2f(uv.X, uv.Y);
                    var p = positions[v];
                    Rlgl.Vertex2f(p.X, p.Y);
                }
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            if (batch.Clipped) Rlgl.DisableScissorTest();
        }
        Rlgl.SetTexture(0);
        RestoreDefaults();
    }

    public void DrawImmediateUI(IReadOnlyList<ImmediateDraw> draws)
    {
        Rlgl.DrawRenderBatchActive();
        RestoreDefaults();
        foreach (var d in draws)
        {
            var c = (Color32)d.Color;
            var colour = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
            if (d.Text is null) Raylib_cs.Raylib.DrawRectangle((int)d.Rect.X, (int)d.Rect.Y, (int)d.Rect.Width, (int)d.Rect.Height, colour);
            else RaylibImmediateText.Draw(d.Text, d.Rect.X, d.Rect.Y, d.FontSize, colour);
        }
        Rlgl.DrawRenderBatchActive();
    }

    public IGlyphRasterizer Glyphs => RaylibGlyphRasterizer.Instance;

    public bool IsShaderSupported(Shader shader) => true;

    public void CopyPixels(RenderTexture? source, int x, int y, int width, int height, RenderTexture dest)
    {
        Rlgl.DrawRenderBatchActive();
        var to = TargetOf(dest);
        uint from = source is null ? 0 : TargetOf(source).Id;
        Rlgl.BindFramebuffer(RawGl.ReadFramebuffer, from);
        Rlgl.BindFramebuffer(RawGl.DrawFramebuffer, to.Id);
        RawGl.BlitFramebuffer(x, y, width, height, 0, 0, width, height);
        Rlgl.DisableFramebuffer();
    }

    public void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        RestoreDefaults();
    }

    private readonly List<Texture> _dropped = [];

    // Runs every frame: it looks for destroyed textures without allocating.
    public void EndFrame()
    {
        foreach (var t in _textures.Keys)
            if (t.IsDestroyed) _dropped.Add(t);
        foreach (var t in _targets.Keys)
            if (t.IsDestroyed) _dropped.Add(t);
        foreach (var t in _dropped)
        {
            if (t is Texture2D t2d && _textures.Remove(t2d, out var gl)) Rlgl.UnloadTexture(gl.Id);
            else if (t is RenderTexture rt) ReleaseTarget(rt);
        }
        _dropped.Clear();
    }

    public Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var block = new Color32[Math.Max(0, width) * Math.Max(0, height)];
        int fullW, fullH;
        byte* data;
        bool topFirst;
        if (source is null)
        {
            fullW = ScreenWidth;
            fullH = ScreenHeight;
            data = Rlgl.ReadScreenPixels(fullW, fullH);
            topFirst = true;
        }
        else
        {
            var rt = TargetOf(source);
            fullW = rt.Texture.Width;
            fullH = rt.Texture.Height;
            data = (byte*)Rlgl.ReadTexturePixels(rt.Texture.Id, fullW, fullH, PixelFormat.UncompressedR8G8B8A8);
            topFirst = false;
        }
        if (data == null) return block;
        try
        {
            for (int j = 0; j < height; j++)
            {
                int sy = y + j;
                if (sy < 0 || sy >= fullH) continue;
                int row = topFirst ? fullH - 1 - sy : sy;
                for (int i = 0; i < width; i++)
                {
                    int sx = x + i;
                    if (sx < 0 || sx >= fullW) continue;
                    byte* p = data + ((long)row * fullW + sx) * 4;
                    block[j * width + i] = new Color32(p[0], p[1], p[2], p[3]);
                }
            }
        }
        finally
        {
            Raylib_cs.Raylib.MemFree(data);
        }
        return block;
    }

    public void ReleaseTarget(RenderTexture texture)
    {
        if (_targets.Remove(texture, out var rt)) Raylib_cs.Raylib.UnloadRenderTexture(rt);
    }

    /// <summary>Frees every GL object this backend made; call before the window closes.</summary>
    public void ReleaseAll()
    {
        foreach (var (_, t) in _textures) Rlgl.UnloadTexture(t.Id);
        _textures.Clear();
        foreach (var (_, rt) in _targets) Raylib_cs.Raylib.UnloadRenderTexture(rt);
        _targets.Clear();
    }

    private RenderTexture2D TargetOf(RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var rt))
        {
            if (rt.Texture.Width == texture.Width && rt.Texture.Height == texture.Height) return rt;
            Raylib_cs.Raylib.UnloadRenderTexture(rt);
        }
        if (!texture.IsCreated()) texture.Create();
        rt = Raylib_cs.Raylib.LoadRenderTexture(texture.Width, texture.Height);
        ApplySampling(rt.Texture.Id, texture);
        // A new surface starts cleared, as a fresh render texture does on the headless backend.
        Rlgl.EnableFramebuffer(rt.Id);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableFramebuffer();
        _targets[texture] = rt;
        return rt;
    }

    private uint TextureId(Texture? texture)
    {
        switch (texture)
        {
            case Texture2D t2d:
                if (_textures.TryGetValue(t2d, out var known) && known.Version == t2d.Version) return known.Id;
                fixed (Color32* pixels = t2d.PixelData)
                {
                    uint id;
                    if (known.Id != 0 && known.Width == t2d.Width && known.Height == t2d.Height)
                    {
                        Rlgl.UpdateTexture(known.Id, 0, 0, t2d.Width, t2d.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
                        id = known.Id;
                    }
                    else
                    {
                        if (known.Id != 0) Rlgl.UnloadTexture(known.Id);
                        id = Rlgl.LoadTexture(pixels, t2d.Width, t2d.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    }
                    ApplySampling(id, t2d);
                    _textures[t2d] = (id, t2d.Version, t2d.Width, t2d.Height);
                    return id;
                }
            case RenderTexture rt:
                return TargetOf(rt).Texture.Id;
            default:
                return Rlgl.GetTextureIdDefault();
        }
    }

    private static void ApplySampling(uint id, Texture texture)
    {
        int filter = texture.FilterMode == FilterMode.Point ? GlNearest : GlLinear;
        int wrap = texture.WrapMode switch
        {
            TextureWrapMode.Clamp => GlClampToEdge,
            TextureWrapMode.Mirror => GlMirroredRepeat,
            _ => GlRepeat,
        };
        Rlgl.TextureParameters(id, GlTextureMagFilter, filter);
        Rlgl.TextureParameters(id, GlTextureMinFilter, filter);
        Rlgl.TextureParameters(id, GlTextureWrapS, wrap);
        Rlgl.TextureParameters(id, GlTextureWrapT, wrap);
    }

    /// <summary>Loads a matrix in GL's column-major order.</summary>
    private static void LoadMatrix(MatrixMode mode, Matrix4x4 m)
    {
        float* f = stackalloc float[16]
        {
            m.M00, m.M10, m.M20, m.M30,
            m.M01, m.M11, m.M21, m.M31,
            m.M02, m.M12, m.M22, m.M32,
            m.M03, m.M13, m.M23, m.M33,
        };
        Rlgl.MatrixMode(mode);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(f);
    }

    /// <summary>Puts back the state Raylib's own 2D drawing expects.</summary>
    private void RestoreDefaults()
    {
        ScreenProjection(yUp: false);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _pass = default;
    }

    /// <summary>Draws to the screen in pixels, y up from the bottom (the engine's) or down from the top (Raylib's own).</summary>
    private void ScreenProjection(bool yUp)
    {
        Rlgl.DisableFramebuffer();
        int w = ScreenWidth, h = ScreenHeight;
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        if (yUp) Rlgl.Ortho(0, w, 0, h, -1, 1);
        else Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
