using Engine.Rendering;

namespace Engine;

/// <summary>
/// Draws a sprite as a textured quad (or its outline mesh) in the object's plane, one world unit per
/// the sprite's pixels-per-unit, tinted by <see cref="Color"/> and mirrored by the flips. The material
/// (the sprite shader when none is set) is drawn with the sprite's texture. Main thread only.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private readonly Mesh _mesh = new() { Name = "Sprite" };
    private readonly TexturedDrawMaterial _draw = new("Sprites/Default");
    private readonly Material?[] _drawMaterials = new Material?[1];
    private (Sprite? Sprite, Color Color, bool FlipX, bool FlipY) _built;

    [SerializeField] private Sprite? _sprite;
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _flipX;
    [SerializeField] private bool _flipY;

    public Sprite? Sprite { get => _sprite ? _sprite : null; set => _sprite = value; }

    public Color Color { get => _color; set => _color = value; }

    public bool FlipX { get => _flipX; set => _flipX = value; }

    public bool FlipY { get => _flipY; set => _flipY = value; }

    internal override Mesh? GetMesh()
    {
        var sprite = Sprite;
        if (sprite is null) return null;
        var key = (sprite, _color, _flipX, _flipY);
        if (key == _built && _mesh.VertexCount > 0) return _mesh;
        _built = key;
        var points = sprite.Vertices;
        var uv = sprite.MeshUv;
        float unit = 1f / sprite.PixelsPerUnit;
        float sx = _flipX ? -unit : unit, sy = _flipY ? -unit : unit;
        var vertices = new Vector3[points.Length];
        var colours = new Color[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            vertices[i] = new Vector3(points[i].X * sx, points[i].Y * sy, 0f);
            colours[i] = _color;
        }
        _mesh.Clear();
        _mesh.Vertices = vertices;
        _mesh.Uv = uv;
        _mesh.Colors = colours;
        _mesh.Triangles = [.. sprite.Triangles.Select(t => (int)t)];
        return _mesh;
    }

    internal override Material?[] GetDrawMaterials()
    {
        _drawMaterials[0] = _draw.Get(SharedMaterial, Sprite?.Texture);
        return _drawMaterials;
    }
}
