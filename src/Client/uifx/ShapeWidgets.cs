using Engine;
using Engine.UI;

/// <summary>Gives a UI effect its drawing order: its canvas (added when missing) sorts on its own, or every renderer under it gets the order.</summary>
public class UIEffectDepth : Behaviour
{
    public int order;
    public bool isUI = true;

    protected override void Start()
    {
        if (isUI)
        {
            var canvas = GetOrAddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
            return;
        }
        foreach (var r in GetComponentsInChildren<Renderer>()) r.SortingOrder = order;
    }
}

/// <summary>A text's format index, read by the templates; no behaviour.</summary>
public class TextFormat : Behaviour
{
    public int m_index;
}

/// <summary>A marker type of the picture editor; no behaviour.</summary>
public class PicEditerCancelMinmap;

/// <summary>An image drawn as a filled disc round its pivot, a fan of <see cref="segments"/> degenerate quads.</summary>
public class UICircle : Image
{
    public int _segments = 72;

    public int segments
    {
        get => _segments;
        set
        {
            if (_segments == value) return;
            _segments = value;
            SetVerticesDirty();
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var rt = RectTransform;
        float w = rt.Rect.Width, h = rt.Rect.Height;
        float outer = -rt.Pivot.X * w;
        var uv = OverrideSprite is { } s ? s.Uv : Vector4.Zero;
        Color32 c = Color;
        if (_segments <= 0) return;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        var prev = Vector2.Zero;
        for (int i = 0; i <= _segments; i++)
        {
            float theta = i * 6.2831855f / _segments;
            var p = new Vector2(outer * MathF.Cos(theta), outer * MathF.Sin(theta));
            quad[0] = Vert(prev, c, uv, w, h);
            quad[1] = Vert(p, c, uv, w, h);
            quad[2] = Vert(Vector2.Zero, c, uv, w, h);
            quad[3] = quad[2];
            vh.AddUIVertexQuad(quad);
            prev = p;
        }
    }

    private static UIVertex Vert(Vector2 p, Color32 c, Vector4 uv, float w, float h)
    {
        var v = UIVertex.SimpleVert;
        v.Position = new Vector3(p.X, p.Y, 0f);
        v.Color = c;
        float fx = w != 0f ? p.X / w + 0.5f : 0.5f, fy = h != 0f ? p.Y / h + 0.5f : 0.5f;
        v.Uv0 = new Vector4(uv.X + (uv.Z - uv.X) * fx, uv.Y + (uv.W - uv.Y) * fy, 0f, 0f);
        return v;
    }
}

/// <summary>
/// A UI text that, with best fit on, takes the largest font size from the best-fit maximum down at
/// which every character is visible (the minimum when none is), and reports its line count.
/// </summary>
public class ShrinkText : Text
{
    private int _visibleLines;

    /// <summary>The line count of the last generated mesh.</summary>
    public int VisibleLines { get => _visibleLines; set => _visibleLines = value; }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (Font is null) return;
        string s = text ?? string.Empty;
        IReadOnlyList<UIVertex> verts;
        if (ResizeTextForBestFit)
        {
            int size = ResizeTextMaxSize;
            verts = GenerateVertices(s, size, false);
            while (CharacterCountVisible != s.Length && size > ResizeTextMinSize) verts = GenerateVertices(s, --size, false);
        }
        else verts = GenerateVertices(s, FontSize, false);
        int drawn = verts.Count - (VertexRule == TextVertexRule.EveryCharacter ? 4 : 0);
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (int i = 0; i + 3 < drawn; i += 4)
        {
            for (int k = 0; k < 4; k++) quad[k] = verts[i + k];
            vh.AddUIVertexQuad(quad);
        }
        _visibleLines = LineCount;
    }
}
