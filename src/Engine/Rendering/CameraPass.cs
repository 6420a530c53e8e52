namespace Engine.Rendering;

/// <summary>
/// One camera's draw (or a blit's, with no camera): its target (none for the screen), pixel viewport,
/// clearing, world-to-clip matrix, and whether front and back faces swap (a mirrored view).
/// </summary>
public readonly record struct CameraPass(
    Camera? Camera,
    RenderTexture? Target,
    int X,
    int Y,
    int Width,
    int Height,
    CameraClearFlags ClearFlags,
    Color Background,
    Matrix4x4 ViewProjection,
    bool InvertCulling = false);
