namespace Engine.AI;

/// <summary>Walkable triangles in world space (triangles sharing an edge, by equal end points, are neighbours), all of one area.</summary>
public sealed class NavMeshData
{
    public NavMeshData(Vector3[] vertices, int[] triangles, int area = 0)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0 || triangles.Any(i => i < 0 || i >= vertices.Length))
            throw new ArgumentException("triangle indices must come in threes and name existing vertices", nameof(triangles));
        Vertices = (Vector3[])vertices.Clone();
        Triangles = (int[])triangles.Clone();
        Area = Math.Clamp(area, 0, 31);
    }

    public Vector3[] Vertices { get; }
    public int[] Triangles { get; }
    public int Area { get; }
}
