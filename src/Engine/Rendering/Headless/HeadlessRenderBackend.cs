namespace Engine.Rendering.Headless;

/// <summary>
/// Software backend for tests and tools: draws into CPU buffers (the screen at the size of
/// <see cref="Screen"/>, one per render texture) and records every camera pass and draw, each draw
/// with the values its material had then. It runs no GLSL: every pass colours the fixed way (vertex
/// colour x "_Color" x "_MainTex") but with the pass's render state as the window applies it (blend
/// factors, depth test and write, face culling with a mirrored view's inversion, and the stencil,
/// which only the screen has), UI batches with a material of their own through its passes, so its
/// pixels show where things went and the records show what the passes were given. Main thread only.
/// </summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    private readonly Dictionary<RenderTexture, Surface> _targets = [];
    private readonly Surface.Spares _spares = new();
    private readonly Rasterizer _rasterizer;
    private Surface? _screen;
    private Surface? _current;
    private CameraPass _pass;

    public HeadlessRenderBackend() => _rasterizer = new Rasterizer(t => t is RenderTexture rt ? SurfaceOf(rt) : null);

    public int ScreenWidth => Math.Max(1, Screen.Width);
    public int ScreenHeight => Math.Max(1, Screen.Height);

    /// <summary>Camera passes of the last frame, in drawing order.</summary>
    public List<CameraPass> Passes { get; } = [];

    /// <summary>Draws of the last frame, in drawing order, each with the pass it belongs to.</summary>
    public List<(CameraPass Pass, MeshDraw Draw)> Draws { get; } = [];

    /// <summary>Every draw since the last <see cref="ClearRecords"/> (frames do not clear it), with the values its material had.</summary>
    public List<RecordedDraw> Records { get; } = [];

    public void ClearRecords() => Records.Clear();

    public int FrameCount { get; private set; }

    /// <summary>
    /// Whether passes and draws are kept in <see cref="Passes"/>, <see cref="Draws"/> and
    /// <see cref="Records"/> (on by default, for tests); long runs such as benchmarks turn it off, as
    /// the records grow with every draw and each copies its material's values.
    /// </summary>
    public bool Recording { get; set; } = true;

    /// <summary>Whether blits over a whole target take the direct path instead of the triangle rasteriser (on by default; the two give the same pixels).</summary>
    public bool DirectBlits
    {
        get => _rasterizer.DirectBlits;
        set => _rasterizer.DirectBlits = value;
    }

    public void BeginFrame()
    {
        Passes.Clear();
        Draws.Clear();
        UIBatches.Clear();
        UIMaterialPasses.Clear();
        var screen = ScreenSurface;
        screen.Clear(0, 0, screen.Width, screen.Height, new Color32(0, 0, 0, 255), true);
    }

    public void BeginCamera(in CameraPass pass)
    {
        _pass = pass;
        if (Recording) Passes.Add(pass);
        _current = pass.Target is null ? ScreenSurface : SurfaceOf(pass.Target);
        switch (pass.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                _current.Clear(pass.X, pass.Y, pass.Width, pass.Height, pass.Background, true);
                break;
            case CameraClearFlags.Depth:
                _current.Clear(pass.X, pass.Y, pass.Width, pass.Height, null, true);
                break;
        }
    }

    public void DrawMesh(in MeshDraw draw)
    {
        if (Recording)
        {
            Draws.Add((_pass, draw));
            Records.Add(new RecordedDraw(_pass, draw, draw.Material.CaptureValues()));
        }
        if (_current is null) return;
        _rasterizer.Draw(_current, _pass.X, _pass.Y, _pass.Width, _pass.Height, draw, _pass.InvertCulling, RenderSettings.FogEye(_pass), draw.ClipPixels(_pass));
    }

    /// <summary>Stages without an entry point, the one thing checked without a compiler, are unsupported.</summary>
    public bool IsShaderSupported(Shader shader)
    {
        foreach (var p in shader.Passes)
            if ((p.Vertex is { } v && !v.Contains("main(", StringComparison.Ordinal)) || (p.Fragment is { } f && !f.Contains("main(", StringComparison.Ordinal)))
                return false;
        return true;
    }

    public void CopyPixels(RenderTexture? source, int x, int y, int width, int height, RenderTexture dest)
    {
        var from = source is null ? ScreenSurface : SurfaceOf(source);
        var to = SurfaceOf(dest);
        var read = from.Pixels;
        var write = to.Color;
        for (int j = 0; j < Math.Min(height, to.Height); j++)
            for (int i = 0; i < Math.Min(width, to.Width); i++)
            {
                int sx = x + i, sy = y + j;
                if (sx >= 0 && sy >= 0 && sx < from.Width && sy < from.Height) write[j * to.Width + i] = read[sy * from.Width + sx];
            }
    }

    public void EndCamera() => _current = null;

    /// <summary>UI draw batches of the last frame (texture, clip and index count of each).</summary>
    public List<UIDrawList.Batch> UIBatches { get; } = [];

    /// <summary>The passes UI batches with a material of their own were drawn through in the last frame, each with the material's values then.</summary>
    public List<(UIDrawList.Batch Batch, int Pass, MaterialValues Values)> UIMaterialPasses { get; } = [];

    public void DrawUI(UIDrawList list)
    {
        UIBatches.AddRange(list.Batches);
        _rasterizer.DrawUI(ScreenSurface, list);
        if (!Recording) return;
        foreach (var batch in list.Batches)
            if (batch.Material is { } material && material)
                for (int p = 0; p < material.PassCount; p++) UIMaterialPasses.Add((batch, p, material.CaptureValues()));
    }

    public void DrawImmediateUI(IReadOnlyList<ImmediateDraw> draws)
    {
        var screen = ScreenSurface;
        foreach (var d in draws)
        {
            if (d.Text is null) screen.FillTopDown((int)d.Rect.X, (int)d.Rect.Y, (int)d.Rect.Width, (int)d.Rect.Height, d.Color);
            else ImmediateText.Draw(d.Text, d.Rect.X, d.Rect.Y, d.FontSize, (g, x, y) => screen.BlendCoverageTopDown(g, (int)x, (int)y, d.Color));
        }
    }

    public IGlyphRasterizer Glyphs => TrueTypeGlyphRasterizer.Instance;

    public void EndFrame() => FrameCount++;

    public Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height)
    {
        var s = source is null ? ScreenSurface : SurfaceOf(source);
        var pixels = s.Pixels;
        var block = new Color32[Math.Max(0, width) * Math.Max(0, height)];
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
            {
                int sx = x + i, sy = y + j;
                if (sx >= 0 && sy >= 0 && sx < s.Width && sy < s.Height) block[j * width + i] = pixels[sy * s.Width + sx];
            }
        if (source is null) Opaque(block);
        return block;
    }

    /// <summary>The whole screen as a texture, as a screenshot would show it.</summary>
    public Texture2D CaptureScreen()
    {
        var s = ScreenSurface;
        var t = new Texture2D(s.Width, s.Height, TextureFormat.RGBA32, false);
        var pixels = (Color32[])s.Pixels.Clone();
        Opaque(pixels);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    public void ReleaseTarget(RenderTexture texture)
    {
        if (_targets.Remove(texture, out var surface)) surface.Release();
    }

    /// <summary>The screen is read opaque, as the window's is: its alpha is what blending left, not a transparency.</summary>
    private static void Opaque(Color32[] pixels)
    {
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
    }

    private Surface ScreenSurface
    {
        get
        {
            if (_screen is null || _screen.Width != ScreenWidth || _screen.Height != ScreenHeight)
                _screen = new Surface(ScreenWidth, ScreenHeight, true, hasStencil: true, _spares);
            return _screen;
        }
    }

    private Surface SurfaceOf(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var s) && s.Width == rt.Width && s.Height == rt.Height) return s;
        s?.Release();
        if (!rt.IsCreated()) rt.Create();
        s = new Surface(rt.Width, rt.Height, rt.Depth > 0, spares: _spares);
        _targets[rt] = s;
        return s;
    }
}
