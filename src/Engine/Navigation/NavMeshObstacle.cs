namespace Engine.AI;

/// <summary>An obstacle for agents: its shape, size and whether it carves the mesh. Agents steer round none of it here; it is data for scene code. Main thread only.</summary>
public sealed class NavMeshObstacle : Behaviour
{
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
