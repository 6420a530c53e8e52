namespace Engine;

/// <summary>
/// Leaves a strip behind its moving object: the positions of the last <see cref="TrailTime"/> seconds,
/// sampled once a frame while emitting, drawn as a strip that fades towards its tail. Pooled effects
/// clear it and switch emitting off and on. Main thread only.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private static readonly List<TrailRenderer> _live = [];

    private readonly List<(Vector3 Point, float Born)> _points = [];
    private readonly Mesh _mesh = new();

    [SerializeField] private float _time = 0.5f;
    [SerializeField] private float _width = 0.05f;
    [SerializeField] private bool _emitting = true;

    public TrailRenderer() => _live.Add(this);

    public float TrailTime { get => _time; set => _time = Math.Max(0f, value); }

    public float Width { get => _width; set => _width = Math.Max(0f, value); }

    public bool Emitting { get => _emitting; set => _emitting = value; }

    public int PositionCount => _points.Count;

    /// <summary>Forgets every point of the trail.</summary>
    public void Clear() => _points.Clear();

    // Once a frame in the early update, after the particle systems (added at the engine's start).
    internal static void SampleAll()
    {
        _live.RemoveAll(static t => t.IsDestroyed);
        float now = Time.Elapsed;
        foreach (var t in _live)
        {
            // points older than the trail's time go, in place: a frame's pass allocates nothing
            var points = t._points;
            int kept = 0;
            for (int i = 0; i < points.Count; i++)
                if (!(now - points[i].Born > t._time)) points[kept++] = points[i];
            points.RemoveRange(kept, points.Count - kept);
            if (t._emitting && t.Enabled && t.GameObject.ActiveInHierarchy) t._points.Add((t.Transform.Position, now));
        }
    }

    internal override Mesh? GetMesh()
    {
        if (_points.Count < 2) return null;
        int n = _points.Count;
        var vertices = new Vector3[n * 2];
        var colours = new Color[n * 2];
        var triangles = new int[(n - 1) * 6];
        // Points are world positions; the mesh is drawn in the object's space.
        var toLocal = Transform.WorldToLocalMatrix;
        for (int i = 0; i < n; i++)
        {
            var p = toLocal.MultiplyPoint3x4(_points[i].Point);
            vertices[i * 2] = p + new Vector3(0, -_width, 0);
            vertices[i * 2 + 1] = p + new Vector3(0, _width, 0);
            var c = new Color(1, 1, 1, (i + 1f) / n);
            colours[i * 2] = colours[i * 2 + 1] = c;
            if (i == n - 1) continue;
            int v = i * 2, t = i * 6;
            triangles[t] = v; triangles[t + 1] = v + 1; triangles[t + 2] = v + 3;
            triangles[t + 3] = v; triangles[t + 4] = v + 3; triangles[t + 5] = v + 2;
        }
        _mesh.Clear();
        _mesh.Vertices = vertices;
        _mesh.Colors = colours;
        _mesh.Triangles = triangles;
        _mesh.RecalculateBounds();
        return _mesh;
    }
}
