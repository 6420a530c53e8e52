using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using QVFramework;
using Scripting;

[assembly: ScriptWrap(typeof(MyTool.Tools.HyperlinkText), Module = "MyTool.Tools", Order = 110010, Members = new[] { "SetVerticesDirty",
    "OnPointerClick", "OnPointerClick2", "onHyperlinkClick", "GetHyperlinkInfo" })]

namespace MyTool.Tools;

/// <summary>
/// A text whose "&lt;href=NAME&gt;text&lt;/href&gt;" links are drawn in the link colour with an
/// underline, and whose clicks on a link call a script function with the link's name. Only visible
/// glyphs get vertices (no spaces, line feeds or b, i, color and size tags), and a link's range counts
/// exactly those characters before it and in it. Main thread only.
/// </summary>
public class HyperlinkText : Text, IPointerClickHandler
{
    /// <summary>A link: its first vertex, one past its last, its name, hit boxes and the first vertex of each of its lines.</summary>
    public class HyperlinkInfo
    {
        public int startIndex;
        public int endIndex;
        public string? name;
        public readonly List<Rect> boxes = [];
        public readonly List<int> linefeedIndexList = [];
    }

    private static readonly Regex _hrefRegex = new("<href=([^>\\n\\s]+)>(.*?)(</href>)", RegexOptions.Singleline);
    private static readonly string[] _uiSymbols1 = ["b", "i"];
    private static readonly string[] _uiSymbols2 = ["color", "size"];
    private static readonly Regex[] _valueTags = [.. _uiSymbols2.Select(t => new Regex("<" + t + "=(.*?)>"))];

    public ScriptFunction? onHyperlinkClick;
    public Color32 innerTextColor = new(36, 64, 180, 255);
    private string? m_OutputText;
    private readonly List<HyperlinkInfo> m_HrefInfos = [];
    private readonly StringBuilder s_TextBuilder = new();
    private readonly UIVertex[] _quad = new UIVertex[4];
    private readonly List<float> _starts = [], _ends = [];

    public HyperlinkText() => VertexRule = TextVertexRule.VisibleGlyphs;

    /// <summary>The raw text, markup included.</summary>
    public string GetHyperlinkInfo => text;

    public IReadOnlyList<HyperlinkInfo> HrefInfos => m_HrefInfos;

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        m_OutputText = GetOutputText(text);
    }

    /// <summary>Characters of <paramref name="s"/> that get no vertices: spaces, line feeds and the style tags.</summary>
    private int Silent(string s)
    {
        int removed = 0;
        foreach (char c in s) if (c is ' ' or '\n') removed++;
        if (!SupportRichText) return removed;
        foreach (var t in _uiSymbols1)
            removed += s.Length - s.Replace("<" + t + ">", "", StringComparison.Ordinal).Replace("</" + t + ">", "", StringComparison.Ordinal).Length;
        for (int k = 0; k < _uiSymbols2.Length; k++)
            removed += s.Length - _valueTags[k].Replace(s, "").Length
                + s.Length - s.Replace("</" + _uiSymbols2[k] + ">", "", StringComparison.Ordinal).Length;
        return removed;
    }

    protected virtual string GetOutputText(string outputText)
    {
        s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        int p = 0;
        foreach (Match m in _hrefRegex.Matches(outputText))
        {
            s_TextBuilder.Append(outputText, p, m.Index - p);
            string before = s_TextBuilder.ToString();
            string linkText = m.Groups[2].Value;
            int start = (before.Length - Silent(before)) * 4;
            m_HrefInfos.Add(new HyperlinkInfo
            {
                startIndex = start,
                endIndex = start + 4 * (linkText.Length - Silent(linkText)),
                name = m.Groups[1].Value,
            });
            s_TextBuilder.Append(linkText);
            p = m.Index + m.Length;
        }
        s_TextBuilder.Append(outputText, p, outputText.Length - p);
        return s_TextBuilder.ToString();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // The underline's dash glyph first: the generator's list is reused by the text's own layout.
        var dash = GenerateVertices("—");
        bool hasDash = dash.Count >= 4;
        for (int k = 0; hasDash && k < 4; k++) _quad[k] = dash[k];
        var verts = GenerateVertices(m_OutputText ??= GetOutputText(text));
        Span<UIVertex> q = stackalloc UIVertex[4];
        for (int i = 0; i + 3 < verts.Count; i += 4)
        {
            for (int k = 0; k < 4; k++) q[k] = verts[i + k];
            vh.AddUIVertexQuad(q);
        }
        int count = vh.CurrentVertCount;
        foreach (var info in m_HrefInfos)
        {
            info.boxes.Clear();
            info.linefeedIndexList.Clear();
            if (info.startIndex >= count) continue;
            var p0 = vh.GetVertex(info.startIndex).Position;
            float x0 = p0.X, y0 = p0.Y, x1 = p0.X, y1 = p0.Y;
            info.linefeedIndexList.Add(info.startIndex);
            for (int i = info.startIndex; i < info.endIndex && i < count; i++)
            {
                var v = vh.GetVertex(i);
                v.Color = innerTextColor;
                vh.SetUIVertex(v, i);
                var p = v.Position;
                if (i >= info.startIndex + 4 && (i - info.startIndex) % 4 == 0)
                {
                    // A glyph whose top is below the previous glyph's bottom begins a new line.
                    if (p.Y < vh.GetVertex(i - 1).Position.Y)
                    {
                        info.boxes.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
                        info.linefeedIndexList.Add(i);
                        x0 = x1 = p.X;
                        y0 = y1 = p.Y;
                        continue;
                    }
                }
                x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
                y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
            }
            info.boxes.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
        }
        if (hasDash) DrawUnderLine(vh);
    }

    /// <summary>One underline segment per link character, at the lowest glyph bottom of its line.</summary>
    public void DrawUnderLine(VertexHelper vh)
    {
        int count = vh.CurrentVertCount;
        foreach (var info in m_HrefInfos)
        {
            if (info.startIndex >= count) continue;
            _starts.Clear();
            _ends.Clear();
            float lineY = float.MaxValue;
            for (int i = info.startIndex; i < info.endIndex && i < count; i += 4)
            {
                if (info.linefeedIndexList.Contains(i)) Flush(vh, lineY);
                _starts.Add(vh.GetVertex(i + 3).Position.X);
                _ends.Add(vh.GetVertex(i + 2).Position.X);
                lineY = MathF.Min(lineY, vh.GetVertex(i + 2).Position.Y);
            }
            Flush(vh, lineY);
        }
    }

    private void Flush(VertexHelper vh, float lineY)
    {
        for (int k = 0; k < _starts.Count; k++)
            MeshUnderLine(vh, new Vector2(_starts[k], lineY), new Vector2(_ends[k], lineY));
        _starts.Clear();
        _ends.Clear();
    }

    /// <summary>A 4-unit-thick bar from <paramref name="startPos"/> to <paramref name="endPos"/>, 1 unit past each end, in the dash glyph's texture.</summary>
    public void MeshUnderLine(VertexHelper vh, Vector2 startPos, Vector2 endPos)
    {
        Span<UIVertex> q = stackalloc UIVertex[4];
        for (int k = 0; k < 4; k++) { q[k] = _quad[k]; q[k].Color = innerTextColor; }
        q[0].Position = new Vector3(startPos.X - 1f, startPos.Y);
        q[1].Position = new Vector3(endPos.X + 1f, endPos.Y);
        q[2].Position = new Vector3(endPos.X + 1f, endPos.Y + 4f);
        q[3].Position = new Vector3(startPos.X - 1f, startPos.Y + 4f);
        vh.AddUIVertexQuad(q);
    }

    public virtual void OnPointerClick(PointerEventData eventData) => OnPointerClick2(LinkBoxes.LocalPoint(this, eventData));

    /// <summary>Clicks the link under the local point, as a real click would; a script error reaches the caller.</summary>
    public void OnPointerClick2(Vector2 lp)
    {
        foreach (var info in m_HrefInfos)
            foreach (var box in info.boxes)
            {
                if (!box.Contains(lp)) continue;
                QVLog.Log("点击了：" + info.name);
                if (!ScriptRefs.IsNone(onHyperlinkClick)) onHyperlinkClick!.Call(info.name);
                return;
            }
    }
}
