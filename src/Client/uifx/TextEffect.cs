/*
 * Recolours and outlines UI meshes while their graphic rebuilds. TextEffect.ModifyMesh reads the
 * generated glyph quads into a list, empties the helper, writes each glyph back with its outline
 * copies and colours, then builds the triangles and hands the mesh to OutlineEx for the shader
 * outline. Several setters only store a value, so UpdateOutLineInfos must run to bring the
 * companion, the material and the canvas channels in line, and Refresh to repaint. Gradient works
 * apart from this and colours a whole mesh by height instead of glyph by glyph.
 */
using Engine;
using Engine.UI;

/// <summary>Colouring mode of <see cref="TextEffect"/>.</summary>
public enum GradientType
{
    /// <summary>Glyphs keep the colours the text generator gave them.</summary>
    OneColor = 0,
    /// <summary>
    /// Each glyph fades from the top colour on its first two vertices to the bottom colour on its
    /// last two.
    /// </summary>
    TwoColor = 1,
    /// <summary>
    /// Each glyph is split into two stacked quads that meet in the middle colour, so it takes eight
    /// vertices instead of four.
    /// </summary>
    ThreeColor = 2,
}

/// <summary>
/// Paints the glyph quads of a UI text with a vertical gradient of one, two or three colours and
/// outlines them: with four shifted copies of each glyph in the outline colour, or in the text shader
/// "UI/TextShader" through its companion <see cref="OutlineEx"/>. Settings come from the object
/// template. Rebuilds allocate nothing once the lists have grown. Main thread only.
/// </summary>
public class TextEffect : BaseMeshEffect
{
    public const string OutLineShaderName = "UI/TextShader";

    [SerializeField] private bool m_InitedParams;
    [SerializeField] private bool m_OpenShaderOutLine;
    [SerializeField] private OutlineEx? m_OutlineEx;
    [SerializeField] private bool m_EnableOutLine;
    [SerializeField] private float m_OutLineWidth = 1f;
    [SerializeField] private GradientType m_GradientType = GradientType.TwoColor;
    [SerializeField] private Color32 m_TopColor = new(255, 255, 255, 255);
    [SerializeField] private Color32 m_MiddleColor = new(255, 255, 255, 255);
    [SerializeField] private Color32 m_BottomColor = new(255, 255, 255, 255);
    [SerializeField] private Color32 m_OutLineColor = new(0, 0, 0, 255);
    [SerializeField] private float m_Alpha = 1f;
    /// <summary>
    /// Share of the glyph's height, counted from the top, where the middle colour sits: 0.25 on a
    /// glyph 20 units high puts it about 5 below the top edge.
    /// </summary>
    [SerializeField] private float m_ColorOffset = 0.5f;
    private readonly List<UIVertex> iVertices = [];
    private readonly Vector3[] m_OutLineDis = new Vector3[4];
    private Text? m_Text;

    /// <summary>The text this effect paints; fails when the effect has no graphic.</summary>
    public Text? TextGraphic
    {
        get
        {
            // Only a found text is kept; for a graphic of another kind the result is null and the
            // cast runs again on the next read.
            if (m_Text is not null) return m_Text;
            if (Graphic is not { } g) throw new InvalidOperationException("No Find base Graphic!!");
            m_Text = g as Text;
            return m_Text;
        }
    }

    public OutlineEx? OutlineCompanion => m_OutlineEx;

    protected override void Awake()
    {
        base.Awake();
        try
        {
            if (TextGraphic is not null) UpdateOutLineInfos();
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>
    /// Stores the mode only. The companion learns of a change to or from ThreeColor in
    /// UpdateOutLineInfos, so call that afterwards when the shader outline is on, or it will group
    /// the triangles for the previous mode.
    /// </summary>
    public void SetGradientType(GradientType type) => m_GradientType = type;

    public GradientType GetGradientType() => m_GradientType;

    public void SetTopColor(Color color) => m_TopColor = ToBytes(color);

    public void SetMiddleColor(Color color) => m_MiddleColor = ToBytes(color);

    public void SetBottomColor(Color color) => m_BottomColor = ToBytes(color);

    public Color GetTopColor() => m_TopColor;

    /// <summary>
    /// Governs both kinds of outline: ModifyMesh checks it before making the copies and again
    /// before calling the companion, so SetShaderOutLine(true) alone draws no outline.
    /// </summary>
    public void SetEnableOutline(bool enable) => m_EnableOutLine = enable;

    public void SetColorOffset(float offset) => m_ColorOffset = offset;

    public void SetOutLineColor(Color color)
    {
        m_OutLineColor = ToBytes(color);
        if (Graphic is not { } g || m_OutlineEx is null) return;
        m_OutlineEx.SetOutLineColor(m_OutLineColor);
        g.SetAllDirty();
    }

    public void SetOutLineWidth(float width)
    {
        m_OutLineWidth = width;
        if (Graphic is not { } g || m_OutlineEx is null) return;
        m_OutlineEx.SetOutLineWidth(width);
        g.SetAllDirty();
    }

    /// <summary>Sets the alpha of the three gradient colours (not the outline's); values outside 0..1 are clamped.</summary>
    public void SetAlpah(float a)
    {
        m_Alpha = a;
        // Math.Clamp passes NaN through, hence the test before it. The cast truncates, so 0.5
        // gives 127. A later call to a gradient colour setter replaces this alpha with the one in
        // its own colour.
        byte alpha = (byte)(Math.Clamp(float.IsNaN(a) ? 0f : a, 0f, 1f) * 255f);
        m_TopColor.A = alpha;
        m_MiddleColor.A = alpha;
        m_BottomColor.A = alpha;
        if (Graphic is { } g && m_OutlineEx is not null) g.SetAllDirty();
    }

    public void SetShaderOutLine(bool useShader)
    {
        if (m_OutlineEx is not null)
        {
            m_OutlineEx.Enabled = true;
        }
        else
        {
            // The companion is fetched or added even when useShader is false; UpdateOutLineInfos
            // then switches it off through its open state.
            m_OutlineEx = GetComponent<OutlineEx>() ?? GameObject.AddComponent<OutlineEx>();
            m_OutlineEx.graphic = Graphic;
        }
        m_OpenShaderOutLine = useShader;
        UpdateOutLineInfos();
    }

    public void UpdateOutLineInfos()
    {
        if (m_OutlineEx is null) return;
        m_OutlineEx.SwitchShaderOutLine(m_OpenShaderOutLine);
        m_OutlineEx.SetUseThree(m_GradientType == GradientType.ThreeColor);
        m_OutlineEx.SetOutLineColor(m_OutLineColor);
        m_OutlineEx.SetOutLineWidth(m_OutLineWidth);
        UpdateOutLineMaterial();
        if (Graphic is not { } g) return;
        OpenShaderParams();
        g.SetAllDirty();
    }

    /// <summary>Gives the text a material of the text shader (once) and the font texture.</summary>
    public void UpdateOutLineMaterial()
    {
        if (Graphic is not { } g) return;
        // Only a graphic still on its default material gets a new one, so repeated calls don't
        // pile up materials and a custom material stays in place.
        if (ReferenceEquals(g.Material, g.DefaultMaterial) && Shader.Find(OutLineShaderName) is { } shader)
            g.Material = new Material(shader);
        var text = TextGraphic;
        if (text is null) return;
        var texture = text.Font is not null ? text.MainTexture : null;
        // If the shader was not found the graphic is still on the default material, which must not
        // be given this text's font texture.
        if (!ReferenceEquals(g.Material, g.DefaultMaterial)) g.Material.MainTexture = texture;
    }

    /// <summary>Switches on the canvas's extra vertex channels the outline shader reads, once.</summary>
    public void OpenShaderParams()
    {
        // The flag is set only once a canvas has been found, so a call made before the graphic has
        // one leaves the work to a later call.
        if (m_InitedParams || Graphic?.Canvas is not { } canvas) return;
        OutlineEx.OpenChannels(canvas);
        m_InitedParams = true;
    }

    /// <summary>
    /// The gradient setters don't mark the mesh dirty; call this after them to see the change.
    /// </summary>
    public void Refresh() => Graphic?.SetVerticesDirty();

    private static Color32 ToBytes(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);

    public override void ModifyMesh(VertexHelper vh)
    {
        iVertices.Clear();
        // An inactive effect or an empty mesh skips the repaint and leaves the helper's contents
        // as they came.
        if (IsActive() && vh.CurrentVertCount > 0)
        {
            for (int i = 0; i < vh.CurrentVertCount; i++) iVertices.Add(vh.GetVertex(i));
            vh.Clear();
            bool three = m_GradientType == GradientType.ThreeColor;
            // Whole quads only: a trailing partial glyph is dropped.
            for (int i = 0; i + 3 < iVertices.Count; i += 4)
            {
                var q0 = Plain(iVertices[i]);
                var q1 = Plain(iVertices[i + 1]);
                var q2 = Plain(iVertices[i + 2]);
                var q3 = Plain(iVertices[i + 3]);
                if (m_EnableOutLine && !m_OpenShaderOutLine)
                {
                    // ModifyMesh of the companion is called directly and obeys its open state, not
                    // Enabled; SetShaderOutLine sets Enabled back to true.
                    if (m_OutlineEx is not null) m_OutlineEx.Enabled = false;
                    float w = m_OutLineWidth;
                    m_OutLineDis[0] = new Vector3(-w, w, 0f);
                    m_OutLineDis[1] = new Vector3(w, w, 0f);
                    m_OutLineDis[2] = new Vector3(-w, -w, 0f);
                    m_OutLineDis[3] = new Vector3(w, -w, 0f);
                    // The four diagonal copies go in before the glyph, so the glyph's triangles
                    // come later and draw over them.
                    foreach (var d in m_OutLineDis) OutlineCopy(vh, q0, q1, q2, q3, d, three);
                }
                // The companion's three-colour pass grows this plain quad and leaves the glyph
                // alone. It counts on this layout: 4 plain vertices plus 8 for the glyph make 3
                // quads, or 18 stream vertices, with the plain quad's 6 first.
                if (three && m_EnableOutLine && m_OpenShaderOutLine)
                {
                    Add(vh, q0, m_TopColor); Add(vh, q1, m_TopColor);
                    Add(vh, q2, m_BottomColor); Add(vh, q3, m_BottomColor);
                }
                switch (m_GradientType)
                {
                    case GradientType.OneColor:
                        vh.AddVert(q0); vh.AddVert(q1); vh.AddVert(q2); vh.AddVert(q3);
                        break;
                    case GradientType.TwoColor:
                        Add(vh, q0, m_TopColor); Add(vh, q1, m_TopColor);
                        Add(vh, q2, m_BottomColor); Add(vh, q3, m_BottomColor);
                        break;
                    default:
                        var mr = MiddleRight(q0, q1, q2, 0.1f);
                        var ml = MiddleLeft(q0, q1, q2, q3);
                        // The middle pair is added twice, in swapped order, because the loop below
                        // takes vertices in fours: top-top-right-left, then
                        // left-right-bottom-bottom, which keeps the same winding in both quads.
                        Add(vh, q0, m_TopColor); Add(vh, q1, m_TopColor);
                        Add(vh, mr, m_MiddleColor); Add(vh, ml, m_MiddleColor);
                        Add(vh, ml, m_MiddleColor); Add(vh, mr, m_MiddleColor);
                        Add(vh, q2, m_BottomColor); Add(vh, q3, m_BottomColor);
                        break;
                }
            }
            // Triangles are built by position alone, so each branch above must add vertices in
            // multiples of four. For k = 4 they are 4, 5, 6 and 6, 7, 4.
            for (int k = 0; k + 3 < vh.CurrentVertCount; k += 4)
            {
                vh.AddTriangle(k, k + 1, k + 2);
                vh.AddTriangle(k + 2, k + 3, k);
            }
        }
        if (m_EnableOutLine && m_OutlineEx is not null) m_OutlineEx.ModifyMesh(vh);
    }

    private static UIVertex Plain(UIVertex v)
    {
        v.Uv2 = default;
        v.Uv3 = default;
        return v;
    }

    private static void Add(VertexHelper vh, UIVertex v, Color32 color)
    {
        v.Color = color;
        vh.AddVert(v);
    }

    private void OutlineCopy(VertexHelper vh, UIVertex q0, UIVertex q1, UIVertex q2, UIVertex q3, Vector3 d, bool three)
    {
        var c = m_OutLineColor;
        Add(vh, Moved(q0, d), c);
        Add(vh, Moved(q1, d), c);
        // Uses the same offset as the glyph but no nudge, so the copy's middle edge is level.
        if (three)
        {
            var mr = MiddleRight(Moved(q0, d), Moved(q1, d), Moved(q2, d), 0f);
            var ml = MiddleLeft(Moved(q0, d), Moved(q1, d), Moved(q2, d), Moved(q3, d));
            Add(vh, mr, c); Add(vh, ml, c); Add(vh, ml, c); Add(vh, mr, c);
        }
        Add(vh, Moved(q2, d), c);
        Add(vh, Moved(q3, d), c);
    }

    private static UIVertex Moved(UIVertex v, Vector3 d)
    {
        v.Position += d;
        return v;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Whether the glyph is stored upright in the atlas (its right edge has one u).</summary>
    private static bool Upright(UIVertex q1, UIVertex q2)
    {
        float a = q1.Uv0.X, b = q2.Uv0.X;
        // The tolerance scales with the larger u, since atlas coordinates carry rounding error;
        // the tiny floor keeps the strict comparison true when both are 0.
        return MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
    }

    /// <summary>The right-hand middle vertex, <paramref name="nudge"/> × t below the left-hand one.</summary>
    private UIVertex MiddleRight(UIVertex q0, UIVertex q1, UIVertex q2, float nudge)
    {
        float t = m_ColorOffset;
        var v = q2;
        // With a top of 20, a bottom of 0, an offset of 0.5 and a nudge of 0.1, this gives 9.95,
        // against 10 on the left.
        v.Position = new Vector3(q2.Position.X, Lerp(q1.Position.Y, q2.Position.Y - nudge, t), q2.Position.Z);
        // In a glyph stored turned, going down the edge changes u instead of v, so u is the one
        // interpolated.
        v.Uv0 = Upright(q1, q2)
            ? new Vector4(q2.Uv0.X, Lerp(q1.Uv0.Y, q2.Uv0.Y, t), q2.Uv0.Z, q2.Uv0.W)
            : new Vector4(Lerp(q1.Uv0.X, q2.Uv0.X, t), q2.Uv0.Y, q2.Uv0.Z, q2.Uv0.W);
        return v;
    }

    private UIVertex MiddleLeft(UIVertex q0, UIVertex q1, UIVertex q2, UIVertex q3)
    {
        float t = m_ColorOffset;
        var v = q3;
        v.Position = new Vector3(q3.Position.X, Lerp(q1.Position.Y, q2.Position.Y, t), q3.Position.Z);
        v.Uv0 = Upright(q1, q2)
            ? new Vector4(q3.Uv0.X, Lerp(q0.Uv0.Y, q3.Uv0.Y, t), q3.Uv0.Z, q3.Uv0.W)
            : new Vector4(Lerp(q0.Uv0.X, q3.Uv0.X, t), q3.Uv0.Y, q3.Uv0.Z, q3.Uv0.W);
        return v;
    }
}

/// <summary>Paints any UI graphic with a two-colour vertical gradient over its whole mesh, keeping each vertex's alpha.</summary>
public class Gradient : BaseMeshEffect, ITextGradient
{
    [SerializeField] private Color32 topColor = new(255, 255, 255, 255);
    [SerializeField] private Color32 bottomColor = new(0, 0, 0, 255);

    public Color32 TopColor { get => topColor; set => topColor = value; }

    public Color32 BottomColor { get => bottomColor; set => bottomColor = value; }

    public override void ModifyMesh(VertexHelper vh)
    {
        int count = vh.CurrentVertCount;
        if (!IsActive() || count == 0) return;
        // The height range must be known before any vertex is coloured, hence two passes over the
        // mesh.
        float top = vh.GetVertex(0).Position.Y, bottom = top;
        for (int i = 1; i < count; i++)
        {
            float y = vh.GetVertex(i).Position.Y;
            if (y > top) top = y;
            else if (y < bottom) bottom = y;
        }
        float height = top - bottom;
        for (int i = 0; i < count; i++)
        {
            var v = vh.GetVertex(i);
            // A mesh of no height takes the top colour.
            float t = height > 0f ? Math.Clamp((v.Position.Y - bottom) / height, 0f, 1f) : 1f;
            v.Color = new Color32(Mix(bottomColor.R, topColor.R, t), Mix(bottomColor.G, topColor.G, t), Mix(bottomColor.B, topColor.B, t), v.Color.A);
            vh.SetUIVertex(v, i);
        }
    }

    /// <summary>
    /// The subtraction is done in int, so a falling channel works too: from 200 to 100 at 0.25
    /// gives 175.
    /// </summary>
    private static byte Mix(byte a, byte b, float t) => (byte)(a + (b - a) * t);
}
