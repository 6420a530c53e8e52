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
    int Pass = 0)
{
    /// <summary>
    /// The pixels the draw may touch when its material clips to a world rectangle: "_UseClipRect" 1
    /// and "_ClipRect" (left, bottom, right, top), as UI effects set them from the rectangle mask
    /// around them. The rectangle is taken in the plane of the renderer's origin and seen through the
    /// pass's camera; none when the material does not clip or the rectangle lies behind the camera.
    /// </summary>
    public RectInt? ClipPixels(in CameraPass pass)
    {
        if (Material.GetFloat("_UseClipRect") < 0.5f) return null;
        var r = Material.GetVector("_ClipRect");
        float z = LocalToWorld.MultiplyPoint3x4(Vector3.Zero).Z;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (x, y) in new[] { (r.X, r.Y), (r.Z, r.Y), (r.X, r.W), (r.Z, r.W) })
        {
            var c = pass.ViewProjection * new Vector4(x, y, z, 1f);
            if (c.W <= 1e-6f) return null;
            float px = pass.X + (c.X / c.W + 1f) * 0.5f * pass.Width, py = pass.Y + (c.Y / c.W + 1f) * 0.5f * pass.Height;
            minX = MathF.Min(minX, px); maxX = MathF.Max(maxX, px);
            minY = MathF.Min(minY, py); maxY = MathF.Max(maxY, py);
        }
        int x0 = (int)MathF.Round(minX), y0 = (int)MathF.Round(minY);
        return new RectInt(x0, y0, Math.Max(0, (int)MathF.Round(maxX) - x0), Math.Max(0, (int)MathF.Round(maxY) - y0));
    }
}
