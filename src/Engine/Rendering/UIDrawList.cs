namespace Engine.Rendering;

/// <summary>
/// The UI of one frame as the backends draw it: triangles in screen pixels (origin bottom left),
/// in drawing order, cut into batches that share a texture and a clip rectangle. The UI toolkit
/// refills it every frame and reuses its arrays. Main thread only.
/// </summary>
public sealed class UIDrawList
{
    /// <summary>
    /// One run of triangles drawn with one texture, clipped to <see cref="Clip"/> when <see cref="Clipped"/>.
    /// <see cref="Quads"/>: every six indices are a quad (a, b, c, c, d, a), which a backend may draw as four vertices.
    /// <see cref="Material"/>: a material whose shader has passes of its own, drawn through them (none: the fixed way).
    /// <see cref="Channels"/>: the extra vertex channels its canvas passes to that material (<see cref="Uv1s"/> to
    /// <see cref="Tangents"/> hold them); a channel left out reaches the shader as zero.
    /// </summary>
    public readonly record struct Batch(Texture? Texture, int IndexStart, int IndexCount, bool Clipped, RectInt Clip, bool Quads,
        Material? Material = null, AdditionalCanvasShaderChannels Channels = AdditionalCanvasShaderChannels.None);

    public Vector2[] Positions = new Vector2[1024];
    public Color32[] Colors = new Color32[1024];
    public Vector2[] Uvs = new Vector2[1024];
    // The extra channels, written only for the vertices of batches that pass them.
    public Vector2[] Uv1s = new Vector2[1024];
    public Vector2[] Uv2s = new Vector2[1024];
    public Vector2[] Uv3s = new Vector2[1024];
    public Vector3[] Normals = new Vector3[1024];
    public Vector4[] Tangents = new Vector4[1024];
    public int[] Indices = new int[1536];
    public int VertexCount;
    public int IndexCount;
    public readonly List<Batch> Batches = [];

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        Batches.Clear();
    }

    /// <summary>Makes room for <paramref name="vertices"/> more vertices and <paramref name="indices"/> more indices.</summary>
    public void Reserve(int vertices, int indices)
    {
        if (VertexCount + vertices > Positions.Length)
        {
            int n = Math.Max(Positions.Length * 2, VertexCount + vertices);
            Array.Resize(ref Positions, n);
            Array.Resize(ref Colors, n);
            Array.Resize(ref Uvs, n);
            Array.Resize(ref Uv1s, n);
            Array.Resize(ref Uv2s, n);
            Array.Resize(ref Uv3s, n);
            Array.Resize(ref Normals, n);
            Array.Resize(ref Tangents, n);
        }
        if (IndexCount + indices > Indices.Length) Array.Resize(ref Indices, Math.Max(Indices.Length * 2, IndexCount + indices));
    }

    /// <summary>Ends the open batch at the current index count and starts one with this texture, clip, material and channels, or extends the last when they match.</summary>
    public void Close(Texture? texture, int indexStart, bool clipped, RectInt clip, Material? material = null,
        AdditionalCanvasShaderChannels channels = AdditionalCanvasShaderChannels.None)
    {
        int count = IndexCount - indexStart;
        if (count <= 0) return;
        bool quads = AreQuads(indexStart, count);
        if (Batches.Count > 0)
        {
            var last = Batches[^1];
            if (ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Material, material) && last.Channels == channels
                && last.Clipped == clipped && (!clipped || last.Clip.Equals(clip))
                && last.Quads == quads && last.IndexStart + last.IndexCount == indexStart)
            {
                Batches[^1] = last with { IndexCount = last.IndexCount + count };
                return;
            }
        }
        Batches.Add(new Batch(texture, indexStart, count, clipped, clip, quads, material, channels));
    }

    private bool AreQuads(int start, int count)
    {
        if (count % 6 != 0) return false;
        var ix = Indices;
        for (int i = start; i < start + count; i += 6)
            if (ix[i + 3] != ix[i + 2] || ix[i + 5] != ix[i]) return false;
        return true;
    }
}
