namespace Engine.UI;

/// <summary>
/// Builds a UI mesh: vertices with every channel and triangles as index triples. A graphic fills it
/// in its mesh step, then the mesh modifiers on its object change it in component order. Lists are
/// kept between rebuilds so a rebuild allocates nothing once warm. Main thread only.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = [];
    private readonly List<int> _indices = [];

    public int CurrentVertCount => _vertices.Count;
    public int CurrentIndexCount => _indices.Count;

    internal List<UIVertex> Vertices => _vertices;
    internal List<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) =>
        AddVert(new UIVertex { Position = position, Color = color, Uv0 = uv0, Normal = Vector3.Back, Tangent = new Vector4(1f, 0f, 0f, -1f) });

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent) =>
        AddVert(new UIVertex { Position = position, Color = color, Uv0 = uv0, Uv1 = uv1, Normal = normal, Tangent = tangent });

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Four vertices (in order around the quad) and its two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        int start = _vertices.Count;
        for (int i = 0; i < 4; i++) _vertices.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Appends vertices and triangles whose indices count from the first appended vertex.</summary>
    public void AddUIVertexStream(List<UIVertex> vertices, List<int> indices)
    {
        int start = _vertices.Count;
        _vertices.AddRange(vertices);
        foreach (var i in indices) _indices.Add(start + i);
    }

    /// <summary>Appends a list of triangles given as three vertices each.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> triangles)
    {
        int start = _vertices.Count;
        _vertices.AddRange(triangles);
        for (int i = 0; i + 2 < triangles.Count; i += 3) AddTriangle(start + i, start + i + 1, start + i + 2);
    }

    /// <summary>The mesh as a list of triangles, three vertices each (what stream-based effects read).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in _indices) stream.Add(_vertices[i]);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    public UIVertex GetVertex(int i) => _vertices[i];

    public int GetIndex(int i) => _indices[i];
}
