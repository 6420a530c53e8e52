using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using QVFramework;
using Scripting;

/// <summary>
/// A UI text whose "&lt;a i=NAME&gt;TEXT&lt;/a&gt;" links show their TEXT in bold italics in
/// #2A1EB1 (the text property keeps the markup), and whose clicks on a link call the script function
/// set with <see cref="Set_TextLikFuncCB"/> with the link's NAME. Only visible glyphs get vertices, so a
/// link's vertex range counts exactly the visible characters before and in it. After each mesh build
/// the parent's layout is rebuilt at the end of the frame. Main thread only.
/// </summary>
public class HX_Text : Text, IPointerClickHandler
{
    private const int perCharVerCount = 4;
    private const string DisplayOpen = "<i><b><color=#2A1EB1>";
    private const string DisplayClose = "</color></b></i>";
    // As long as the display form's opening tags, so that tag counts agree.
    private const string CountOpen = "<i><b><color=#f49037>";
    private const int TagModeStart = 80, TagModeEnd = 87;

    private string? m_OutputText;
    private readonly List<HrefInfo_> m_HrefInfos = [];
    private static readonly StringBuilder s_TextBuilder = new();
    private static readonly Regex s_HrefRegex = new("<a i=([^>\\n\\s]+)>(.*?)(</a>)", RegexOptions.Singleline);
    private static readonly Regex s_TagRegex = new("<(.*?)>");
    private static readonly Regex s_BlankRegex = new("\\s");
    private VertexHelper? _toFill;
    private bool bool_IsLink;
    private ScriptFunction? linkFunc_Cb;
    private RectTransform? rect_Parent;

    public HX_Text() => VertexRule = TextVertexRule.VisibleGlyphs;

    /// <summary>The link records of the last mesh build, in text order.</summary>
    public IReadOnlyList<HrefInfo_> HrefInfos => m_HrefInfos;

    /// <summary>The text the last mesh was built from (links in their display form).</summary>
    public string? OutputText => m_OutputText;

    protected override void Awake()
    {
        base.Awake();
        Set_TextLikFuncCB(null);
    }

    protected override void OnDestroy()
    {
        QVLua.safeRelease(ref linkFunc_Cb);
        base.OnDestroy();
    }

    /// <summary>Turns link handling on with this click function and recomputes the links of the last mesh.</summary>
    public void Set_TextLikFuncCB(ScriptFunction? function)
    {
        bool_IsLink = true;
        QVLua.safeRelease(ref linkFunc_Cb);
        linkFunc_Cb = function;
        if (_toFill is not null)
        {
            _toFill.Clear();
            OnPopulateMesh(_toFill);
        }
    }

    /// <summary>The text with every link's NAME made "id" and its TEXT <paramref name="newText"/>.</summary>
    public string ReplaceHyperlinkText(string originalText, string newText) =>
        s_HrefRegex.Replace(originalText ?? "", _ => "<a i=id>" + newText + "</a>");

    private static string Visible(string s) => s_TagRegex.Replace(s_BlankRegex.Replace(s, ""), "");

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        if (toFill is null) return;
        _toFill = toFill;
        string marked = text;
        if (!bool_IsLink)
        {
            m_HrefInfos.Clear();
            base.text = s_HrefRegex.Replace(marked, m => m.Groups[2].Value);
            base.OnPopulateMesh(toFill);
            return;
        }
        m_OutputText = s_HrefRegex.Replace(marked, m => DisplayOpen + m.Groups[2].Value + DisplayClose);
        var verts = GenerateVertices(m_OutputText);
        toFill.Clear();
        Span<UIVertex> quad = stackalloc UIVertex[perCharVerCount];
        for (int i = 0; i + 3 < verts.Count; i += perCharVerCount)
        {
            for (int k = 0; k < perCharVerCount; k++) quad[k] = verts[i + k];
            toFill.AddUIVertexQuad(quad);
        }
        int count = toFill.CurrentVertCount;
        BuildRecords(marked, count);
        foreach (var info in m_HrefInfos) BuildBoxes(toFill, info, count);
        if (GameObject.ActiveInHierarchy) StartRoutine(RefreshLayout());
    }

    /// <summary>The link records of the marked-up text, for a mesh of <paramref name="vertexCount"/> vertices.</summary>
    private void BuildRecords(string marked, int vertexCount)
    {
        m_HrefInfos.Clear();
        bool tagMode = perCharVerCount * Visible(marked).Length < vertexCount;
        s_TextBuilder.Clear();
        int p = 0;
        foreach (Match m in s_HrefRegex.Matches(marked))
        {
            s_TextBuilder.Append(marked, p, m.Index - p);
            string processed = s_TextBuilder.ToString();
            int tagChars = tagMode ? processed.Length - s_TagRegex.Replace(processed, "").Length : 0;
            s_TextBuilder.Append(CountOpen);
            int before = Visible(s_TextBuilder.ToString()).Length;
            int length = Visible(m.Groups[2].Value).Length;
            m_HrefInfos.Add(new HrefInfo_
            {
                startIndex = perCharVerCount * tagChars + (tagMode ? TagModeStart : 0) + perCharVerCount * before,
                endIndex = perCharVerCount * tagChars + (tagMode ? TagModeEnd : -1) + perCharVerCount * (before + length),
                name = m.Groups[1].Value,
            });
            s_TextBuilder.Append(m.Groups[2].Value).Append(DisplayClose);
            p = m.Index + m.Length;
        }
    }

    /// <summary>
    /// One box per line: a quad whose first vertex lies left of the previous quad's first vertex starts
    /// a line. (Measured against the previous quad's top right, slanted neighbours that overlap would
    /// split one line into several boxes.)
    /// </summary>
    private static void BuildBoxes(VertexHelper vh, HrefInfo_ info, int count)
    {
        info.boxes.Clear();
        if (info.startIndex < 0 || info.startIndex >= count) return;
        var start = vh.GetVertex(info.startIndex).Position;
        float x0 = start.X, y0 = start.Y, x1 = start.X, y1 = start.Y;
        var reference = start;
        for (int i = info.startIndex; i < info.endIndex && i < count; i++)
        {
            var pos = vh.GetVertex(i).Position;
            int k = i - info.startIndex;
            if (k > 0 && k % perCharVerCount == 0 && pos.X < reference.X)
            {
                reference = pos;
                info.boxes.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
                (x0, y0, x1, y1) = (pos.X, pos.Y, pos.X, pos.Y);
                continue;
            }
            if (k % perCharVerCount == 0) reference = pos;
            x0 = MathF.Min(x0, pos.X); x1 = MathF.Max(x1, pos.X);
            y0 = MathF.Min(y0, pos.Y); y1 = MathF.Max(y1, pos.Y);
        }
        info.boxes.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
    }

    private IEnumerator RefreshLayout()
    {
        yield return new WaitForEndOfFrame();
        rect_Parent ??= (Transform.Parent ?? Transform) as RectTransform;
        if (rect_Parent) LayoutRebuilder.ForceRebuildLayoutImmediate(rect_Parent!);
    }

    /// <summary>Calls the click function with the name of the first link whose box holds the click.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out var lp);
        foreach (var info in m_HrefInfos)
            foreach (var box in info.boxes)
                if (box.Contains(lp))
                {
                    if (!ScriptRefs.IsNone(linkFunc_Cb)) QVLua.callMethod(linkFunc_Cb, null, [info.name]);
                    return;
                }
    }
}
