namespace Engine.AI;

/// <summary>A path over the navigation mesh as its corner points, start and end included.</summary>
public sealed class NavMeshPath
{
    internal Vector3[] CornerPoints = [];

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public Vector3[] Corners => (Vector3[])CornerPoints.Clone();

    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, CornerPoints.Length);
        Array.Copy(CornerPoints, results, n);
        return n;
    }

    public void ClearCorners()
    {
        CornerPoints = [];
        Status = NavMeshPathStatus.PathInvalid;
    }
}
