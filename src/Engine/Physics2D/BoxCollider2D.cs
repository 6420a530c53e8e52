namespace Engine;

/// <summary>A rectangle given by its size around <see cref="Collider2D.Offset"/> in the object's space.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 _size = Vector2.One;

    public Vector2 Size { get => _size; set => _size = Vector2.Max(value, Vector2.Zero); }

    internal override IReadOnlyList<Vector2[]> LocalPaths()
    {
        var h = _size * 0.5f;
        var c = Offset;
        return [[new(c.X - h.X, c.Y - h.Y), new(c.X + h.X, c.Y - h.Y), new(c.X + h.X, c.Y + h.Y), new(c.X - h.X, c.Y + h.Y)]];
    }
}
