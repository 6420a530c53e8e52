namespace Engine;

/// <summary>
/// Draws a polyline through its positions (world or object space), each segment a quad turned to
/// face the camera that draws it, its width and colour going from the start values to the end
/// values along the line; a loop closes it back to the first position. Main thread only.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private readonly Mesh _mesh = new() { Name = "Line" };

    [SerializeField] private Vector3[] _positions = [];
    [SerializeField] private float _startWidth = 1f;
    [SerializeField] private float _endWidth = 1f;
    [SerializeField] private Color _startColor = Color.White;
    [SerializeField] private Color _endColor = Color.White;
    [SerializeField] private bool _useWorldSpace = true;
    [SerializeField] private bool _loop;

    /// <summary>Growing keeps the positions there are and adds zeros; shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public float StartWidth { get => _startWidth; set => _startWidth = Math.Max(0f, value); }

    public float EndWidth { get => _endWidth; set => _endWidth = Math.Max(0f, value); }

    public Color StartColor { get => _startColor; set => _startColor = value; }

    public Color EndColor { get => _endColor; set => _endColor = value; }

    public bool UseWorldSpace { get => _useWorldSpace; set => _useWorldSpace = value; }

    public bool Loop { get => _loop; set => _loop = value; }

    public void SetPosition(int index, Vector3 position)
    {
        if (!InRange(index)) return;
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => InRange(index) ? _positions[index] : Vector3.Zero;

    /// <summary>Takes the positions and their count.</summary>
    public void SetPositions(Vector3[] positions) => _positions = positions is null ? [] : (Vector3[])positions.Clone();

    public Vector3[] GetPositions() => (Vector3[])_positions.Clone();

    private bool InRange(int index)
    {
        if (index >= 0 && index < _positions.Length) return true;
        Log.Error($"LineRenderer {Name}: position index {index} is out of bounds ({_positions.Length} positions)");
        return false;
    }

    internal override Mesh? GetMesh()
    {
        int n = _positions.Length;
        int segments = _loop && n > 2 ? n : n - 1;
        if (segments < 1) return null;
        var toWorld = Transform.LocalToWorldMatrix;
        var toLocal = Transform.WorldToLocalMatrix;
        // Turned towards the camera drawing now; outside a camera pass, towards -z as a quad would face.
        var eye = Camera.Current is { } camera && camera ? camera.Transform.Position : (Vector3?)null;
        var vertices = new Vector3[segments * 4];
        var colours = new Color[segments * 4];
        var uv = new Vector2[segments * 4];
        var triangles = new int[segments * 6];
        for (int s = 0; s < segments; s++)
        {
            var a = World(_positions[s], toWorld);
            var b = World(_positions[(s + 1) % n], toWorld);
            float ta = (float)s / segments, tb = (float)(s + 1) / segments;
            var view = eye is { } e ? e - (a + b) * 0.5f : -Transform.Forward;
            var side = Vector3.Cross(b - a, view).Normalized;
            if (side == Vector3.Zero) side = Vector3.Up;
            var ha = side * (Mathf.Lerp(_startWidth, _endWidth, ta) * 0.5f);
            var hb = side * (Mathf.Lerp(_startWidth, _endWidth, tb) * 0.5f);
            int v = s * 4;
            vertices[v] = toLocal.MultiplyPoint3x4(a - ha);
            vertices[v + 1] = toLocal.MultiplyPoint3x4(a + ha);
            vertices[v + 2] = toLocal.MultiplyPoint3x4(b + hb);
            vertices[v + 3] = toLocal.MultiplyPoint3x4(b - hb);
            colours[v] = colours[v + 1] = Color.Lerp(_startColor, _endColor, ta);
            colours[v + 2] = colours[v + 3] = Color.Lerp(_startColor, _endColor, tb);
            uv[v] = new Vector2(ta, 0f); uv[v + 1] = new Vector2(ta, 1f); uv[v + 2] = new Vector2(tb, 1f); uv[v + 3] = new Vector2(tb, 0f);
            int t = s * 6;
            triangles[t] = v; triangles[t + 1] = v + 1; triangles[t + 2] = v + 2;
            triangles[t + 3] = v; triangles[t + 4] = v + 2; triangles[t + 5] = v + 3;
        }
        _mesh.Clear();
        _mesh.Vertices = vertices;
        _mesh.Colors = colours;
        _mesh.Uv = uv;
        _mesh.Triangles = triangles;
        return _mesh;
    }

    private Vector3 World(Vector3 p, Matrix4x4 toWorld) => _useWorldSpace ? p : toWorld.MultiplyPoint3x4(p);
}
