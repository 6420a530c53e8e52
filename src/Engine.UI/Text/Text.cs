using System.Text;

namespace Engine.UI;

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>Which characters of a text get a quad of four vertices in its generated mesh.</summary>
public enum TextVertexRule
{
    /// <summary>Every laid-out character, blanks included; markup and line feeds get none.</summary>
    LaidOut = 0,

    /// <summary>
    /// Every character of the string, markup and line feeds included (those get empty quads), so
    /// character k owns vertices 4k to 4k + 3; four final vertices follow, which are never drawn.
    /// </summary>
    EveryCharacter = 1,

    /// <summary>Only visible glyphs: none for spaces, line feeds and the b, i, color and size tags.</summary>
    VisibleGlyphs = 2,
}

/// <summary>
/// A UI text: its string laid out in the rectangle with the font (falling back to the system's Latin
/// and CJK fonts for glyphs it lacks), size, line spacing and alignment; rich-text colour, size,
/// bold and italic tags (bold from the bold face of the system's Latin font); wrapping and truncation, or best fit between two sizes. Each laid-out
/// character gets four vertices: the top edge left to right, then the bottom edge right to left
/// (<see cref="VertexRule"/> says which characters count). A "&lt;quad size=S width=W /&gt;" tag
/// reserves S × W by S at its first character. Glyphs are rasterised at the canvas's pixel scale so they stay sharp. Main thread only.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    [SerializeField] private string _text = "";
    [SerializeField] private Font? _font;
    [SerializeField] private int _fontSize = 14;
    [SerializeField] private FontStyle _fontStyle = FontStyle.Normal;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private bool _richText = true;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private bool _resizeTextForBestFit;
    [SerializeField] private int _resizeTextMinSize = 10;
    [SerializeField] private int _resizeTextMaxSize = 40;
    [SerializeField] private TextVertexRule _vertexRule = TextVertexRule.LaidOut;
    private FontAtlas? _atlas;
    private readonly List<UIVertex> _generated = [];
    private bool _atlasRebuildsSuspended, _atlasGrewWhileSuspended;
    private readonly List<Run> _runs = [];
    private readonly Stack<Color32> _colorTags = new();
    private readonly Stack<float> _sizeTags = new();

    private enum RunKind : byte { Glyph, Markup, Quad }

    private readonly record struct Run(int Codepoint, Color32 Color, float Size, bool Italic, bool Bold, int SourceIndex,
        RunKind Kind = RunKind.Glyph, float QuadWidth = 0f, float QuadHeight = 0f);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the scripts read and set it as text")]
    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>Replaces the string without marking anything (a component that rewrites its own text while being marked).</summary>
    protected void ReplaceTextQuietly(string value) => _text = value ?? "";

    public Font? Font { get => _font; set { _font = value; SetAllDirty(); } }
    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(0, value); SetAllDirty(); } }
    public FontStyle FontStyle { get => _fontStyle; set { _fontStyle = value; SetAllDirty(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetAllDirty(); } }
    public bool SupportRichText { get => _richText; set { _richText = value; SetAllDirty(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { _horizontalOverflow = value; SetAllDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { _verticalOverflow = value; SetAllDirty(); } }
    public bool ResizeTextForBestFit { get => _resizeTextForBestFit; set { _resizeTextForBestFit = value; SetAllDirty(); } }
    public int ResizeTextMinSize { get => _resizeTextMinSize; set { _resizeTextMinSize = value; SetAllDirty(); } }
    public int ResizeTextMaxSize { get => _resizeTextMaxSize; set { _resizeTextMaxSize = value; SetAllDirty(); } }

    /// <summary>Which characters get vertices; components that index the mesh by character choose theirs.</summary>
    public TextVertexRule VertexRule { get => _vertexRule; set { _vertexRule = value; SetAllDirty(); } }

    /// <summary>Characters laid out in the shown lines by the last generation (markup not counted).</summary>
    public int CharacterCountVisible { get; private set; }

    /// <summary>The size best fit chose in the last rebuild (the font size without best fit).</summary>
    public int CachedFontSize { get; private set; }

    /// <summary>Lines laid out in the last rebuild.</summary>
    public int LineCount { get; private set; }

    public override Texture? MainTexture => Atlas.Texture;

    private float PixelScale => Canvas is { } c ? c.RootCanvas.ScaleFactor : 1f;

    private FontAtlas Atlas => _atlas ??= FontAtlas.Get(_font, Math.Max(1, (int)MathF.Round(_fontSize * PixelScale)));

    public float PixelsPerUnit => PixelScale;

    // Enabled texts, in enable order, told when an atlas grows. One subscription serves them all:
    // subscribing each text as it is enabled would rebuild the event's list every time a list
    // recycles a cell.
    private static readonly List<Text> _enabled = [];

    static Text() => FontAtlas.Grown += static () =>
    {
        for (int i = 0; i < _enabled.Count; i++)
        {
            var t = _enabled[i];
            if (t._atlasRebuildsSuspended) t._atlasGrewWhileSuspended = true;
            else t.SetVerticesDirty();
        }
    };

    /// <summary>
    /// While suspended, a grown atlas does not mark this text at once (a component building its mesh by
    /// hand asks for it); one growth in the meantime marks it when resumed, so its texture coordinates
    /// are rebuilt all the same.
    /// </summary>
    protected bool AtlasRebuildsSuspended
    {
        get => _atlasRebuildsSuspended;
        set
        {
            _atlasRebuildsSuspended = value;
            if (value || !_atlasGrewWhileSuspended) return;
            _atlasGrewWhileSuspended = false;
            SetVerticesDirty();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _enabled.Add(this);
    }

    protected override void OnDisable()
    {
        _enabled.Remove(this);
        base.OnDisable();
    }

    /// <summary>The characters to lay out, with rich-text tags applied and removed.</summary>
    private void Parse(float baseSize) => Parse(_text, baseSize);

    private void Parse(string s, float baseSize)
    {
        _runs.Clear();
        Color32 baseColor = Color;
        var colors = _colorTags;
        var sizes = _sizeTags;
        colors.Clear();
        sizes.Clear();
        int italic = _fontStyle >= FontStyle.Italic ? 1 : 0;
        int bold = _fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? 1 : 0;
        bool everyChar = _vertexRule == TextVertexRule.EveryCharacter;
        for (int i = 0; i < s.Length; i++)
        {
            Color32 color = colors.Count > 0 ? colors.Peek() : baseColor;
            if (_richText && s[i] == '<' && TryQuad(s, i, out int quadEnd, out float quadSize, out float quadWidth))
            {
                _runs.Add(new Run(0, color, baseSize, false, false, i, RunKind.Quad, quadSize * quadWidth * baseSize / Math.Max(1, _fontSize), quadSize * baseSize / Math.Max(1, _fontSize)));
                if (everyChar)
                    for (int k = i + 1; k <= quadEnd; k++) _runs.Add(new Run(0, color, baseSize, false, false, k, RunKind.Markup));
                i = quadEnd;
                continue;
            }
            if (_richText && s[i] == '<' && TryTag(s, i, out int end, out var name, out var value, out bool closing))
            {
                bool known = true;
                switch (name)
                {
                    case "color":
                        if (closing) { if (colors.Count > 0) colors.Pop(); }
                        else if (TryColor(value, out var c)) colors.Push(c);
                        else known = false;
                        break;
                    case "size":
                        if (closing) { if (sizes.Count > 0) sizes.Pop(); }
                        else if (float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var z)) sizes.Push(z);
                        else known = false;
                        break;
                    case "i": italic += closing ? -1 : 1; break;
                    case "b": bold += closing ? -1 : 1; break;
                    default: known = false; break;
                }
                if (known)
                {
                    if (everyChar)
                        for (int k = i; k <= end; k++) _runs.Add(new Run(0, color, baseSize, false, false, k, RunKind.Markup));
                    i = end;
                    continue;
                }
            }
            int cp = s[i];
            int at = i;
            bool pair = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
            if (pair) cp = char.ConvertToUtf32(s[i], s[++i]);
            _runs.Add(new Run(cp, color, sizes.Count > 0 ? sizes.Peek() * baseSize / Math.Max(1, _fontSize) : baseSize, italic > 0, bold > 0, at));
            if (pair && everyChar) _runs.Add(new Run(0, color, baseSize, false, false, i, RunKind.Markup));
        }
    }

    /// <summary>A "&lt;quad ... size=S ... width=W /&gt;" tag (plain decimal numbers) starting at <paramref name="start"/>.</summary>
    private static bool TryQuad(string s, int start, out int end, out float size, out float width)
    {
        size = width = 0f;
        end = -1;
        if (string.CompareOrdinal(s, start, "<quad ", 0, 6) != 0) return false;
        end = s.IndexOf("/>", start, StringComparison.Ordinal);
        if (end < 0) return false;
        end++;
        var body = s.AsSpan(start + 6, end - 1 - start - 6);
        return Attribute(body, "size=", out size) && Attribute(body, "width=", out width);
    }

    private static bool Attribute(ReadOnlySpan<char> body, string key, out float value)
    {
        value = 0f;
        int at = body.IndexOf(key, StringComparison.Ordinal);
        if (at < 0) return false;
        var rest = body[(at + key.Length)..];
        int stop = rest.IndexOf(' ');
        if (stop >= 0) rest = rest[..stop];
        return float.TryParse(rest, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    private static bool TryTag(string s, int start, out int end, out string name, out string value, out bool closing)
    {
        end = s.IndexOf('>', start);
        name = value = "";
        closing = false;
        if (end < 0) return false;
        var body = s.AsSpan(start + 1, end - start - 1);
        if (body.Length > 0 && body[0] == '/') { closing = true; body = body[1..]; }
        int eq = body.IndexOf('=');
        name = (eq >= 0 ? body[..eq] : body).ToString();
        value = eq >= 0 ? body[(eq + 1)..].ToString().Trim('"', '\'') : "";
        return name.Length > 0;
    }

    private static bool TryColor(string v, out Color32 c)
    {
        c = default;
        var named = v switch
        {
            "red" => "#ff0000ff", "green" => "#008000ff", "blue" => "#0000ffff", "white" => "#ffffffff", "black" => "#000000ff",
            "yellow" => "#ffff00ff", "cyan" => "#00ffffff", "magenta" => "#ff00ffff", "grey" or "gray" => "#808080ff", "orange" => "#ffa500ff",
            _ => v,
        };
        if (named.Length is not (7 or 9) || named[0] != '#') return false;
        if (!uint.TryParse(named.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out var x)) return false;
        if (named.Length == 7) x = (x << 8) | 0xff;
        c = new Color32((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
        return true;
    }

    private readonly record struct Placed(int Run, float X, int Line, float Advance);

    private readonly List<Placed> _placed = [];
    private readonly List<float> _lineWidths = [];

    /// <summary>Lays the runs into lines no wider than <paramref name="width"/> (infinite: no wrapping); returns the line count.</summary>
    private int Layout(float size, float width)
    {
        _placed.Clear();
        _lineWidths.Clear();
        var atlas = FontAtlas.Get(_font, Math.Max(1, (int)MathF.Round(size * PixelScale)));
        float scale = size / atlas.Size;
        float x = 0f;
        int line = 0, lineStart = 0, lastBreak = -1;
        for (int r = 0; r < _runs.Count; r++)
        {
            var kind = _runs[r].Kind;
            if (kind == RunKind.Markup)
            {
                _placed.Add(new Placed(r, x, line, 0f));
                continue;
            }
            int cp = _runs[r].Codepoint;
            if (cp == '\n')
            {
                if (_vertexRule == TextVertexRule.EveryCharacter) _placed.Add(new Placed(r, x, line, 0f));
                _lineWidths.Add(x);
                line++;
                x = 0f;
                lineStart = _placed.Count;
                lastBreak = -1;
                continue;
            }
            float runScale = scale * _runs[r].Size / size;
            float advance = kind == RunKind.Quad ? _runs[r].QuadWidth
                : atlas.TryGetGlyph(cp, out var g, _runs[r].Bold) ? g.Advance * runScale : 0f;
            if (width < float.PositiveInfinity && x + advance > width + 0.01f && _placed.Count > lineStart)
            {
                // Break after the last space of the line, or before this character (CJK text has no spaces).
                int breakAt = lastBreak >= lineStart && cp != ' ' ? lastBreak + 1 : _placed.Count;
                if (cp == ' ') { _placed.Add(new Placed(r, x, line, 0f)); breakAt = _placed.Count; advance = 0f; }
                float lineWidth = breakAt > lineStart ? _placed[breakAt - 1].X + _placed[breakAt - 1].Advance : 0f;
                if (breakAt - 1 >= lineStart && _runs[_placed[breakAt - 1].Run].Codepoint == ' ') lineWidth = _placed[breakAt - 1].X;
                _lineWidths.Add(lineWidth);
                line++;
                float shift = breakAt < _placed.Count ? _placed[breakAt].X : x;
                for (int k = breakAt; k < _placed.Count; k++) _placed[k] = _placed[k] with { X = _placed[k].X - shift, Line = line };
                x -= shift;
                lineStart = breakAt;
                lastBreak = -1;
                if (cp == ' ') continue;
            }
            if (cp == ' ') lastBreak = _placed.Count;
            _placed.Add(new Placed(r, x, line, advance));
            x += advance;
        }
        _lineWidths.Add(x);
        return line + 1;
    }

    private float LineHeight(float size) => MathF.Round(size * 1.15f) * _lineSpacing;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var verts = GenerateVertices(_text);
        int drawn = verts.Count - (_vertexRule == TextVertexRule.EveryCharacter ? 4 : 0);
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (int i = 0; i + 3 < drawn; i += 4)
        {
            for (int k = 0; k < 4; k++) quad[k] = verts[i + k];
            vh.AddUIVertexQuad(quad);
        }
    }

    /// <summary>
    /// Lays <paramref name="s"/> out with this text's settings in its rectangle and gives the
    /// generated vertices, four per character as <see cref="VertexRule"/> says, in local units. The
    /// list is reused by the next call.
    /// </summary>
    protected IReadOnlyList<UIVertex> GenerateVertices(string s) => GenerateVertices(s, _fontSize, _resizeTextForBestFit);

    /// <summary>As <see cref="GenerateVertices(string)"/> at font size <paramref name="fontSize"/>, best fit as <paramref name="bestFit"/> says.</summary>
    protected IReadOnlyList<UIVertex> GenerateVertices(string s, int fontSize, bool bestFit)
    {
        _generated.Clear();
        var rect = RectTransform.Rect;
        float size = fontSize;
        bool wrap = _horizontalOverflow == HorizontalWrapMode.Wrap;
        Parse(s, size);
        if (bestFit)
        {
            // Largest size whose lines fit the rectangle; the smallest one when none does.
            for (size = _resizeTextMaxSize; size > _resizeTextMinSize; size--)
            {
                Parse(s, size);
                int n = Layout(size, wrap ? rect.Width : float.PositiveInfinity);
                bool fitsWidth = wrap || _lineWidths.Max() <= rect.Width;
                if (fitsWidth && n * LineHeight(size) <= rect.Height + 0.01f) break;
            }
            size = Math.Max(size, _resizeTextMinSize);
            Parse(s, size);
        }
        CachedFontSize = (int)size;
        int lines = Layout(size, wrap ? rect.Width : float.PositiveInfinity);
        float lineHeight = LineHeight(size);
        if (_verticalOverflow == VerticalWrapMode.Truncate && lineHeight > 0f)
            lines = Math.Min(lines, Math.Max(0, (int)MathF.Floor((rect.Height + 0.01f) / lineHeight)));
        LineCount = lines;
        var atlas = FontAtlas.Get(_font, Math.Max(1, (int)MathF.Round(size * PixelScale)));
        _atlas = atlas;
        float scale = size / atlas.Size;
        float totalHeight = lines * lineHeight;
        int column = (int)_alignment % 3, row = (int)_alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + (rect.Height + totalHeight) * 0.5f,
            _ => rect.YMin + totalHeight,
        };
        // The baseline sits where the bottom of an x sits.
        float ascent = atlas.TryGetGlyph('x', out var xg) ? (xg.OffsetY + xg.Height) * scale : size * 0.8f;
        float tw = atlas.Texture.Width, th = atlas.Texture.Height;
        int visible = 0;
        float endX = rect.XMin, endY = top - ascent;
        foreach (var p in _placed)
        {
            if (p.Line >= lines) break;
            var run = _runs[p.Run];
            float lineWidth = _lineWidths[p.Line];
            float left = column switch { 0 => rect.XMin, 1 => rect.X + (rect.Width - lineWidth) * 0.5f, _ => rect.XMax - lineWidth };
            float lineTop = MathF.Round((top - p.Line * lineHeight) * PixelScale) / PixelScale;
            float baseline = lineTop - ascent;
            float px = MathF.Round((left + p.X) * PixelScale) / PixelScale;
            endX = px + p.Advance;
            endY = baseline;
            if (run.Kind == RunKind.Markup || run.Codepoint == '\n')
            {
                Empty(px, baseline, run.Color);
                continue;
            }
            visible++;
            if (run.Kind == RunKind.Quad)
            {
                Add(px, baseline + run.QuadHeight, px + run.QuadWidth, baseline, 0f, run.Color, default);
                continue;
            }
            if (_vertexRule == TextVertexRule.VisibleGlyphs && run.Codepoint == ' ') continue;
            float runScale = scale * run.Size / size;
            atlas.TryGetGlyph(run.Codepoint, out var g, run.Bold);
            float x0 = px + g.OffsetX * runScale;
            float y1 = lineTop - g.OffsetY * runScale;
            float x1 = x0 + g.Width * runScale, y0 = y1 - g.Height * runScale;
            float slant = run.Italic ? (y1 - y0) * 0.2f : 0f;
            Add(x0, y1, x1, y0, slant, run.Color, new Vector4(g.X / tw, g.Y / th, (g.X + g.Width) / tw, (g.Y + g.Height) / th));
        }
        CharacterCountVisible = visible;
        if (_vertexRule == TextVertexRule.EveryCharacter) Empty(endX, endY, Color);
        return _generated;
    }

    private void Empty(float x, float y, Color32 color)
    {
        var v = new UIVertex { Position = new Vector3(x, y), Color = color, Normal = Vector3.Back, Tangent = new Vector4(1f, 0f, 0f, -1f) };
        for (int k = 0; k < 4; k++) _generated.Add(v);
    }

    /// <summary>A quad from (x0, y1) top left to (x1, y0) bottom right; uv holds (u0, v0, u1, v1).</summary>
    private void Add(float x0, float y1, float x1, float y0, float slant, Color32 color, Vector4 uv)
    {
        var v = new UIVertex { Color = color, Normal = Vector3.Back, Tangent = new Vector4(1f, 0f, 0f, -1f) };
        v.Position = new Vector3(x0 + slant, y1); v.Uv0 = new Vector4(uv.X, uv.W, 0f, 0f); _generated.Add(v);
        v.Position = new Vector3(x1 + slant, y1); v.Uv0 = new Vector4(uv.Z, uv.W, 0f, 0f); _generated.Add(v);
        v.Position = new Vector3(x1, y0); v.Uv0 = new Vector4(uv.Z, uv.Y, 0f, 0f); _generated.Add(v);
        v.Position = new Vector3(x0, y0); v.Uv0 = new Vector4(uv.X, uv.Y, 0f, 0f); _generated.Add(v);
    }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0f;
    public float MinHeight => 0f;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;

    /// <summary>The width of the longest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            Parse(_fontSize);
            Layout(_fontSize, float.PositiveInfinity);
            return _lineWidths.Count == 0 ? 0f : _lineWidths.Max();
        }
    }

    /// <summary>The height of the lines, wrapped at the current width when wrapping.</summary>
    public float PreferredHeight
    {
        get
        {
            Parse(_fontSize);
            int n = Layout(_fontSize, _horizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : float.PositiveInfinity);
            return n * LineHeight(_fontSize);
        }
    }

    /// <summary>The text without rich-text tags.</summary>
    public string PlainText
    {
        get
        {
            Parse(_fontSize);
            var sb = new StringBuilder();
            foreach (var r in _runs) if (r.Kind == RunKind.Glyph) sb.Append(char.ConvertFromUtf32(r.Codepoint));
            return sb.ToString();
        }
    }
}
