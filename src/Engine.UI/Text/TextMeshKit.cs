using System.Text;
using System.Text.RegularExpressions;

namespace TextMeshKit;

/// <summary>Style flags of a text-mesh text.</summary>
[Flags]
public enum FontStyles
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
}

/// <summary>A "&lt;link=ID&gt;text&lt;/link&gt;" of a text-mesh text: its id, its characters in the laid-out text and its hit boxes.</summary>
public sealed class LinkInfo
{
    public string LinkId { get; internal set; } = "";
    public string LinkText { get; internal set; } = "";
    public int LinkTextFirstCharacterIndex { get; internal set; }
    public int LinkTextLength { get; internal set; }
    public List<Engine.Rect> Boxes { get; } = [];
}

/// <summary>
/// The text-mesh renderer's text: the UI text's generator (every character four vertices, so links
/// index the mesh by character) with style flags, preferred size and link records, and the link under
/// a screen point. <see cref="UIText"/> sits on a canvas, <see cref="WorldText"/> on a world-space one.
/// Main thread only.
/// </summary>
public abstract class KitText : Engine.UI.Text
{
    private static readonly Regex _link = new("<link=\"?([^\">]*)\"?>(.*?)</link>", RegexOptions.Singleline);
    private readonly StringBuilder _builder = new();
    private readonly List<LinkInfo> _links = [];
    private string _output = "";

    protected KitText() => VertexRule = Engine.UI.TextVertexRule.EveryCharacter;

    public FontStyles Styles
    {
        get => (FontStyles)(int)FontStyle;
        set => FontStyle = (Engine.UI.FontStyle)((int)value & 3);
    }

    /// <summary>The links of the text, in text order, with their boxes as last drawn.</summary>
    public IReadOnlyList<LinkInfo> LinkInfos => _links;

    /// <summary>The preferred width and height of the text as laid out now.</summary>
    public Engine.Vector2 GetPreferredValues() => new(PreferredWidth, PreferredHeight);

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        _builder.Clear();
        _links.Clear();
        string s = text;
        int p = 0;
        foreach (Match m in _link.Matches(s))
        {
            _builder.Append(s, p, m.Index - p);
            _links.Add(new LinkInfo { LinkId = m.Groups[1].Value, LinkText = m.Groups[2].Value, LinkTextFirstCharacterIndex = _builder.Length, LinkTextLength = m.Groups[2].Length });
            _builder.Append(m.Groups[2].Value);
            p = m.Index + m.Length;
        }
        _builder.Append(s, p, s.Length - p);
        _output = _builder.ToString();
    }

    protected override void OnPopulateMesh(Engine.UI.VertexHelper vh)
    {
        var verts = GenerateVertices(_output);
        Span<Engine.UI.UIVertex> quad = stackalloc Engine.UI.UIVertex[4];
        for (int i = 0; i + 7 < verts.Count; i += 4)
        {
            for (int k = 0; k < 4; k++) quad[k] = verts[i + k];
            vh.AddUIVertexQuad(quad);
        }
        foreach (var l in _links)
            Engine.UI.TextLinkBoxes.Build(vh, l.LinkTextFirstCharacterIndex * 4, (l.LinkTextFirstCharacterIndex + l.LinkTextLength) * 4, l.Boxes);
    }

    /// <summary>The index of the link under the screen point seen through <paramref name="camera"/>; -1 for none.</summary>
    public int FindIntersectingLink(Engine.Vector2 screenPoint, Engine.Camera? camera)
    {
        if (!Engine.RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, camera, out var lp)) return -1;
        for (int i = 0; i < _links.Count; i++)
            foreach (var box in _links[i].Boxes)
                if (box.Contains(lp)) return i;
        return -1;
    }
}

/// <summary>A text-mesh text drawn on a UI canvas.</summary>
public class UIText : KitText;

/// <summary>A text-mesh text placed in the world (on a world-space canvas).</summary>
public class WorldText : KitText;
