namespace Engine;

/// <summary>
/// Leaves a strip behind its moving object: the points of the last <see cref="TrailTime"/> seconds
/// while emitting. Pooled effects clear it and switch emitting off and on. Main thread only.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 Point, float Born)> _points = [];

    [SerializeField] private float _time = 0.5f;
    [SerializeField] private bool _emitting = true;

    public float TrailTime { get => _time; set => _time = Math.Max(0f, value); }

    public bool Emitting { get => _emitting; set => _emitting = value; }

    public int PositionCount => _points.Count;

    /// <summary>Forgets every point of the trail.</summary>
    public void Clear() => _points.Clear();

    /// <summary>Records the object's position (while emitting) and drops points older than the trail time.</summary>
    internal void Sample(float now)
    {
        _points.RemoveAll(p => now - p.Born > _time);
        if (_emitting && Enabled && GameObject.ActiveInHierarchy) _points.Add((Transform.Position, now));
    }

    internal override Mesh? GetMesh() => null;
}
