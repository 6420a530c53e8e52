/*
 * Builds a rich text on a canvas from Lua, then checks its link ranges, hit boxes and click
 * callbacks. Show sets the text and steps frames so that the mesh and the link boxes exist, and
 * ClickAt turns a box into a screen click, whose link name the Lua callback appends to the table
 * clicked. The text mesh test builds its own component and feeds the mouse position directly, and
 * the replacement test checks only the returned string.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.helper;

/// <summary>The rich text with links, built and clicked as the scripts use it.</summary>
public sealed class HX_TextTests : HelperScriptFixture
{
    private readonly HX_Text _text;

    public HX_TextTests()
    {
        // The script below parents the text to the canvas global, so the canvas has to exist
        // first.
        BuildCanvas();
        State.DoString("""
            local E = Engine
            local go = E.GameObject.New("rich")
            go:AddComponent(typeof(E.RectTransform))
            go.Transform:SetParent(canvas.Transform, false)
            go.Transform.SizeDelta = E.Vector2.New(600, 200)
            rich = go:AddComponent(typeof(HX_Text))
            rich.FontSize = 32
            clicked = {}
            rich:Set_TextLikFuncCB(function(name) clicked[#clicked + 1] = name end)
            """);
        _text = (HX_Text)State.GetGlobal("rich")!;
    }

    /// <summary>
    /// The text is pasted into a single-quoted Lua string, so it must not contain a single quote or
    /// a line break.
    /// </summary>
    private void Show(string text)
    {
        State.DoString($"rich.text = '{text}'");
        EngineLoop.Step(1f / 60f);
        EngineLoop.Step(1f / 60f);
    }

    /// <summary>
    /// Boxes are in the text's local space; the centre is taken to world space and its x and y
    /// serve directly as the click position.
    /// </summary>
    private void ClickAt(Rect box)
    {
        var world = _text.Transform.TransformPoint(new Vector3(box.Center.X, box.Center.Y, 0f));
        ClickAt(new Vector2(world.X, world.Y));
    }

    [Fact]
    public void A_link_shows_bold_italic_in_its_colour_spans_its_visible_glyphs_and_answers_a_click()
    {
        Show("see <a i=item_12>the sword</a> now");
        Assert.Equal("see <a i=item_12>the sword</a> now", State.DoString<string>("return rich.text"));
        var link = Assert.Single(_text.HrefInfos);
        // The range counts vertices, four to a visible glyph, with blanks and tags left out: "see"
        // takes 0 to 11, and the 8 letters of "the sword" take 12 to 43, both ends included.
        Assert.Equal((12, 43, "item_12"), (link.startIndex, link.endIndex, link.name));
        Assert.Equal(4 * "seethesword now".Replace(" ", "").Length, _text.Mesh.CurrentVertCount);
        Assert.Contains("<i><b><color=#2A1EB1>the sword</color></b></i>", _text.OutputText);
        Assert.Single(link.boxes);
        ClickAt(link.boxes[0]);
        Assert.Equal("item_12", State.DoString<string>("return table.concat(clicked, ' ')"));
        // Clearing the callback must make a click harmless, so the list still holds a single entry
        // afterwards.
        State.DoString("rich:Set_TextLikFuncCB(nil)");
        ClickAt(link.boxes[0]); // no function: nothing
        Assert.Equal("item_12", State.DoString<string>("return table.concat(clicked, ' ')"));
    }

    [Fact]
    public void A_wrapped_link_gets_a_box_per_line_and_either_reaches_its_name()
    {
        // At 150 wide the link cannot fit on one line; clicking its last box shows that the later
        // lines lead to the same name.
        State.DoString("rich.Transform.SizeDelta = Engine.Vector2.New(150, 200)");
        Show("a <a i=long>wrapping link text here</a>");
        var link = Assert.Single(_text.HrefInfos);
        Assert.True(link.boxes.Count >= 2, $"{link.boxes.Count} boxes");
        ClickAt(link.boxes[^1]);
        Assert.Equal("long", State.DoString<string>("return table.concat(clicked, ' ')"));
    }

    [Fact]
    public void A_text_mesh_link_under_the_mouse_is_reported_with_the_texts_world_position()
    {
        State.DoString("""
            local go = Engine.GameObject.New('mesh text')
            go:AddComponent(typeof(Engine.RectTransform))
            go.Transform:SetParent(canvas.Transform, false)
            go.Transform.SizeDelta = Engine.Vector2.New(600, 100)
            kit = go:AddComponent(typeof(TextMeshKit.UIText))
            kit.FontSize = 32
            kit.text = 'go to <link=shop>the shop</link> now'
            """);
        // The link boxes are read only after a frame has laid out the text.
        EngineLoop.Step(1f / 60f);
        var kit = (TextMeshKit.UIText)State.GetGlobal("kit")!;
        var box = kit.LinkInfos[0].Boxes[0];
        var over = kit.Transform.TransformPoint(new Vector3(box.Center.X, box.Center.Y, 0f));
        string Check(Vector3 at)
        {
            // The helper reads the mouse from the current input frame, so the position is set just
            // before the call. If the callback does not run, said keeps its initial word.
            Input.SetFrame(new InputFrame { MousePosition = new Vector2(at.X, at.Y) });
            return State.DoString<string>("""
                local said = 'nothing'
                H.checkIsClickLink(kit, nil, function(id, pos) said = id .. ' ' .. tostring(pos == kit.Transform.Position) end)
                return said
                """)!;
        }
        Assert.Equal("shop true", Check(over));
        Assert.Equal("nothing", Check(new Vector3(1, 1, 0)));
    }

    /// <summary>
    /// In the result the link names a and b are both replaced by the literal word id, and the
    /// visible text by z; text outside the links is kept.
    /// </summary>
    [Theory]
    [InlineData("<a i=a>x</a> and <a i=b>y</a>", "<a i=id>z</a> and <a i=id>z</a>")]
    [InlineData("<a i=two words>x</a>", "<a i=two words>x</a>")] // a blank in the name: no link
    public void Replacing_link_texts(string original, string expected) =>
        Assert.Equal(expected, State.DoString<string>($"return rich:ReplaceHyperlinkText('{original}', 'z')"));
}
