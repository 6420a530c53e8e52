namespace Engine.Rendering;

/// <summary>
/// One sub-mesh drawn with one pass of one material (for a renderer, or for a blit when none).
/// <see cref="ObjectToClip"/> maps the mesh's own positions to GL-style clip space (x, y, z in -w..w,
/// bottom-left origin after the divide).
/// </summary>
public readonly record struct MeshDraw(
    Renderer? Renderer,
    Mesh Mesh,
    int SubMesh,
    Material Material,
    Matrix4x4 LocalToWorld,
    Matrix4x4 ObjectToClip,
    int Pass = 0);
