namespace Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws. Main thread only.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? _mesh;
    private bool _instanced;

    public Mesh? SharedMesh
    {
        get => _mesh ? _mesh : null;
        set
        {
            _mesh = value;
            _instanced = false;
        }
    }

    /// <summary>This filter's own copy of the mesh, made on first access, so edits stay local.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!_instanced && _mesh)
            {
                _mesh = Instantiate(_mesh!);
                _instanced = true;
            }
            return SharedMesh;
        }
        set
        {
            _mesh = value;
            _instanced = true;
        }
    }
}
