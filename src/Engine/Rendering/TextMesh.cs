namespace Engine;

/// <summary>
/// A text placed in the 3D scene, drawn by the mesh renderer on its object: glyph quads in the
/// object's x-y plane, read from its -z side (looking along the transform's forward). Ten glyph
/// pixels make one unit at a character size of 1; the anchor says which point of the text block
/// sits on the object's origin, the alignment how its lines line up. Main thread only.
/// </summary>
public class TextMesh : Component
{
    /// <summary>The glyph size used when the font size is 0.</summary>
    public const int DefaultFontSize = 13;

    private const float PixelsPerUnit = 10f;
    private readonly Mesh _mesh = new() { Name = "TextMesh" };
    private (string Text, int Size, float CharacterSize, TextAnchor Anchor, TextAlignment Alignment, Color Color, Font? Font, float LineSpacing, Texture2D? Atlas)? _built;

    [SerializeField] private string _text = "";
    [SerializeField] private int _fontSize;
    [SerializeField] private float _characterSize = 1f;
    [SerializeField] private TextAnchor _anchor = TextAnchor.UpperLeft;
    [SerializeField] private TextAlignment _alignment = TextAlignment.Left;
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private Font? _font;

    public string Text { get => _text; set => _text = value ?? ""; }

    /// <summary>Glyph size in pixels; 0 takes <see cref="DefaultFontSize"/>.</summary>
    public int FontSize { get => _fontSize; set => _fontSize = Math.Clamp(value, 0, 512); }

    public float CharacterSize { get => _characterSize; set => _characterSize = value; }

    public TextAnchor Anchor { get => _anchor; set => _anchor = value; }

    public TextAlignment Alignment { get => _alignment; set => _alignment = value; }

    public Color Color { get => _color; set => _color = value; }

    public float LineSpacing { get => _lineSpacing; set => _lineSpacing = value; }

    /// <summary>The font; none draws with the system's fall-back chain.</summary>
    public Font? Font { get => _font ? _font : null; set => _font = value; }

    private FontAtlas Atlas => FontAtlas.Get(Font, _fontSize > 0 ? _fontSize : DefaultFontSize);

    /// <summary>The glyph texture the mesh's texture coordinates point into.</summary>
    internal Texture2D AtlasTexture => Atlas.Texture;

    private readonly List<int> _codepoints = [];

    /// <summary>The glyph quads of the text, rebuilt when a setting or the atlas changed; none for an empty text.</summary>
    internal Mesh? GetMesh()
    {
        if (_text.Length == 0) return null;
        var atlas = Atlas;
        // Glyphs are rasterised first: a new glyph can grow the atlas and move every coordinate.
        // Runs for every draw: the list is kept and refilled.
        var codepoints = _codepoints;
        codepoints.Clear();
        for (int i = 0; i < _text.Length; i += char.IsSurrogatePair(_text, i) ? 2 : 1)
        {
            int cp = char.ConvertToUtf32(_text, i);
            codepoints.Add(cp);
            if (cp != '\n') atlas.TryGetGlyph(cp, out _);
        }
        var key = (_text, atlas.Size, _characterSize, _anchor, _alignment, _color, Font, _lineSpacing, atlas.Texture);
        if (_built == key) return _mesh;
        _built = key;
        Build(codepoints, atlas);
        return _mesh.VertexCount > 0 ? _mesh : null;
    }

    private void Build(List<int> codepoints, FontAtlas atlas)
    {
        var lines = new List<List<int>> { new() };
        foreach (int cp in codepoints)
            if (cp == '\n') lines.Add([]);
            else lines[^1].Add(cp);
        var widths = lines.Select(l => l.Sum(cp => atlas.TryGetGlyph(cp, out var g) ? g.Advance : 0)).ToList();
        float blockWidth = widths.Max();
        float lineHeight = MathF.Round(atlas.Size * 1.15f) * _lineSpacing;
        float blockHeight = lines.Count * lineHeight;
        int column = (int)_anchor % 3, row = (int)_anchor / 3;
        float left = column switch { 0 => 0f, 1 => -blockWidth * 0.5f, _ => -blockWidth };
        float top = row switch { 0 => 0f, 1 => blockHeight * 0.5f, _ => blockHeight };
        float unit = _characterSize / PixelsPerUnit;
        float tw = atlas.Texture.Width, th = atlas.Texture.Height;
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        for (int l = 0; l < lines.Count; l++)
        {
            float x = left + _alignment switch
            {
                TextAlignment.Center => (blockWidth - widths[l]) * 0.5f,
                TextAlignment.Right => blockWidth - widths[l],
                _ => 0f,
            };
            float lineTop = top - l * lineHeight;
            foreach (int cp in lines[l])
            {
                if (!atlas.TryGetGlyph(cp, out var g)) continue;
                if (g.Width > 0 && g.Height > 0)
                {
                    float x0 = x + g.OffsetX, y1 = lineTop - g.OffsetY, x1 = x0 + g.Width, y0 = y1 - g.Height;
                    int v = vertices.Count;
                    vertices.AddRange([new(x0 * unit, y0 * unit, 0f), new(x0 * unit, y1 * unit, 0f), new(x1 * unit, y1 * unit, 0f), new(x1 * unit, y0 * unit, 0f)]);
                    float u0 = g.X / tw, v0 = g.Y / th, u1 = (g.X + g.Width) / tw, v1 = (g.Y + g.Height) / th;
                    uv.AddRange([new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0)]);
                    triangles.AddRange([v, v + 1, v + 2, v, v + 2, v + 3]);
                }
                x += g.Advance;
            }
        }
        _mesh.Clear();
        _mesh.Vertices = [.. vertices];
        _mesh.Uv = [.. uv];
        _mesh.Colors = [.. Enumerable.Repeat(_color, vertices.Count)];
        _mesh.Triangles = [.. triangles];
    }
}
