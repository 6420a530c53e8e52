/*
 * Moves its object along the corners of a path from NavMesh. SetDestination asks for a path and
 * hands it to SetPath, which picks the first corner to head for; Update spends the frame's
 * distance on corner after corner and drops the path after the last. _path and _corner belong
 * together, so a new path has to go through SetPath.
 */
namespace Engine.AI;

/// <summary>Walks its object along a path of the navigation mesh to its destination at <see cref="Speed"/>. Main thread only.</summary>
public sealed class NavMeshAgent : Behaviour
{
    private NavMeshPath _path = new();
    private int _corner;

    [SerializeField] private float _speed = 3.5f;
    [SerializeField] private float _stoppingDistance;
    [SerializeField] private int _areaMask = NavMesh.AllAreas;

    public float Speed { get => _speed; set => _speed = Math.Max(0f, value); }
    public float StoppingDistance { get => _stoppingDistance; set => _stoppingDistance = Math.Max(0f, value); }
    public int AreaMask { get => _areaMask; set => _areaMask = value; }
    public bool IsStopped { get; set; }
    public Vector3 Destination { get; private set; }
    public Vector3 Velocity { get; private set; }
    public bool HasPath => _path.CornerPoints.Count > 0;
    public NavMeshPath Path { get => _path; set => SetPath(value); }

    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            float d = Vector3.Distance(Transform.Position, _path.CornerPoints[_corner]);
            for (int i = _corner; i + 1 < _path.CornerPoints.Count; i++)
                d += Vector3.Distance(_path.CornerPoints[i], _path.CornerPoints[i + 1]);
            return d;
        }
    }

    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        // A new object, so a failed search leaves the current route in place, although Destination
        // has changed by then.
        var path = new NavMeshPath();
        if (!NavMesh.CalculatePath(Transform.Position, target, _areaMask, path)) return false;
        return SetPath(path);
    }

    public bool SetPath(NavMeshPath path)
    {
        if (path is null || path.Status == NavMeshPathStatus.PathInvalid) return false;
        _path = path;
        // Corner 0 is where the path starts, so walking begins at corner 1. An empty path gives
        // -1, which is not read because HasPath is then false.
        _corner = Math.Min(1, path.CornerPoints.Count - 1);
        return true;
    }

    public void ResetPath()
    {
        _path = new NavMeshPath();
        Velocity = Vector3.Zero;
    }

    /// <summary>Places the agent at the point of the mesh nearest to <paramref name="position"/>.</summary>
    public bool Warp(Vector3 position)
    {
        // Comes first, so the old route is gone even when no mesh point is found.
        ResetPath();
        if (!NavMesh.SamplePosition(position, out var hit, float.PositiveInfinity, _areaMask)) return false;
        Transform.Position = hit.Position;
        return true;
    }

    protected override void Update()
    {
        Velocity = Vector3.Zero;
        if (IsStopped || !HasPath) return;
        float dt = Time.DeltaTime;
        float step = _speed * dt;
        var position = Transform.Position;
        // Distance left over at a corner goes to the next: at speed 3.5 a frame of 0.1 s allows
        // 0.35, and a corner 0.2 away leaves 0.15.
        while (step > 0f && _corner < _path.CornerPoints.Count)
        {
            // Stopping here keeps the path, so HasPath stays true while the agent stands.
            if (_corner == _path.CornerPoints.Count - 1 && RemainingDistance <= _stoppingDistance) break;
            var target = _path.CornerPoints[_corner];
            float d = Vector3.Distance(position, target);
            if (d <= step)
            {
                position = target;
                step -= d;
                _corner++;
            }
            else
            {
                position = Vector3.MoveTowards(position, target, step);
                step = 0f;
            }
        }
        // Must come before the position is written, as Transform.Position still holds the frame's
        // start.
        if (dt > 0f) Velocity = (position - Transform.Position) / dt;
        Transform.Position = position;
        if (_corner >= _path.CornerPoints.Count) ResetPath();
    }
}
