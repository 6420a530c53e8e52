namespace Engine.AI;

/// <summary>The navigation mesh's triangles: shared vertices, three indices per triangle, an area per triangle.</summary>
public readonly record struct NavMeshTriangulation(Vector3[] Vertices, int[] Indices, int[] Areas);
