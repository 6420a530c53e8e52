namespace Engine;

/// <summary>
/// One or more closed outlines (paths) of points in the object's space, shifted by
/// <see cref="Collider2D.Offset"/>; a point is inside by the even-odd rule, so outlines may be concave
/// and a path inside another makes a hole. Starts as a unit square.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField] private Vector2[][] _paths = [[new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]];

    /// <summary>The first path; setting it makes it the only one.</summary>
    public Vector2[] Points
    {
        get => _paths.Length > 0 ? (Vector2[])_paths[0].Clone() : [];
        set => _paths = [value is null ? [] : (Vector2[])value.Clone()];
    }

    /// <summary>Most paths one collider keeps; a count beyond it is refused rather than allocated.</summary>
    private const int MaxPathCount = 4096;

    /// <summary>Number of paths; growing adds empty ones, shrinking drops the last ones.</summary>
    public int PathCount
    {
        get => _paths.Length;
        set
        {
            if (value > MaxPathCount)
            {
                Log.Error($"PolygonCollider2D {Name}: {value} paths is more than {MaxPathCount}");
                return;
            }
            int n = Math.Max(0, value);
            var next = new Vector2[n][];
            for (int i = 0; i < n; i++) next[i] = i < _paths.Length ? _paths[i] : [];
            _paths = next;
        }
    }

    public int GetTotalPointCount() => _paths.Sum(p => p.Length);

    public Vector2[] GetPath(int index)
    {
        if (index < 0 || index >= _paths.Length)
        {
            Log.Error($"PolygonCollider2D {Name}: path {index} does not exist ({_paths.Length} paths)");
            return [];
        }
        return (Vector2[])_paths[index].Clone();
    }

    /// <summary>Sets one path, or adds it as the next one; an outline needs three points to count.</summary>
    public void SetPath(int index, Vector2[] points)
    {
        if (index < 0 || index > _paths.Length || index >= MaxPathCount)
        {
            Log.Error($"PolygonCollider2D {Name}: path index {index} is outside 0..{_paths.Length}");
            return;
        }
        if (index == _paths.Length) PathCount = index + 1;
        _paths[index] = points is null ? [] : (Vector2[])points.Clone();
    }

    internal override IReadOnlyList<Vector2[]> LocalPaths()
    {
        var c = Offset;
        return [.. _paths.Select(p => p.Select(v => v + c).ToArray())];
    }
}
