namespace Engine;

/// <summary>
/// A height-field ground placed at its object's position (rotation and scale do not apply). Cameras
/// draw its surface (a grid of at most <see cref="MaxSurfaceSide"/> vertices a side over its data,
/// both texture coordinates running 0 to 1 across it) with its material, the lit stand-in by default,
/// and its light map placed by its own index and scale-offset.
/// </summary>
public sealed class Terrain : Behaviour
{
    [SerializeField] private TerrainData? _terrainData;

    [SerializeField] private int _lightmapIndex = -1;
    [SerializeField] private Vector4 _lightmapScaleOffset = new(1f, 1f, 0f, 0f);
    [SerializeField] private Material? _materialTemplate;
    private static readonly List<Terrain> _active = [];
    private static Material? _defaultMaterial;
    private Mesh? _surface;
    private (TerrainData? Data, int Version) _surfaceOf;

    public const int MaxSurfaceSide = 65;

    static Terrain() => EngineLoop.AddResetHandler(() => _active.Clear());

    public TerrainData? TerrainData { get => _terrainData ? _terrainData : null; set => _terrainData = value; }

    /// <summary>Which installed light map the terrain reads; -1 for none.</summary>
    public int LightmapIndex { get => _lightmapIndex; set => _lightmapIndex = value; }

    /// <summary>The terrain's place in its light map: scale x, scale y, offset x, offset y.</summary>
    public Vector4 LightmapScaleOffset { get => _lightmapScaleOffset; set => _lightmapScaleOffset = value; }

    /// <summary>The enabled terrains on active objects, in the order they were enabled.</summary>
    public static Terrain[] ActiveTerrains
    {
        get
        {
            _active.RemoveAll(t => t.IsDestroyed);
            return [.. _active];
        }
    }

    public Vector3 GetPosition() => Transform.Position;

    /// <summary>The material the surface is drawn with; none for the shared lit stand-in.</summary>
    public Material? MaterialTemplate { get => _materialTemplate ? _materialTemplate : null; set => _materialTemplate = value; }

    internal Material DrawMaterial => MaterialTemplate ?? (_defaultMaterial ? _defaultMaterial! : _defaultMaterial = new Material(Shader.Find(Shader.LitName)!) { Name = "Default-Terrain" });

    /// <summary>The enabled terrains on active objects, for drawing (no copy).</summary>
    internal static List<Terrain> ActiveList => _active;

    /// <summary>The surface grid of the data, made again when the data changes; none without data.</summary>
    internal Mesh? Surface
    {
        get
        {
            var data = TerrainData;
            if (data is null) return null;
            if (_surface && ReferenceEquals(_surfaceOf.Data, data) && _surfaceOf.Version == data.Version) return _surface;
            _surface ??= new Mesh { Name = Name + " Surface" };
            BuildSurface(_surface, data);
            _surfaceOf = (data, data.Version);
            return _surface;
        }
    }

    private static void BuildSurface(Mesh mesh, TerrainData data)
    {
        int resolution = data.HeightmapResolution;
        int side = Math.Clamp(resolution, 2, MaxSurfaceSide);
        var size = data.Size;
        var vertices = new Vector3[side * side];
        var uv = new Vector2[side * side];
        for (int z = 0; z < side; z++)
            for (int x = 0; x < side; x++)
            {
                float u = x / (float)(side - 1), v = z / (float)(side - 1);
                float h = data.GetHeight((int)MathF.Round(u * (resolution - 1)), (int)MathF.Round(v * (resolution - 1)));
                vertices[z * side + x] = new Vector3(u * size.X, h * size.Y, v * size.Z);
                uv[z * side + x] = new Vector2(u, v);
            }
        var triangles = new int[(side - 1) * (side - 1) * 6];
        int t = 0;
        for (int z = 0; z < side - 1; z++)
            for (int x = 0; x < side - 1; x++)
            {
                int a = z * side + x, b = a + side;
                (triangles[t], triangles[t + 1], triangles[t + 2]) = (a, b, b + 1);
                (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (a, b + 1, a + 1);
                t += 6;
            }
        mesh.Clear();
        mesh.Vertices = vertices;
        mesh.Uv = uv;
        mesh.Uv2 = uv;
        mesh.Triangles = triangles;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    protected override void OnEnable() => _active.Add(this);

    protected override void OnDisable() => _active.Remove(this);

    /// <summary>The terrain's height at a world point's x and z, in world units, from the nearest sample.</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var data = TerrainData;
        if (data is null) return 0f;
        var local = worldPosition - Transform.Position;
        var size = data.Size;
        int n = data.HeightmapResolution - 1;
        int x = size.X > 0f ? (int)MathF.Round(local.X / size.X * n) : 0;
        int z = size.Z > 0f ? (int)MathF.Round(local.Z / size.Z * n) : 0;
        return data.GetHeight(x, z) * size.Y;
    }
}
