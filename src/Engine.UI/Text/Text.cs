using System.Text;

namespace Engine.UI;

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>
/// A UI text: its string laid out in the rectangle with the font (falling back to the system's Latin
/// and CJK fonts for glyphs it lacks), size, line spacing and alignment; rich-text colour, size,
/// bold and italic tags (bold from the bold face of the system's Latin font); wrapping and truncation, or best fit between two sizes. Each laid-out
/// character gets four vertices: the top edge left to right, then the bottom edge right to left.
/// Glyphs are rasterised at the canvas's pixel scale so they stay sharp. Main thread only.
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
    private FontAtlas? _atlas;
    private readonly List<Run> _runs = [];
    private readonly Stack<Color32> _colorTags = new();
    private readonly Stack<float> _sizeTags = new();

    private readonly record struct Run(int Codepoint, Color32 Color, float Size, bool Italic, bool Bold, int SourceIndex);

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
        for (int i = 0; i < _enabled.Count; i++) _enabled[i].SetVerticesDirty();
    };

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
    private void Parse(float baseSize)
    {
        _runs.Clear();
        Color32 baseColor = Color;
        var colors = _colorTags;
        var sizes = _sizeTags;
        colors.Clear();
        sizes.Clear();
        int italic = _fontStyle >= FontStyle.Italic ? 1 : 0;
        int bold = _fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? 1 : 0;
        var s = _text;
        for (int i = 0; i < s.Length; i++)
        {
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
                    i = end;
                    continue;
                }
            }
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[++i]);
            _runs.Add(new Run(cp, colors.Count > 0 ? colors.Peek() : baseColor, sizes.Count > 0 ? sizes.Peek() * baseSize / Math.Max(1, _fontSize) : baseSize, italic > 0, bold > 0, i));
        }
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
        value = eq >= 0 ? body[(eq + 1)..].ToString().Trim('"') : "";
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
            int cp = _runs[r].Codepoint;
            if (cp == '\n')
            {
                _lineWidths.Add(x);
                line++;
                x = 0f;
                lineStart = _placed.Count;
                lastBreak = -1;
                continue;
            }
            float runScale = scale * _runs[r].Size / size;
            float advance = atlas.TryGetGlyph(cp, out var g, _runs[r].Bold) ? g.Advance * runScale : 0f;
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
        var rect = RectTransform.Rect;
        float size = _fontSize;
        bool wrap = _horizontalOverflow == HorizontalWrapMode.Wrap;
        Parse(size);
        if (_resizeTextForBestFit)
        {
            // Largest size whose lines fit the rectangle; the smallest one when none does.
            for (size = _resizeTextMaxSize; size > _resizeTextMinSize; size--)
            {
                Parse(size);
                int n = Layout(size, wrap ? rect.Width : float.PositiveInfinity);
                bool fitsWidth = wrap || _lineWidths.Max() <= rect.Width;
                if (fitsWidth && n * LineHeight(size) <= rect.Height + 0.01f) break;
            }
            size = Math.Max(size, _resizeTextMinSize);
            Parse(size);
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
        float tw = atlas.Texture.Width, th = atlas.Texture.Height;
        foreach (var p in _placed)
        {
            if (p.Line >= lines) break;
            var run = _runs[p.Run];
            float lineWidth = _lineWidths[p.Line];
            float left = column switch { 0 => rect.XMin, 1 => rect.X + (rect.Width - lineWidth) * 0.5f, _ => rect.XMax - lineWidth };
            float runScale = scale * run.Size / size;
            atlas.TryGetGlyph(run.Codepoint, out var g, run.Bold);
            float x0 = MathF.Round((left + p.X) * PixelScale) / PixelScale + g.OffsetX * runScale;
            float lineTop = MathF.Round((top - p.Line * lineHeight) * PixelScale) / PixelScale;
            float y1 = lineTop - g.OffsetY * runScale;
            float x1 = x0 + g.Width * runScale, y0 = y1 - g.Height * runScale;
            float slant = run.Italic ? (y1 - y0) * 0.2f : 0f;
            float u0 = g.X / tw, v0 = g.Y / th, u1 = (g.X + g.Width) / tw, v1 = (g.Y + g.Height) / th;
            int start = vh.CurrentVertCount;
            vh.AddVert(new Vector3(x0 + slant, y1), run.Color, new Vector4(u0, v1, 0f, 0f));
            vh.AddVert(new Vector3(x1 + slant, y1), run.Color, new Vector4(u1, v1, 0f, 0f));
            vh.AddVert(new Vector3(x1, y0), run.Color, new Vector4(u1, v0, 0f, 0f));
            vh.AddVert(new Vector3(x0, y0), run.Color, new Vector4(u0, v0, 0f, 0f));
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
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
            foreach (var r in _runs) sb.Append(char.ConvertFromUtf32(r.Codepoint));
            return sb.ToString();
        }
    }
}
