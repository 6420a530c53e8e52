namespace Engine.Rendering;

/// <summary>
/// What the render pass asks of something that draws: one frame, within it one camera at a time,
/// within that one mesh at a time, already culled and sorted. Pixels read back start at the bottom row.
/// Main thread only (the thread that owns the window, for a windowed backend).
/// </summary>
public interface IRenderBackend
{
    /// <summary>Size of the screen target in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    void BeginFrame();

    /// <summary>Selects the camera's target and viewport and clears as its flags say.</summary>
    void BeginCamera(in CameraPass pass);

    /// <summary>Draws one pass (<see cref="MeshDraw.Pass"/>) of the draw's material.</summary>
    void DrawMesh(in MeshDraw draw);

    /// <summary>True when every variant of every pass of the shader compiles here.</summary>
    bool IsShaderSupported(Shader shader);

    /// <summary>Copies a block of a target (the screen when <paramref name="source"/> is none) into the bottom left of <paramref name="dest"/>.</summary>
    void CopyPixels(RenderTexture? source, int x, int y, int width, int height, RenderTexture dest);

    void EndCamera();

    /// <summary>Draws the frame's UI over what the cameras drew, in screen pixels, with alpha blending and no depth test.</summary>
    void DrawUI(UIDrawList list);

    /// <summary>
    /// Draws the debugging UI's rectangles and texts over everything else (positions in pixels from the
    /// top left, y down; texts in the system font chain).
    /// </summary>
    void DrawImmediateUI(IReadOnlyList<ImmediateDraw> draws);

    /// <summary>The rasteriser whose glyphs this backend's text is made of.</summary>
    IGlyphRasterizer Glyphs { get; }

    void EndFrame();

    /// <summary>A block of a target's pixels (the screen when <paramref name="source"/> is none), bottom row first.</summary>
    Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height);

    /// <summary>Frees what the backend holds for a render texture.</summary>
    void ReleaseTarget(RenderTexture texture);
}
