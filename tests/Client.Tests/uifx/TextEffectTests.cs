/*
 * Feeds hand-built quads to the mesh effects by calling ModifyMesh directly, with no rendering,
 * and reads the result back from the same VertexHelper. Glyph supplies the quads, Effect builds a
 * label with a configured TextEffect, and Colours turns vertex colours into letters a theory row
 * can state as a string. With the shader outline on, TextEffect brings in an OutlineEx companion,
 * which turns quads into triangles and grows them. Later tests drive Gradient, ui_out_line and
 * OutlineEx on their own. The engine is reset before and after each test case.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.uifx;

/// <summary>The gradient and outline mesh effects over synthetic glyph quads, as the text hands them over.</summary>
public sealed class TextEffectTests : IDisposable
{
    /// <summary>
    /// These must stay distinct, alpha included, because Colours uses them as dictionary keys to
    /// tell which source a vertex took its colour from.
    /// </summary>
    private static readonly Color32 _own = new(9, 9, 9, 200), _top = new(255, 0, 0, 255), _middle = new(0, 255, 0, 255),
        _bottom = new(0, 0, 255, 255), _outline = new(0, 0, 0, 255);

    public TextEffectTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    /// <summary>A glyph quad from (x, 10) to (x + 10, 0), upright or rotated in the atlas.</summary>
    private static void Glyph(VertexHelper vh, float x, bool rotated = false)
    {
        // Corners run top left, top right, bottom right, bottom left. Upright, u changes along the
        // top edge and v down the side; rotated, the top edge runs through v (0.3 to 0.1) and the
        // side through u (0.1 to 0.2).
        Vector4[] uv = rotated
            ? [new(0.1f, 0.3f, 0, 0), new(0.1f, 0.1f, 0, 0), new(0.2f, 0.1f, 0, 0), new(0.2f, 0.3f, 0, 0)]
            : [new(0.1f, 0.3f, 0, 0), new(0.2f, 0.3f, 0, 0), new(0.2f, 0.1f, 0, 0), new(0.1f, 0.1f, 0, 0)];
        Vector3[] p = [new(x, 10, 0), new(x + 10, 10, 0), new(x + 10, 0, 0), new(x, 0, 0)];
        Span<UIVertex> q = stackalloc UIVertex[4];
        // Uv2 and Uv3 start at one rather than zero, so the later check for a zero Uv2 proves that
        // the effect overwrote it.
        for (int k = 0; k < 4; k++) q[k] = new UIVertex { Position = p[k], Color = _own, Uv0 = uv[k], Uv2 = Vector4.One, Uv3 = Vector4.One };
        vh.AddUIVertexQuad(q);
    }

    /// <summary>
    /// Any outline other than "none" enables the outline, and "shader" additionally switches it
    /// from vertex copies to the companion. The width of 2 set here is what the expected positions
    /// in the tests rest on.
    /// </summary>
    private static TextEffect Effect(GradientType type, string outline)
    {
        var go = new GameObject("label", typeof(RectTransform));
        go.AddComponent<Text>();
        var e = go.AddComponent<TextEffect>();
        e.SetGradientType(type);
        e.SetTopColor(_top);
        e.SetMiddleColor(_middle);
        e.SetBottomColor(_bottom);
        e.SetOutLineColor(_outline);
        e.SetOutLineWidth(2f);
        e.SetEnableOutline(outline != "none");
        if (outline == "shader") e.SetShaderOutLine(true);
        return e;
    }

    /// <summary>
    /// The lookup compares whole colours, so a vertex whose alpha alone has changed shows as '?'
    /// and fails the comparison.
    /// </summary>
    private static string Colours(VertexHelper vh, int from, int count)
    {
        var names = new Dictionary<Color32, char> { [_own] = 'c', [_top] = 'T', [_middle] = 'M', [_bottom] = 'B', [_outline] = 'O' };
        return new string(Enumerable.Range(from, count).Select(i => names.GetValueOrDefault(vh.GetVertex(i).Color, '?')).ToArray());
    }

    /// <summary>
    /// The vertex outline multiplies the count by five, four outline copies plus the face: 4
    /// becomes 20 and 8 becomes 40. In the shader rows a quad 0 1 2 3 is streamed as 0 1 2 2 3 0,
    /// hence "TTBBBT". Three colours with a shader outline give three quads per glyph: the whole
    /// glyph first, then its upper half "TTMMMT" and its lower half "MMBBBM", 18 vertices together.
    /// </summary>
    [Theory]
    // mode, outline, vertices per glyph after the effect, colours of the first glyph's block
    [InlineData(GradientType.OneColor, "none", 4, "cccc")]
    [InlineData(GradientType.TwoColor, "none", 4, "TTBB")]
    [InlineData(GradientType.ThreeColor, "none", 8, "TTMMMMBB")]
    [InlineData(GradientType.OneColor, "vertex", 20, "OOOOOOOOOOOOOOOOcccc")]
    [InlineData(GradientType.TwoColor, "vertex", 20, "OOOOOOOOOOOOOOOOTTBB")]
    [InlineData(GradientType.ThreeColor, "vertex", 40, "OOOOOOOOOOOOOOOOOOOOOOOOOOOOOOOOTTMMMMBB")]
    // the companion turns the quads into a triangle stream: 6 per 4-vertex quad
    [InlineData(GradientType.TwoColor, "shader", 6, "TTBBBT")]
    [InlineData(GradientType.ThreeColor, "shader", 18, "TTBBBTTTMMMTMMBBBM")]
    public void Glyph_blocks_by_mode_and_outline(GradientType type, string outline, int perGlyph, string colours)
    {
        var e = Effect(type, outline);
        var vh = new VertexHelper();
        Glyph(vh, 0f);
        Glyph(vh, 20f);
        vh.AddVert(new UIVertex { Position = new Vector3(99, 99, 0) }); // a partial quad is dropped
        e.ModifyMesh(vh);
        Assert.Equal(2 * perGlyph, vh.CurrentVertCount);
        Assert.Equal(colours, Colours(vh, 0, perGlyph));
        Assert.Equal(colours, Colours(vh, perGlyph, perGlyph));
        if (outline == "vertex")
        {
            // four shifted copies first, in the order (−w, w), (w, w), (−w, −w), (w, −w)
            int copy = perGlyph / 5;
            Vector3[] d = [new(-2, 2, 0), new(2, 2, 0), new(-2, -2, 0), new(2, -2, 0)];
            for (int k = 0; k < 4; k++) Assert.Equal(new Vector3(0, 10, 0) + d[k], vh.GetVertex(k * copy).Position);
        }
        if (outline != "shader")
        {
            Assert.Equal(Vector4.Zero, vh.GetVertex(0).Uv2);
            // Two triangles per quad need 6 indices for 4 vertices: the two-colour vertex outline
            // has 40 vertices and so 60 indices.
            Assert.Equal(vh.CurrentVertCount / 4 * 6, vh.CurrentIndexCount);
        }
    }

    /// <summary>
    /// The left end lies at 10 - 10 * offset and the right end at 10 - 10.1 * offset, so 0.5 gives
    /// 5 and 4.95. An offset of 7 gives the same row as 1, which shows the clamp. The uv follows
    /// the glyph's right edge: halfway is v = 0.2 when upright, but u = 0.15 when rotated, because
    /// there the edge runs along u.
    /// </summary>
    [Theory]
    // colour offset, rotated in the atlas: y of mR and mL, uv0 of mR
    [InlineData(0.5f, false, 4.95f, 5f, 0.2f, 0.2f)]
    [InlineData(0f, false, 10f, 10f, 0.2f, 0.3f)]
    [InlineData(1f, false, -0.1f, 0f, 0.2f, 0.1f)]
    [InlineData(7f, false, -0.1f, 0f, 0.2f, 0.1f)]
    [InlineData(0.5f, true, 4.95f, 5f, 0.15f, 0.1f)]
    public void The_middle_row_of_a_three_colour_glyph(float offset, bool rotated, float rightY, float leftY, float u, float v)
    {
        var e = Effect(GradientType.ThreeColor, "none");
        e.SetColorOffset(offset);
        var vh = new VertexHelper();
        Glyph(vh, 0f, rotated);
        e.ModifyMesh(vh);
        // The block reads "TTMMMMBB": vertices 2 and 3 close the upper quad on the right and left,
        // and 4 and 5 open the lower one on the left and right. Vertex 5 must therefore coincide
        // with vertex 2, or a gap would show between the halves.
        var mr = vh.GetVertex(2);
        var ml = vh.GetVertex(3);
        Assert.Equal((10f, 0f), (mr.Position.X, ml.Position.X));
        Assert.Equal(rightY, mr.Position.Y, 4);
        Assert.Equal(leftY, ml.Position.Y, 4);
        Assert.Equal(u, mr.Uv0.X, 5);
        Assert.Equal(v, mr.Uv0.Y, 5);
        Assert.Equal(mr.Position, vh.GetVertex(5).Position);
    }

    [Theory]
    [InlineData(0.5f, 127)]
    [InlineData(1f, 255)]
    [InlineData(-3f, 0)]
    [InlineData(4f, 255)]
    public void Alpha_goes_to_the_gradient_colours_only_clamped(float alpha, byte expected)
    {
        var e = Effect(GradientType.TwoColor, "vertex");
        e.SetAlpah(alpha);
        var vh = new VertexHelper();
        Glyph(vh, 0f);
        e.ModifyMesh(vh);
        // Vertices 0 to 15 are the four outline copies, which keep their alpha of 255; 16 to 19
        // are the face, which takes the new one. Half of 255 is 127.5 and is expected as 127, cut
        // rather than rounded up.
        Assert.Equal(255, vh.GetVertex(0).Color.A);
        Assert.All(Enumerable.Range(16, 4), i => Assert.Equal(expected, vh.GetVertex(i).Color.A));
    }

    [Fact]
    public void An_inactive_effect_skips_the_gradient_but_its_companion_still_grows_the_triangles()
    {
        var e = Effect(GradientType.TwoColor, "shader");
        // Disabling comes after Effect has set up the companion, and ModifyMesh is still called on
        // the disabled component. The glyph keeps its own colour, yet its top left corner moves
        // from (0, 10) to (-2, 12) and the width of 2 arrives in Normal.Z.
        e.Enabled = false;
        var vh = new VertexHelper();
        Glyph(vh, 0f);
        e.ModifyMesh(vh);
        Assert.Equal("cccccc", Colours(vh, 0, 6));
        Assert.Equal(new Vector3(-2, 12, 0), vh.GetVertex(0).Position);
        Assert.Equal(2f, vh.GetVertex(0).Normal.Z);
    }

    [Fact]
    public void Shader_outline_gives_the_text_the_text_shader_and_switches_the_canvas_channels_on()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var go = new GameObject("label", typeof(RectTransform));
        // The label joins the canvas before the shader outline is switched on, since the channels
        // are expected on the canvas above it.
        go.Transform.SetParent(canvas.Transform, false);
        var text = go.AddComponent<Text>();
        var e = go.AddComponent<TextEffect>();
        e.SetShaderOutLine(true);
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2 | AdditionalCanvasShaderChannels.TexCoord3
            | AdditionalCanvasShaderChannels.Normal | AdditionalCanvasShaderChannels.Tangent, canvas.AdditionalShaderChannels);
        Assert.NotNull(go.GetComponent<OutlineEx>());
        // Whether the outline shader can be found depends on the environment; without it the text
        // has to stay on its default material.
        if (Shader.Find(TextEffect.OutLineShaderName) is not null) Assert.Equal(TextEffect.OutLineShaderName, text.Material.Shader.Name);
        else Assert.Same(text.DefaultMaterial, text.Material);
    }

    [Theory]
    // heights of the vertices: colours (grey level) and alphas kept
    [InlineData(new[] { 0f, 5f, 10f }, new byte[] { 0, 127, 255 })]
    [InlineData(new[] { 3f, 3f }, new byte[] { 255, 255 })] // no height: the top colour
    public void Gradient_spans_the_whole_mesh(float[] heights, byte[] grey)
    {
        var go = new GameObject("g", typeof(RectTransform));
        go.AddComponent<Image>();
        var g = go.AddComponent<Gradient>();
        var vh = new VertexHelper();
        // The colour (1, 2, 3) must be replaced entirely while alpha 77 survives. Height 5 within
        // 0 to 10 gives half of 255, cut to 127.
        foreach (var y in heights) vh.AddVert(new UIVertex { Position = new Vector3(0, y, 0), Color = new Color32(1, 2, 3, 77) });
        g.ModifyMesh(vh);
        for (int i = 0; i < heights.Length; i++)
            Assert.Equal(new Color32(grey[i], grey[i], grey[i], 77), vh.GetVertex(i).Color);
    }

    [Fact]
    public void A_stand_alone_outline_moves_each_corner_one_unit_out_and_its_uv_by_the_same_fraction()
    {
        var go = new GameObject("o", typeof(RectTransform));
        go.AddComponent<Image>();
        var o = go.AddComponent<ui_out_line>();
        o.OutlineColor = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        var vh = new VertexHelper();
        Glyph(vh, 0f);
        o.ModifyMesh(vh);
        Assert.Equal(6, vh.CurrentVertCount);
        for (int i = 0; i < 6; i++)
        {
            var v = vh.GetVertex(i);
            // The grown corners lie at -1 and 11, so comparing with the middle, 5, tells which
            // side a vertex belongs to without relying on the order of the triangle stream.
            float sx = v.Position.X > 5 ? 1 : -1, sy = v.Position.Y > 5 ? 1 : -1;
            var corner = new Vector2(sx > 0 ? 10 : 0, sy > 0 ? 10 : 0);
            Assert.Equal(corner + new Vector2(sx, sy), new Vector2(v.Position.X, v.Position.Y));
            // The quad is 10 units wide over 0.1 of u and 10 high over 0.2 of v, so one unit
            // outwards is 0.01 in u and 0.02 in v.
            Assert.Equal((sx > 0 ? 0.2f : 0.1f) + sx * 0.01f, v.Uv0.X, 5);
            Assert.Equal((sy > 0 ? 0.3f : 0.1f) + sy * 0.02f, v.Uv0.Y, 5);
            // The glyph's original uv bounds travel with the vertex, the minimum in Uv1 and the
            // maximum in Uv2. The outline colour is split, red and green in Uv3 and blue and alpha
            // in the tangent's last two components, and the width goes in Normal.Z.
            Assert.Equal((0.1f, 0.1f, 0.2f, 0.3f), (v.Uv1.X, v.Uv1.Y, v.Uv2.X, v.Uv2.Y));
            Assert.Equal((0.1f, 0.2f), (v.Uv3.X, v.Uv3.Y));
            Assert.Equal(new Vector4(0, 0, 0.3f, 0.4f), v.Tangent);
            Assert.Equal(new Vector3(0, 0, 1), v.Normal);
        }
    }

    [Theory]
    // stream length, three-colour: the vertices grown (the rest stay as they came)
    [InlineData(36, true, "0-5 18-23")]
    [InlineData(17, true, "")]
    [InlineData(8, false, "0-5")]
    public void The_companion_grows_whole_groups_and_leaves_the_tail(int count, bool three, string grown)
    {
        var stream = new List<UIVertex>();
        for (int i = 0; i < count; i++)
            stream.Add(new UIVertex { Position = new Vector3((i % 3) * 10, i % 2 * 10, 0), Uv0 = new Vector4(i % 3 * 0.1f, i % 2 * 0.1f, 0, 0) });
        // UIVertex is a struct, so this list holds copies that the in-place processing of the
        // stream cannot alter.
        var before = stream.ToList();
        // Three-colour groups are 18 long and just their first 6 vertices, the whole-glyph quad,
        // are grown: 36 gives 0-5 and 18-23, while 17 is no full group. Otherwise groups are 6
        // long, so 8 leaves vertices 6 and 7 alone.
        if (three) OutlineEx._ProcessVertices2(stream, 1f, Color.Red);
        else OutlineEx._ProcessVertices(stream, 1f, Color.Red);
        // Normals start at zero and growing writes the width, here 1, into Z, which marks the
        // vertices that were touched.
        var changed = Enumerable.Range(0, count).Where(i => stream[i].Normal.Z == 1f).ToList();
        var expected = grown.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(r => { var p = r.Split('-'); int a = int.Parse(p[0]); return Enumerable.Range(a, int.Parse(p[1]) - a + 1); });
        Assert.Equal(expected, changed);
        Assert.All(Enumerable.Range(0, count).Except(changed), i => Assert.Equal(before[i].Position, stream[i].Position));
    }

    [Fact]
    public void With_the_shader_state_off_the_companion_leaves_the_mesh_as_it_was()
    {
        var go = new GameObject("c");
        var c = go.AddComponent<OutlineEx>();
        c.SetOutLineWidth(3f);
        var vh = new VertexHelper();
        Glyph(vh, 0f);
        c.ModifyMesh(vh);
        // Still 4 vertices rather than 6: the quad was not even turned into a triangle stream,
        // although a width was set.
        Assert.Equal(4, vh.CurrentVertCount);
        Assert.Equal(new Vector3(0, 10, 0), vh.GetVertex(0).Position);
    }
}
