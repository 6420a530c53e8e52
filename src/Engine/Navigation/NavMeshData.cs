namespace Engine.AI;

/// <summary>
/// Walkable triangles in world space (triangles sharing an edge, by equal end points, are
/// neighbours), each with its area. Made from given triangles, or empty and then filled by
/// <see cref="NavMeshBuilder"/>, which replaces its triangles on every update; the navigation mesh
/// picks up the change at its next query.
/// </summary>
public sealed class NavMeshData
{
    public NavMeshData() : this(0) { }

    public NavMeshData(int agentTypeId) => AgentTypeId = agentTypeId;

    public NavMeshData(Vector3[] vertices, int[] triangles, int area = 0)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0 || triangles.Any(i => i < 0 || i >= vertices.Length))
            throw new ArgumentException("triangle indices must come in threes and name existing vertices", nameof(triangles));
        area = Math.Clamp(area, 0, 31);
        var areas = new int[triangles.Length / 3];
        Array.Fill(areas, area);
        Replace((Vector3[])vertices.Clone(), (int[])triangles.Clone(), areas);
    }

    /// <summary>Grows whenever any data set's triangles are replaced.</summary>
    internal static int AnyChangeStamp { get; private set; }

    public int AgentTypeId { get; }

    public Vector3[] Vertices { get; private set; } = [];

    public int[] Triangles { get; private set; } = [];

    /// <summary>The area of each triangle.</summary>
    public int[] Areas { get; private set; } = [];

    /// <summary>The area of the first triangle (0 without triangles).</summary>
    public int Area => Areas.Length > 0 ? Areas[0] : 0;

    /// <summary>The box around the triangles.</summary>
    public Bounds SourceBounds { get; private set; }

    internal void Replace(Vector3[] vertices, int[] triangles, int[] areas)
    {
        Vertices = vertices;
        Triangles = triangles;
        Areas = areas;
        var box = new Bounds(vertices.Length > 0 ? vertices[0] : Vector3.Zero, Vector3.Zero);
        foreach (var v in vertices) box.Encapsulate(v);
        SourceBounds = box;
        AnyChangeStamp++;
    }
}
