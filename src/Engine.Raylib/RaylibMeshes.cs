using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Meshes uploaded to GL once per content version: one vertex array per sub-mesh, its triangles laid out
/// vertex by vertex (positions, texture coordinates, colours), drawn with one call. A second, growing
/// array streams vertices that change every frame (UI drawn through materials). Window thread only.
/// </summary>
internal sealed unsafe class RaylibMeshes
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    private sealed class Uploaded
    {
        public uint Vao;
        public uint[] Buffers = [];
        public int Count;
        public int Version;
    }

    private readonly Dictionary<(Mesh Mesh, int SubMesh), Uploaded> _meshes = [];
    private readonly List<(Mesh, int)> _dropped = [];
    private Uploaded? _stream;
    private int _streamCapacity;

    /// <summary>Binds the sub-mesh's vertex array, uploading it first when new or changed; gives its vertex count.</summary>
    public int Bind(Mesh mesh, int subMesh)
    {
        if (!_meshes.TryGetValue((mesh, subMesh), out var u) || u.Version != mesh.Version)
        {
            if (u is not null) Unload(u);
            u = Upload(mesh, subMesh);
            _meshes[(mesh, subMesh)] = u;
        }
        Rlgl.EnableVertexArray(u.Vao);
        return u.Count;
    }

    private static Uploaded Upload(Mesh mesh, int subMesh)
    {
        var indices = mesh.SubMeshData(subMesh);
        var positions = mesh.VertexData;
        var uvs = mesh.UvData;
        var colors = mesh.ColorData;
        int n = indices.Length - indices.Length % 3;
        var p = new float[n * 3];
        var t = new float[n * 2];
        var c = new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            int v = indices[i];
            var pos = positions[v];
            (p[i * 3], p[i * 3 + 1], p[i * 3 + 2]) = (pos.X, pos.Y, pos.Z);
            var uv = v < uvs.Length ? uvs[v] : Vector2.Zero;
            (t[i * 2], t[i * 2 + 1]) = (uv.X, uv.Y);
            Color32 col = v < colors.Length ? colors[v] : Color.White;
            (c[i * 4], c[i * 4 + 1], c[i * 4 + 2], c[i * 4 + 3]) = (col.R, col.G, col.B, col.A);
        }
        var u = new Uploaded { Vao = Rlgl.LoadVertexArray(), Count = n, Version = mesh.Version };
        Rlgl.EnableVertexArray(u.Vao);
        u.Buffers = [Attribute(0, p, 3, GlFloat, false), Attribute(1, t, 2, GlFloat, false), Attribute(3, c, 4, GlUnsignedByte, true)];
        Rlgl.DisableVertexArray();
        return u;
    }

    private static uint Attribute<T>(uint index, T[] data, int size, int type, bool normalized, bool dynamic = false) where T : unmanaged
    {
        uint id;
        fixed (T* d = data) id = Rlgl.LoadVertexBuffer(d, data.Length * sizeof(T), dynamic);
        Rlgl.SetVertexAttribute(index, size, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(index);
        return id;
    }

    /// <summary>Streams screen-space vertices (z 0) into the growing array and binds it.</summary>
    public void BindStream(ReadOnlySpan<float> positions, ReadOnlySpan<float> uvs, ReadOnlySpan<byte> colors, int count)
    {
        if (_stream is null || count > _streamCapacity)
        {
            if (_stream is not null) Unload(_stream);
            _streamCapacity = Math.Max(count, Math.Max(1024, _streamCapacity * 2));
            _stream = new Uploaded { Vao = Rlgl.LoadVertexArray() };
            Rlgl.EnableVertexArray(_stream.Vao);
            _stream.Buffers = [Attribute(0, new float[_streamCapacity * 3], 3, GlFloat, false, true),
                Attribute(1, new float[_streamCapacity * 2], 2, GlFloat, false, true),
                Attribute(3, new byte[_streamCapacity * 4], 4, GlUnsignedByte, true, true),
                .. StreamChannelSizes.Select(size => ChannelBuffer(new float[_streamCapacity * size]))];
        }
        Rlgl.EnableVertexArray(_stream.Vao);
        fixed (float* p = positions) Rlgl.UpdateVertexBuffer(_stream.Buffers[0], p, count * 3 * sizeof(float), 0);
        fixed (float* t = uvs) Rlgl.UpdateVertexBuffer(_stream.Buffers[1], t, count * 2 * sizeof(float), 0);
        fixed (byte* c = colors) Rlgl.UpdateVertexBuffer(_stream.Buffers[2], c, count * 4, 0);
        // A program that reads no texture coordinates may have an extra channel at their input: point the
        // three standard inputs at their own buffers again.
        Repoint(0, _stream.Buffers[0], 3, GlFloat, false);
        Repoint(1, _stream.Buffers[1], 2, GlFloat, false);
        Repoint(3, _stream.Buffers[2], 4, GlUnsignedByte, true);
    }

    private static void Repoint(uint location, uint buffer, int size, int type, bool normalized)
    {
        Rlgl.EnableVertexBuffer(buffer);
        Rlgl.SetVertexAttribute(location, size, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(location);
    }

    /// <summary>Floats per vertex of the extra UI channels: uv1, uv2, uv3, normal, tangent.</summary>
    public static readonly int[] StreamChannelSizes = [2, 2, 2, 3, 4];

    private static uint ChannelBuffer(float[] data)
    {
        fixed (float* d = data) return Rlgl.LoadVertexBuffer(d, data.Length * sizeof(float), true);
    }

    /// <summary>
    /// Points the bound stream's input at <paramref name="location"/> to extra channel <paramref name="channel"/>
    /// (an index into <see cref="StreamChannelSizes"/>) holding <paramref name="data"/>, or, without data, turns the
    /// input off so that it reads zero. Call after <see cref="BindStream"/>.
    /// </summary>
    public void BindStreamChannel(int channel, int location, ReadOnlySpan<float> data)
    {
        if (_stream is null || location < 0) return;
        if (data.IsEmpty)
        {
            Rlgl.DisableVertexAttribute((uint)location);
            var zero = stackalloc float[4];
            // 3: a vec4 value (SHADER_ATTRIB_VEC4)
            Rlgl.SetVertexAttributeDefault(location, zero, 3, 1);
            return;
        }
        uint buffer = _stream.Buffers[3 + channel];
        Rlgl.EnableVertexBuffer(buffer);
        fixed (float* d = data) Rlgl.UpdateVertexBuffer(buffer, d, data.Length * sizeof(float), 0);
        Rlgl.SetVertexAttribute((uint)location, StreamChannelSizes[channel], GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    /// <summary>Frees the arrays of destroyed meshes (called once a frame).</summary>
    public void DropDestroyed()
    {
        foreach (var key in _meshes.Keys)
            if (key.Mesh.IsDestroyed) _dropped.Add(key);
        foreach (var key in _dropped)
            if (_meshes.Remove(key, out var u)) Unload(u);
        _dropped.Clear();
    }

    private static void Unload(Uploaded u)
    {
        foreach (var b in u.Buffers) Rlgl.UnloadVertexBuffer(b);
        Rlgl.UnloadVertexArray(u.Vao);
    }

    public void ReleaseAll()
    {
        foreach (var u in _meshes.Values) Unload(u);
        _meshes.Clear();
        if (_stream is not null) Unload(_stream);
        _stream = null;
        _streamCapacity = 0;
    }
}
