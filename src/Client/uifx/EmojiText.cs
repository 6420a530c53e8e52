using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using QVFramework;

[assembly: Scripting.ScriptWrap(typeof(EmojiText), Order = 20150, Members = new[] { "GetText", "SetText", "SetVerticesDirty",
    "OnPointerClick", "onHrefClick", "s_HrefRegex" })]

/// <summary>A link of a rich text: its vertex range, its name and its hit boxes, one per line.</summary>
public class HrefInfo_
{
    public int startIndex;
    public int endIndex;
    public string? name;
    public readonly List<Rect> boxes = [];
}

/// <summary>
/// The chat line: a text whose known "[key]" emoji are drawn as one square picture from the emoji
/// atlas (its cell in the second texture coordinates) and whose "&lt;a href=NAME&gt;text&lt;/a&gt;"
/// links are drawn in the link colour and answer clicks with their name. Every character of the laid-out
/// text owns four vertices, so link records index the mesh by character. Main thread only.
/// </summary>
public class EmojiText : Text, IPointerClickHandler
{
    public delegate void VoidOnHrefClick(string hefName);

    /// <summary>An emoji's cell in the atlas (lower-left corner and side, in texture coordinates) and the matched key's length.</summary>
    public struct EmojiInfo
    {
        public float x;
        public float y;
        public float size;
        public int len;
    }

    /// <summary>A link of the output text: first and last vertex index, name and hit boxes.</summary>
    public class HrefInfo
    {
        public int startIndex;
        public int endIndex;
        public string? name;
        public readonly List<Rect> boxes = [];
    }

    public const bool EMOJI_LARGE = true;

    public static Dictionary<string, EmojiInfo>? EmojiIndex;

    private static readonly Regex _hrefRegex = new("<a href=([^>\\n\\s]+)>(.*?)(</a>)", RegexOptions.Singleline);
    private static readonly Regex _emojiKey = new("\\[[a-z0-9A-Z]+\\]", RegexOptions.None);
    private static readonly StringBuilder _textBuilder = new();

    public string mHerfColor = "#9ed7ff";
    public VoidOnHrefClick? onHrefClick;
    private string? m_OutputText;
    private readonly UIVertex[] m_TempVerts = new UIVertex[4];
    private readonly List<HrefInfo> m_HrefInfos = [];
    // The records' indices as the output text gave them: each rebuild adjusts them afresh.
    private readonly List<(int Start, int End)> _unadjusted = [];
    private readonly Dictionary<int, EmojiInfo> _emojis = [];

    public EmojiText() => VertexRule = TextVertexRule.EveryCharacter;

    /// <summary>The link markup pattern: group 1 the name, group 2 the text.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the scripts read it by this name")]
    public static Regex s_HrefRegex => _hrefRegex;

    /// <summary>The links of the text as laid out, in text order.</summary>
    public IReadOnlyList<HrefInfo> HrefInfos => m_HrefInfos;

    /// <summary>The text actually laid out.</summary>
    public string? OutputText => m_OutputText;

    public string GetText() => text;

    public void SetText(string str, string herfcolor)
    {
        mHerfColor = herfcolor;
        text = str;
    }

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        m_OutputText = GetOutputText(text);
    }

    /// <summary>The text with every link reduced to its text in the link colour; the link records are rebuilt.</summary>
    protected virtual string GetOutputText(string outputText)
    {
        _textBuilder.Clear();
        m_HrefInfos.Clear();
        _unadjusted.Clear();
        int p = 0;
        foreach (Match m in _hrefRegex.Matches(outputText))
        {
            _textBuilder.Append(outputText, p, m.Index - p);
            _textBuilder.Append("<color='").Append(mHerfColor).Append("'>");
            var g = m.Groups[2];
            var info = new HrefInfo
            {
                startIndex = _textBuilder.Length * 4,
                endIndex = (_textBuilder.Length + g.Length) * 4 - 1,
                name = m.Groups[1].Value,
            };
            m_HrefInfos.Add(info);
            _unadjusted.Add((info.startIndex, info.endIndex));
            _textBuilder.Append(g.Value);
            _textBuilder.Append("</color>");
            p = m.Index + m.Length;
        }
        _textBuilder.Append(outputText, p, outputText.Length - p);
        return _textBuilder.ToString();
    }

    /// <summary>
    /// Moves the records after an emoji at vertex <paramref name="imgIndex"/> back by the vertices its
    /// key's other characters no longer emit.
    /// </summary>
    public void HrefInfosIndexAdjust(int imgIndex, int keyLength)
    {
        int removed = 4 * (keyLength - 1);
        foreach (var info in m_HrefInfos)
        {
            if (info.startIndex <= imgIndex) continue;
            info.startIndex -= removed;
            info.endIndex -= removed;
        }
    }

    /// <summary>Reads the emoji table from the built-in text resource "emoji", once per process.</summary>
    private static Dictionary<string, EmojiInfo> LoadEmojiIndex()
    {
        var index = new Dictionary<string, EmojiInfo>(StringComparer.Ordinal);
        var asset = Resources.Load<TextAsset>("emoji");
        if (asset is null) return index;
        var lines = asset.Text.Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var cols = lines[i].Split('\t');
            if (cols.Length < 6) continue;
            if (!float.TryParse(cols[3].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(cols[4].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                || !float.TryParse(cols[5].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float size))
            {
                Log.Warning("emoji: line " + i + " has no cell: " + lines[i].TrimEnd());
                continue;
            }
            index.TryAdd(cols[1], new EmojiInfo { x = x, y = y, size = size });
        }
        return index;
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        EmojiIndex ??= LoadEmojiIndex();
        string output = m_OutputText ??= GetOutputText(text);
        for (int i = 0; i < m_HrefInfos.Count; i++)
            (m_HrefInfos[i].startIndex, m_HrefInfos[i].endIndex) = _unadjusted[i];
        _emojis.Clear();
        if (SupportRichText)
            foreach (Match m in _emojiKey.Matches(output))
                if (EmojiIndex.TryGetValue(m.Value, out var cell)) _emojis[m.Index] = cell with { len = m.Length };

        AtlasRebuildsSuspended = true;
        try
        {
            Build(toFill, GenerateVertices(output));
        }
        finally
        {
            AtlasRebuildsSuspended = false;
        }
        foreach (var info in m_HrefInfos) TextLinkBoxes.Build(toFill, info.startIndex, info.endIndex, info.boxes);
    }

    private void Build(VertexHelper toFill, IReadOnlyList<UIVertex> verts)
    {
        var rect = RectTransform.Rect;
        int column = (int)Alignment % 3, row = (int)Alignment / 3;
        var refPoint = new Vector2(rect.XMin + rect.Width * column * 0.5f, rect.YMin + rect.Height * (2 - row) * 0.5f);
        var offset = PixelAdjustPoint(refPoint) - refPoint;
        int vertCount = verts.Count - 4;
        toFill.Clear();
        var quad = m_TempVerts;
        if (offset != Vector2.Zero)
        {
            for (int i = 0; i < vertCount; i++)
            {
                int slot = i & 3;
                quad[slot] = verts[i];
                quad[slot].Position.X += offset.X;
                quad[slot].Position.Y += offset.Y;
                if (slot == 3) toFill.AddUIVertexQuad(quad);
            }
        }
        else
        {
            EmojiWalk(verts, vertCount, toFill);
        }
    }

    private void EmojiWalk(IReadOnlyList<UIVertex> verts, int vertCount, VertexHelper toFill)
    {
        var quad = m_TempVerts;
        int total = verts.Count;
        float lineBottom = vertCount > 3 ? verts[3].Position.Y : 0f, shift = 0f, pendingShift = 0f;
        int idx = 0;
        while (idx < vertCount)
        {
            int slot = idx & 3;
            if (!_emojis.TryGetValue(idx / 4, out var e))
            {
                if (slot == 0 && verts[idx].Position.Y < lineBottom)
                {
                    lineBottom = verts[idx + 3].Position.Y;
                    shift = pendingShift;
                    pendingShift = 0f;
                }
                quad[slot] = verts[idx];
                quad[slot].Position.X -= shift;
                if (slot == 3) toFill.AddUIVertexQuad(quad);
                idx++;
                continue;
            }

            HrefInfosIndexAdjust(idx, e.len);
            quad[0] = verts[idx + 3];
            quad[1] = verts[idx + 2];
            quad[2] = verts[idx + 1];
            quad[3] = verts[idx];
            float w = verts[idx + 1].Position.X - verts[idx].Position.X;
            quad[2].Position.X += 3f * w;
            quad[1].Position.X += 3f * w;
            float d = (quad[2].Position.X - quad[3].Position.X) - (quad[2].Position.Y - quad[1].Position.Y);
            quad[2].Position.X -= d;
            quad[1].Position.X -= d;
            if (verts[idx].Position.Y < lineBottom)
            {
                lineBottom = verts[idx + 3].Position.Y;
                shift = pendingShift;
                pendingShift = 0f;
            }
            float nextShift = shift;
            int wrapStart = idx + 4;
            bool found = false;
            for (int n = e.len - 1; n >= 1; n--)
            {
                int j = idx + 4 * n;
                if (j + 3 < total && verts[j + 3].Position.Y >= verts[idx + 3].Position.Y)
                {
                    nextShift = shift + (verts[j + 1].Position.X - quad[2].Position.X);
                    wrapStart = n < e.len - 1 ? idx + 4 * (n + 1) : -1;
                    found = true;
                    break;
                }
            }
            if (!found) wrapStart = idx + 4;
            int after = idx + 4 * e.len;
            if (wrapStart >= 0 && after < total) pendingShift = verts[after].Position.X - verts[wrapStart].Position.X;
            float j2 = e.size * 0.03125f * 0.5f;
            for (int k = 0; k < 4; k++) quad[k].Position.X -= shift;
            quad[0].Uv1 = new Vector4(e.x + j2, e.y + j2, 0f, 0f);
            quad[1].Uv1 = new Vector4(e.x + e.size - j2, e.y + j2, 0f, 0f);
            quad[2].Uv1 = new Vector4(e.x + e.size - j2, e.y + e.size - j2, 0f, 0f);
            quad[3].Uv1 = new Vector4(e.x + j2, e.y + e.size - j2, 0f, 0f);
            toFill.AddUIVertexQuad(quad);
            shift = nextShift;
            idx = after;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        var lp = LinkBoxes.LocalPoint(this, eventData);
        foreach (var info in m_HrefInfos)
            foreach (var box in info.boxes)
            {
                if (!box.Contains(lp)) continue;
                onHrefClick?.Invoke(info.name!);
                QVLog.Log("点击了:" + info.name);
                return;
            }
    }
}
