namespace Engine.AI;

/// <summary>A path over the navigation mesh as its corner points, start and end included; a path kept and passed again is refilled in place.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> CornerPoints = [];

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public Vector3[] Corners => [.. CornerPoints];

    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, CornerPoints.Count);
        CornerPoints.CopyTo(0, results, 0, n);
        return n;
    }

    public void ClearCorners()
    {
        CornerPoints.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }
}
