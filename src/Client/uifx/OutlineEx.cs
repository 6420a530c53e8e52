using Engine;
using Engine.UI;

/// <summary>
/// The mesh side of the shader outline that <see cref="TextEffect"/> drives: every glyph triangle grows
/// outwards by the width, its first texture coordinates move to match, and the spare channels carry
/// the glyph's atlas box (uv1, uv2), the outline colour (uv3 and tangent z, w) and the width (normal z).
/// Not a mesh effect of its own: the text effect calls it after its rebuild. Main thread only.
/// </summary>
public class OutlineEx : Behaviour
{
    public Color OutlineColor = Color.White;
    public Graphic? graphic;
    public float OutlineWidth;
    private static readonly List<UIVertex> m_VetexList = [];
    [SerializeField] private bool m_ThreeColor;
    [SerializeField] private bool m_OpenState;

    public bool ShaderOutlineOn => m_OpenState;

    public void SetUseThree(bool three) => m_ThreeColor = three;

    public void SetOutLineWidth(float width) => OutlineWidth = width;

    public void SetOutLineColor(Color color) => OutlineColor = color;

    public void SwitchShaderOutLine(bool on) => m_OpenState = on;

    /// <summary>Adds the channels the outline shader reads to the canvas: TexCoord1, TexCoord2, TexCoord3, Tangent, Normal.</summary>
    internal static void OpenChannels(Canvas canvas)
    {
        var channels = canvas.AdditionalShaderChannels;
        foreach (var c in (ReadOnlySpan<AdditionalCanvasShaderChannels>)[AdditionalCanvasShaderChannels.TexCoord1, AdditionalCanvasShaderChannels.TexCoord2,
                     AdditionalCanvasShaderChannels.TexCoord3, AdditionalCanvasShaderChannels.Tangent, AdditionalCanvasShaderChannels.Normal])
            if ((channels & c) == 0) canvas.AdditionalShaderChannels |= c;
    }

    public void ModifyMesh(VertexHelper vh)
    {
        if (!m_OpenState) return;
        vh.GetUIVertexStream(m_VetexList);
        if (m_ThreeColor) _ProcessVertices2(m_VetexList, OutlineWidth, OutlineColor);
        else _ProcessVertices(m_VetexList, OutlineWidth, OutlineColor);
        vh.Clear();
        vh.AddUIVertexTriangleStream(m_VetexList);
        m_VetexList.Clear();
    }

    /// <summary>Grows every triangle of the stream on its own.</summary>
    internal static void _ProcessVertices(List<UIVertex> stream, float width, Color color)
    {
        for (int i = 0; i + 3 <= stream.Count; i += 3)
        {
            Bounds(stream, i, 3, out var centre, out var uvMin, out var uvMax);
            GrowTriangle(stream, i, width, color, centre, uvMin, uvMax);
        }
    }

    /// <summary>Three-colour glyphs, 18 stream vertices each: the plain copy's two triangles grow around one centre and atlas box; the glyph stays.</summary>
    internal static void _ProcessVertices2(List<UIVertex> stream, float width, Color color)
    {
        for (int i = 0; i + 18 <= stream.Count; i += 18)
        {
            Bounds(stream, i, 6, out var centre, out var uvMin, out var uvMax);
            GrowTriangle(stream, i, width, color, centre, uvMin, uvMax);
            GrowTriangle(stream, i + 3, width, color, centre, uvMin, uvMax);
        }
    }

    private static void Bounds(List<UIVertex> s, int start, int count, out Vector2 centre, out Vector2 uvMin, out Vector2 uvMax)
    {
        var p = s[start].Position;
        float x0 = p.X, x1 = p.X, y0 = p.Y, y1 = p.Y;
        uvMin = uvMax = new Vector2(s[start].Uv0.X, s[start].Uv0.Y);
        for (int k = start + 1; k < start + count; k++)
        {
            p = s[k].Position;
            x0 = _Min(x0, p.X); x1 = _Max(x1, p.X);
            y0 = _Min(y0, p.Y); y1 = _Max(y1, p.Y);
            var uv = new Vector2(s[k].Uv0.X, s[k].Uv0.Y);
            uvMin = new Vector2(_Min(uvMin.X, uv.X), _Min(uvMin.Y, uv.Y));
            uvMax = new Vector2(_Max(uvMax.X, uv.X), _Max(uvMax.Y, uv.Y));
        }
        centre = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
    }

    /// <summary>Moves the triangle at <paramref name="i"/> outwards and packs the outline channels into its vertices.</summary>
    internal static void GrowTriangle(List<UIVertex> s, int i, float width, Color color, Vector2 centre, Vector2 uvMin, Vector2 uvMax)
    {
        UIVertex a = s[i], b = s[i + 1], c = s[i + 2];
        var e1 = new Vector2(b.Position.X - a.Position.X, b.Position.Y - a.Position.Y);
        var e2 = new Vector2(c.Position.X - b.Position.X, c.Position.Y - b.Position.Y);
        var uv1 = new Vector2(b.Uv0.X - a.Uv0.X, b.Uv0.Y - a.Uv0.Y);
        var uv2 = new Vector2(c.Uv0.X - b.Uv0.X, c.Uv0.Y - b.Uv0.Y);
        // eX is the edge that runs more horizontally.
        bool firstIsX = MathF.Abs(Unit(e1).X) > MathF.Abs(Unit(e2).X);
        var (eX, uvX, eY, uvY) = firstIsX ? (e1, uv1, e2, uv2) : (e2, uv2, e1, uv1);
        for (int k = 0; k < 3; k++)
        {
            var v = _SetNewPosAndUV(s[i + k], width, centre, eX, eY, uvX, uvY, uvMin, uvMax);
            v.Uv3 = new Vector4(color.R, color.G, 0f, 0f);
            v.Tangent = new Vector4(0f, 0f, color.B, color.A);
            v.Normal = new Vector3(0f, 0f, width);
            s[i + k] = v;
        }
    }

    private static Vector2 Unit(Vector2 v)
    {
        float len = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
        return len > 0f ? new Vector2(v.X / len, v.Y / len) : default;
    }

    /// <summary>One vertex moved by the width away from the centre, its uv0 by the matching amount.</summary>
    internal static UIVertex _SetNewPosAndUV(UIVertex v, float w, Vector2 centre, Vector2 eX, Vector2 eY, Vector2 uvX, Vector2 uvY, Vector2 uvMin, Vector2 uvMax)
    {
        float sx = centre.X < v.Position.X ? w : -w;
        float sy = centre.Y < v.Position.Y ? w : -w;
        v.Position.X += sx;
        v.Position.Y += sy;
        float lx = MathF.Sqrt(eX.X * eX.X + eX.Y * eX.Y), ly = MathF.Sqrt(eY.X * eY.X + eY.Y * eY.Y);
        // A degenerate edge moves no texture coordinates.
        float fx = lx > 0f ? sx * (eX.X > 0f ? 1f : -1f) / lx : 0f;
        float fy = ly > 0f ? sy * (eY.Y > 0f ? 1f : -1f) / ly : 0f;
        v.Uv0.X += uvX.X * fx + uvY.X * fy;
        v.Uv0.Y += uvX.Y * fx + uvY.Y * fy;
        v.Uv1 = new Vector4(uvMin.X, uvMin.Y, 0f, 0f);
        v.Uv2 = new Vector4(uvMax.X, uvMax.Y, 0f, 0f);
        return v;
    }

    internal static float _Min(float a, float b) => a < b ? a : b;

    internal static float _Max(float a, float b) => a > b ? a : b;
}

/// <summary>A stand-alone shader outline: the same triangle growth as <see cref="OutlineEx"/> on every rebuild, with an integer width.</summary>
public class ui_out_line : BaseMeshEffect
{
    [SerializeField] private Color m_OutlineColor = Color.White;
    [SerializeField] private int m_OutlineWidth = 1;
    private readonly List<UIVertex> m_VertexCache = [];

    public Color OutlineColor
    {
        get => m_OutlineColor;
        set { m_OutlineColor = value; Graphic?.SetVerticesDirty(); }
    }

    public int OutlineWidth
    {
        get => m_OutlineWidth;
        set { m_OutlineWidth = value; Graphic?.SetVerticesDirty(); }
    }

    protected override void Awake()
    {
        base.Awake();
        RefreshOutline();
    }

    public void RefreshOutline()
    {
        if (Graphic?.Canvas is { } canvas) OutlineEx.OpenChannels(canvas);
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        vh.GetUIVertexStream(m_VertexCache);
        OutlineEx._ProcessVertices(m_VertexCache, m_OutlineWidth, m_OutlineColor);
        vh.Clear();
        vh.AddUIVertexTriangleStream(m_VertexCache);
        m_VertexCache.Clear();
    }
}
