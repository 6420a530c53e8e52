using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// Draws the render model with Raylib's GL layer: each draw runs the GL program of its material's pass
/// (the variant of its keywords) over the sub-mesh uploaded once, with the pass's render state and the
/// object-to-clip matrix as "mvp" (already in GL's clip convention, so the engine's left-handed spaces
/// need no other change). CPU textures are uploaded when their version changes; render textures of a
/// floating-point format are half-float RGBA. Main thread (the window's) only.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    private const int GlTextureMagFilter = 0x2800, GlTextureMinFilter = 0x2801, GlTextureWrapS = 0x2802, GlTextureWrapT = 0x2803;
    private const int GlNearest = 0x2600, GlLinear = 0x2601, GlRepeat = 0x2901, GlClampToEdge = 0x812F, GlMirroredRepeat = 0x8370;
    private const int GlNearestMipmapNearest = 0x2700, GlLinearMipmapNearest = 0x2701, GlLinearMipmapLinear = 0x2703;

    private readonly Dictionary<Texture2D, (uint Id, int Version, int Width, int Height)> _textures = [];
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = [];
    private readonly RaylibPrograms _programs = new();
    private readonly RaylibMeshes _meshes = new();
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
        RawGl.ClearStencil();
    }

    public void BeginCamera(in CameraPass pass)
    {
        _pass = pass;
        _stateKnown = false;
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
            // rlgl clears colour and depth only; the screen's stencil goes with its depth (targets have none)
            if (pass.Target is null) RawGl.ClearStencil();
            Rlgl.DisableScissorTest();
        }
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    public void DrawMesh(in MeshDraw draw)
    {
        var material = draw.Material;
        var shader = material.Shader;
        int passIndex = Math.Clamp(draw.Pass, 0, shader.PassCount - 1);
        var program = _programs.Get(shader, passIndex, material);
        if (program.Id == 0 || draw.Mesh.SubMeshData(draw.SubMesh).Length < 3) return;
        // Raylib's batch was flushed when the pass began; flushing it again would also let go of the program
        ApplyState(RenderState.ForDraw(material, passIndex));
        // A material clipped to a world rectangle (a UI effect inside a rectangle mask) draws through a scissor.
        var clip = draw.ClipPixels(_pass);
        if (clip is { } r)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(r.X, r.Y, r.Width, r.Height);
        }
        UseProgram(program.Id);
        int slots = SetUniforms(program, material, draw.ObjectToClip, draw.LocalToWorld);
        int count = _meshes.Bind(draw.Mesh, draw.SubMesh);
        if (count > 0) Rlgl.DrawVertexArray(0, count);
        Rlgl.DisableVertexArray();
        // a render texture left bound could be the target of a later draw: GL leaves reading and writing one undefined
        if (_boundTarget) UnbindTextures(slots);
        if (clip is not null) Rlgl.DisableScissorTest();
    }

    // The program the last draws left bound: a run of draws of one program binds it once; it is let go
    // before Raylib's own drawing.
    private uint _boundProgram;

    // Whether the last draw bound a render texture (which must not stay bound).
    private bool _boundTarget;

    private void UseProgram(uint id)
    {
        if (_boundProgram == id) return;
        Rlgl.EnableShader(id);
        _boundProgram = id;
    }

    private void ReleaseProgram()
    {
        if (_boundProgram != 0) Rlgl.DisableShader();
        _boundProgram = 0;
    }

    // The state the last draw left, so a run of draws in one state sets it once.
    private ResolvedRenderState _state;
    private bool _stateInverted;
    private bool _stateKnown;

    private void ApplyState(in ResolvedRenderState s)
    {
        if (_stateKnown && s == _state && _stateInverted == _pass.InvertCulling) return;
        _state = s;
        _stateInverted = _pass.InvertCulling;
        _stateKnown = true;
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendFactors(GlBlend(s.SrcBlend), GlBlend(s.DstBlend), GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.Custom);
        if (s.ZWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        if (s.ZTest is CompareFunction.Always or CompareFunction.Disabled && !s.ZWrite) Rlgl.DisableDepthTest();
        else
        {
            Rlgl.EnableDepthTest();
            RawGl.DepthFunc(s.ZTest is CompareFunction.Disabled ? GlCompare(CompareFunction.Always) : GlCompare(s.ZTest));
        }
        if (s.Cull == CullMode.Off) Rlgl.DisableBackfaceCulling();
        else
        {
            // engine meshes face the camera clockwise; a mirrored view turns them round
            RawGl.FrontFace(_pass.InvertCulling ? GlCcw : GlCw);
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(s.Cull == CullMode.Front ? 0 : 1);
        }
        RawGl.Stencil(s.StencilComp != CompareFunction.Disabled, GlCompare(s.StencilComp), s.StencilRef, s.StencilReadMask,
            s.StencilWriteMask, GlStencilOp(s.StencilPass));
    }

    /// <summary>Sets the program's uniforms for one draw; gives the number of texture units bound.</summary>
    private int SetUniforms(RaylibPrograms.Program program, Material material, Matrix4x4 objectToClip, Matrix4x4 localToWorld)
    {
        int slot = 0;
        _boundTarget = false;
        foreach (var u in program.Uniforms)
        {
            switch (u.Name)
            {
                case "mvp":
                    Rlgl.SetUniformMatrix(u.Location, Gl(objectToClip));
                    continue;
                case "_ObjectToWorld":
                    Rlgl.SetUniformMatrix(u.Location, Gl(localToWorld));
                    continue;
                case "_MainTex_ST":
                    var scale = material.MainTextureScale;
                    var offset = material.MainTextureOffset;
                    SetVector(u, new Vector4(scale.X, scale.Y, offset.X, offset.Y));
                    continue;
                case "_ScreenParams":
                    SetVector(u, new Vector4(_pass.Width, _pass.Height, 1f + 1f / Math.Max(1, _pass.Width), 1f + 1f / Math.Max(1, _pass.Height)));
                    continue;
                case "_PixelRect":
                    SetVector(u, new Vector4(_pass.X, _pass.Y, _pass.Width, _pass.Height));
                    continue;
                case "_WorldSpaceCameraPos":
                    // inside an image effect, the camera whose frame it is
                    var viewer = _pass.Camera ?? Camera.Current;
                    var eye = viewer ? viewer!.Transform.Position : Vector3.Zero;
                    SetVector(u, new Vector4(eye.X, eye.Y, eye.Z, 1f));
                    continue;
                case "_ProjectionParams":
                    var seer = _pass.Camera ?? Camera.Current;
                    float near = seer ? seer!.NearClipPlane : 0.3f, far = seer ? seer!.FarClipPlane : 1000f;
                    SetVector(u, new Vector4(1f, near, far, 1f / far));
                    continue;
                case "_Time":
                    float t = Time.Elapsed;
                    SetVector(u, new Vector4(t / 20f, t, t * 2f, t * 3f));
                    continue;
            }
            if (program.Fixed && SetFog(u, material)) continue;
            if (u.Type == "sampler2D")
            {
                var texture = TextureValue(material, u.Name);
                _boundTarget |= texture is RenderTexture or RenderTextureDepth;
                Rlgl.ActiveTextureSlot(slot);
                Rlgl.EnableTexture(TextureId(texture));
                int unit = slot++;
                Rlgl.SetUniform(u.Location, &unit, (int)ShaderUniformDataType.Int, 1);
                continue;
            }
            if (u.Type == "mat4")
            {
                var m = material.TryGetOwnMatrix(u.Name, out var own) ? own : Shader.TryGetGlobalMatrix(u.Name, out var global) ? global : Matrix4x4.Identity;
                Rlgl.SetUniformMatrix(u.Location, Gl(m));
                continue;
            }
            if (u.TexelSizeOf is { } of)
            {
                var texture = TextureValue(material, of);
                int w = Math.Max(1, texture?.Width ?? 1), h = Math.Max(1, texture?.Height ?? 1);
                SetVector(u, new Vector4(1f / w, 1f / h, w, h));
                continue;
            }
            Vector4 value;
            if (material.TryGetOwnVector(u.Name, out var mine)) value = mine;
            else if (Shader.TryGetGlobalVector(u.Name, out var shared)) value = shared;
            else if (material.Shader.FindProperty(u.Name) is { } declared) value = declared.DefaultValue;
            else value = program.Fixed && u.Name == "_Color" ? new Vector4(1f, 1f, 1f, 1f) : default;
            SetVector(u, value);
        }
        Rlgl.ActiveTextureSlot(0);
        return slot;
    }

    /// <summary>The fixed way's fog uniforms, from the frame's fog as seen from the camera of this pass.</summary>
    private bool SetFog(RaylibPrograms.Uniform u, Material material)
    {
        var eye = RenderSettings.FogEye(_pass);
        switch (u.Name)
        {
            case "fogMode":
                int mode = eye is null ? 0 : (int)RenderSettings.FogMode;
                Rlgl.SetUniform(u.Location, &mode, (int)ShaderUniformDataType.Int, 1);
                return true;
            case "fogEye":
                var e = eye ?? Vector3.Zero;
                SetVector(u, new Vector4(e.X, e.Y, e.Z, 0f));
                return true;
            case "fogParams":
                SetVector(u, new Vector4(RenderSettings.FogDensity, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, 0f));
                return true;
            case "fogColor":
                // fog hides what additive shaders add
                SetVector(u, material.Shader.Blend == ShaderBlend.Additive ? new Vector4(0f, 0f, 0f, 1f) : (Vector4)RenderSettings.FogColor);
                return true;
        }
        return false;
    }

    private static Texture? TextureValue(Material material, string name)
    {
        if (material.TryGetOwnTexture(name, out var own) && own) return own;
        if (Shader.TryGetGlobalTexture(name, out var global)) return global;
        return material.Shader.FindProperty(name)?.DefaultTexture == "black" ? Texture2D.BlackTexture : null;
    }

    private static void SetVector(RaylibPrograms.Uniform u, Vector4 v)
    {
        switch (u.Type)
        {
            case "float":
                Rlgl.SetUniform(u.Location, &v.X, (int)ShaderUniformDataType.Float, 1);
                break;
            case "int":
                int i = (int)v.X;
                Rlgl.SetUniform(u.Location, &i, (int)ShaderUniformDataType.Int, 1);
                break;
            case "vec2":
                Rlgl.SetUniform(u.Location, &v, (int)ShaderUniformDataType.Vec2, 1);
                break;
            case "vec3":
                Rlgl.SetUniform(u.Location, &v, (int)ShaderUniformDataType.Vec3, 1);
                break;
            case "vec4":
                Rlgl.SetUniform(u.Location, &v, (int)ShaderUniformDataType.Vec4, 1);
                break;
        }
    }

    private static void UnbindTextures(int slots)
    {
        for (int i = slots - 1; i >= 0; i--)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>GL's column-major layout, as Raylib takes it from a row-major matrix.</summary>
    private static System.Numerics.Matrix4x4 Gl(Matrix4x4 m) => new(
        m.M00, m.M01, m.M02, m.M03,
        m.M10, m.M11, m.M12, m.M13,
        m.M20, m.M21, m.M22, m.M23,
        m.M30, m.M31, m.M32, m.M33);

    private const int GlFuncAdd = 0x8006, GlCw = 0x0900, GlCcw = 0x0901;

    private static int GlBlend(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        BlendFactor.SrcAlphaSaturate => 0x0308,
        _ => 1,
    };

    private static int GlCompare(CompareFunction f) => f switch
    {
        CompareFunction.Never => 0x0200,
        CompareFunction.Less => 0x0201,
        CompareFunction.Equal => 0x0202,
        CompareFunction.LessEqual => 0x0203,
        CompareFunction.Greater => 0x0204,
        CompareFunction.NotEqual => 0x0205,
        CompareFunction.GreaterEqual => 0x0206,
        _ => 0x0207,
    };

    private static int GlStencilOp(StencilOp op) => op switch
    {
        StencilOp.Zero => 0,
        StencilOp.Replace => 0x1E01,
        StencilOp.IncrementSaturate => 0x1E02,
        StencilOp.DecrementSaturate => 0x1E03,
        StencilOp.Invert => 0x150A,
        StencilOp.IncrementWrap => 0x8507,
        StencilOp.DecrementWrap => 0x8508,
        _ => 0x1E00,
    };

    public void DrawUI(UIDrawList list)
    {
        ReleaseProgram();
        _stateKnown = false;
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
            if (batch.Material is { } material && material)
            {
                DrawUIThroughMaterial(list, batch, material);
                if (batch.Clipped) Rlgl.DisableScissorTest();
                continue;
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

    public bool IsShaderSupported(Shader shader) => _programs.IsSupported(shader);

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

    private float[] _uiPositions = new float[3 * 1024];
    private float[] _uiUvs = new float[2 * 1024];
    private byte[] _uiColors = new byte[4 * 1024];
    // the extra channels of a batch, vertex by vertex: uv1, uv2, uv3, normal, tangent
    private readonly float[][] _uiChannels = [.. RaylibMeshes.StreamChannelSizes.Select(size => new float[size * 1024])];

    private static readonly AdditionalCanvasShaderChannels[] _channelBits =
    [
        AdditionalCanvasShaderChannels.TexCoord1, AdditionalCanvasShaderChannels.TexCoord2, AdditionalCanvasShaderChannels.TexCoord3,
        AdditionalCanvasShaderChannels.Normal, AdditionalCanvasShaderChannels.Tangent,
    ];

    /// <summary>Lays out the batch's enabled extra channels by triangle vertex, as its positions are.</summary>
    private void StreamChannels(UIDrawList list, in UIDrawList.Batch batch, int n)
    {
        for (int c = 0; c < _channelBits.Length; c++)
        {
            if ((batch.Channels & _channelBits[c]) == 0) continue;
            int size = RaylibMeshes.StreamChannelSizes[c];
            if (_uiChannels[c].Length < n * size) _uiChannels[c] = new float[n * size];
            var into = _uiChannels[c];
            for (int i = 0; i < n; i++)
            {
                int v = list.Indices[batch.IndexStart + i];
                int o = i * size;
                switch (c)
                {
                    case 0: (into[o], into[o + 1]) = (list.Uv1s[v].X, list.Uv1s[v].Y); break;
                    case 1: (into[o], into[o + 1]) = (list.Uv2s[v].X, list.Uv2s[v].Y); break;
                    case 2: (into[o], into[o + 1]) = (list.Uv3s[v].X, list.Uv3s[v].Y); break;
                    case 3: (into[o], into[o + 1], into[o + 2]) = (list.Normals[v].X, list.Normals[v].Y, list.Normals[v].Z); break;
                    default: (into[o], into[o + 1], into[o + 2], into[o + 3]) = (list.Tangents[v].X, list.Tangents[v].Y, list.Tangents[v].Z, list.Tangents[v].W); break;
                }
            }
        }
    }

    /// <summary>A UI batch through every pass of its material, its vertices streamed in screen pixels (y up).</summary>
    private void DrawUIThroughMaterial(UIDrawList list, in UIDrawList.Batch batch, Material material)
    {
        _stateKnown = false;
        int n = batch.IndexCount - batch.IndexCount % 3;
        if (n == 0) return;
        if (_uiUvs.Length < n * 2)
        {
            _uiPositions = new float[n * 3];
            _uiUvs = new float[n * 2];
            _uiColors = new byte[n * 4];
        }
        for (int i = 0; i < n; i++)
        {
            int v = list.Indices[batch.IndexStart + i];
            var p = list.Positions[v];
            (_uiPositions[i * 3], _uiPositions[i * 3 + 1], _uiPositions[i * 3 + 2]) = (p.X, p.Y, 0f);
            var uv = list.Uvs[v];
            (_uiUvs[i * 2], _uiUvs[i * 2 + 1]) = (uv.X, uv.Y);
            var c = list.Colors[v];
            (_uiColors[i * 4], _uiColors[i * 4 + 1], _uiColors[i * 4 + 2], _uiColors[i * 4 + 3]) = (c.R, c.G, c.B, c.A);
        }
        if (batch.Channels != AdditionalCanvasShaderChannels.None) StreamChannels(list, batch, n);
        if (batch.Texture is not null) material.MainTexture = batch.Texture;
        int w = ScreenWidth, h = ScreenHeight;
        var screenToClip = Matrix4x4.Ortho(0f, w, 0f, h, -1f, 1f);
        var shader = material.Shader;
        for (int pass = 0; pass < shader.PassCount; pass++)
        {
            var program = _programs.Get(shader, pass, material);
            if (program.Id == 0) continue;
            Rlgl.DrawRenderBatchActive();
            var state = RenderState.ForDraw(material, pass) with { ZWrite = false, ZTest = CompareFunction.Always };
            ApplyState(state);
            Rlgl.EnableShader(program.Id);
            int slots = SetUniforms(program, material, screenToClip, Matrix4x4.Identity);
            _meshes.BindStream(_uiPositions, _uiUvs, _uiColors, n);
            // exactly the channels the canvas enables; the others read zero
            for (int c = 0; c < _channelBits.Length; c++)
            {
                int location = program.ChannelInputs[c];
                if (location < 0) continue;
                bool on = (batch.Channels & _channelBits[c]) != 0;
                _meshes.BindStreamChannel(c, location, on ? _uiChannels[c].AsSpan(0, n * RaylibMeshes.StreamChannelSizes[c]) : default);
            }
            Rlgl.DrawVertexArray(0, n);
            Rlgl.DisableVertexArray();
            UnbindTextures(slots);
            Rlgl.DisableShader();
            _boundProgram = 0;
        }
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _stateKnown = false;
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
        _meshes.DropDestroyed();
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
        _programs.ReleaseAll();
        _meshes.ReleaseAll();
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
        // A texture first sampled by a draw is made in the middle of that draw's pass: the pass's
        // target, scissor and depth writing are put back afterwards.
        var state = RawGl.SaveTargetState();
        rt = NewTarget(texture);
        ApplySampling(rt.Texture.Id, texture);
        // A new surface starts cleared whole, as a fresh render texture does on the headless backend.
        Rlgl.EnableFramebuffer(rt.Id);
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        RawGl.RestoreTargetState(state);
        _targets[texture] = rt;
        return rt;
    }

    /// <summary>
    /// A framebuffer with a colour texture (half-float RGBA for the floating-point formats, else 8-bit
    /// RGBA) and a depth texture, so the depth can be read as a texture too. It has one sample whatever
    /// <see cref="RenderTexture.AntiAliasing"/> asks: rlgl attaches plain textures only, and a
    /// multisampled target would need storage, a resolve blit before each sampling, read-back and copy,
    /// and its own depth texture, all in GL calls rlgl does not have. It has no stencil either.
    /// </summary>
    private static RenderTexture2D NewTarget(RenderTexture texture)
    {
        int w = texture.Width, h = texture.Height;
        var format = texture.Format is RenderTextureFormat.ARGBHalf or RenderTextureFormat.RGB111110Float or RenderTextureFormat.DefaultHDR
            ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8;
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, w, h, format, 1);
        uint depth = Rlgl.LoadTextureDepth(w, h, false);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Log.Warning($"RenderTexture {texture.Name}: a {format} target with a depth texture is not supported here; using an 8-bit one");
            Rlgl.UnloadTexture(color);
            Rlgl.UnloadFramebuffer(fbo);
            return Raylib_cs.Raylib.LoadRenderTexture(w, h);
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new RlTexture { Id = color, Width = w, Height = h, Mipmaps = 1, Format = format },
            Depth = new RlTexture { Id = depth, Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 },
        };
    }

    private uint TextureId(Texture? texture)
    {
        switch (texture)
        {
            case Texture2D t2d:
                if (_textures.TryGetValue(t2d, out var known) && known.Version == t2d.Version) return known.Id;
                uint id = known.Id != 0 && known.Width == t2d.Width && known.Height == t2d.Height ? known.Id : 0;
                if (id == 0 && known.Id != 0) Rlgl.UnloadTexture(known.Id);
                id = Upload(t2d, id);
                ApplySampling(id, t2d);
                _textures[t2d] = (id, t2d.Version, t2d.Width, t2d.Height);
                return id;
            case RenderTexture rt:
                // a pooled texture is lent again with the filter its new borrower asked for
                var target = TargetOf(rt);
                ApplySampling(target.Texture.Id, rt);
                return target.Texture.Id;
            case RenderTextureDepth depth:
                return TargetOf(depth.Owner).Depth.Id;
            default:
                return Rlgl.GetTextureIdDefault();
        }
    }

    private byte[] _levels = [];

    /// <summary>
    /// Uploads a texture's pixels into <paramref name="id"/> (0: a new texture of its size) and, with a mip
    /// chain, every smaller level as the texture built it at its last Apply.
    /// </summary>
    private uint Upload(Texture2D t2d, uint id)
    {
        int levels = t2d.MipMapCount;
        if (id != 0)
        {
            fixed (Color32* pixels = t2d.PixelData) Rlgl.UpdateTexture(id, 0, 0, t2d.Width, t2d.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
            for (int l = 1; l < levels; l++)
                fixed (Color32* level = t2d.MipData(l)) RawGl.UpdateLevel(id, l, t2d.MipWidth(l), t2d.MipHeight(l), level);
            return id;
        }
        if (levels == 1)
            fixed (Color32* pixels = t2d.PixelData) return Rlgl.LoadTexture(pixels, t2d.Width, t2d.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        // a new texture takes its whole chain at once, level after level in one buffer
        int bytes = 0;
        for (int l = 0; l < levels; l++) bytes += t2d.MipWidth(l) * t2d.MipHeight(l) * 4;
        if (_levels.Length < bytes) _levels = new byte[bytes];
        var chain = MemoryMarshal.Cast<byte, Color32>(_levels.AsSpan(0, bytes));
        t2d.PixelData.CopyTo(chain);
        int at = t2d.Width * t2d.Height;
        for (int l = 1; l < levels; l++)
        {
            var level = t2d.MipData(l);
            level.CopyTo(chain[at..]);
            at += level.Length;
        }
        fixed (byte* data = _levels) return Rlgl.LoadTexture(data, t2d.Width, t2d.Height, PixelFormat.UncompressedR8G8B8A8, levels);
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
        // a texture with its smaller levels samples them when drawn smaller: the nearest level, or a blend of the
        // two nearest for trilinear filtering
        int min = texture is Texture2D { MipMapCount: > 1 }
            ? texture.FilterMode switch { FilterMode.Point => GlNearestMipmapNearest, FilterMode.Trilinear => GlLinearMipmapLinear, _ => GlLinearMipmapNearest }
            : filter;
        Rlgl.TextureParameters(id, GlTextureMinFilter, min);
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
        ReleaseProgram();
        _stateKnown = false;
        ScreenProjection(yUp: false);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        RawGl.FrontFace(GlCcw);
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        RawGl.Stencil(false, 0, 0, 0, 0, 0);
        RawGl.DepthFunc(GlCompare(CompareFunction.LessEqual));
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
