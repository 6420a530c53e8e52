namespace Engine.AI;

/// <summary>
/// An obstacle for agents: its shape, size and whether it carves the mesh. A carving obstacle that is
/// enabled cuts its plan, widened by the agent's radius, out of the navigation data built while it
/// stands (<see cref="NavMeshBuilder"/>); agents do not steer round it otherwise. Main thread only.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    private static readonly List<NavMeshObstacle> _registry = [];

    public NavMeshObstacle() => _registry.Add(this);

    /// <summary>Obstacles not destroyed, oldest first.</summary>
    internal static IReadOnlyList<NavMeshObstacle> All
    {
        get
        {
            _registry.RemoveAll(o => o.IsDestroyed);
            return _registry;
        }
    }

    [SerializeField] private NavMeshObstacleShape _shape = NavMeshObstacleShape.Box;
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;
    [SerializeField] private bool _carving;

    public NavMeshObstacleShape Shape { get => _shape; set => _shape = value; }
    public Vector3 Center { get => _center; set => _center = value; }
    public Vector3 Size { get => _size; set => _size = Vector3.Max(value, Vector3.Zero); }
    public bool Carving { get => _carving; set => _carving = value; }
    public float Radius { get => _size.X * 0.5f; set => _size = new Vector3(value * 2f, _size.Y, value * 2f); }
    public float Height { get => _size.Y; set => _size = new Vector3(_size.X, value, _size.Z); }
}
