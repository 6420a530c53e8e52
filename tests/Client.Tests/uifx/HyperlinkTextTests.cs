/*
 * Tests link text by reading its generated mesh and its HrefInfos. Indexes are mesh vertices: a
 * visible glyph takes four, blanks and tags take none, and a link's range runs from startIndex up
 * to but not including endIndex. Underline quads follow all the glyphs. The scripted test drives
 * the component from a Lua state, by direct calls and by a pointer click that reaches the Lua
 * handler.
 */
using Client.Tests.core;
using Engine;
using Engine.UI;
using MyTool.Tools;
using QVFramework;
using Scripting;

namespace Client.Tests.uifx;

/// <summary>The underlined link text on real glyphs: ranges, colours, underlines, boxes and script clicks.</summary>
public sealed class HyperlinkTextTests : IDisposable
{
    private readonly LogCapture _log;
    private readonly TextFixture _ui;
    private static readonly Color32 _linkColour = new(36, 64, 180, 255);

    public HyperlinkTextTests()
    {
        EngineLoop.Reset();
        _log = new LogCapture();
        _ui = new TextFixture();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        _log.Dispose();
    }

    /// <summary>
    /// In the first case a and b take vertices 0 to 7 and the blank none, so "go" runs 8..16, and
    /// its two underline quads start at 16.
    /// </summary>
    [Theory]
    // text, link ranges (start..end per link), glyph vertices before the underlines
    [InlineData("ab <href=x>go</href>", "8..16", 16)]
    [InlineData("<color=red>hi</color><href=x>go</href>", "8..16", 16)]
    [InlineData("<b>a</b>\nb <size=30>c</size><href=x>d e</href>", "12..20", 20)]
    // a blank or tag inside a link shifts nothing after it
    [InlineData("<href=a>x y</href>z<href=b><b>w</b></href>", "0..8 12..16", 16)]
    [InlineData("你 好<href=a>买</href> <href=b>卖</href>", "8..12 12..16", 16)]
    public void A_links_range_counts_the_glyphs_before_and_in_it(string text, string ranges, int glyphVertices)
    {
        var t = _ui.Add<HyperlinkText>(text, 800f);
        Assert.Equal(ranges, string.Join(' ', t.HrefInfos.Select(h => $"{h.startIndex}..{h.endIndex}")));
        var mesh = t.Mesh;
        // the link glyphs take the link colour, the others keep theirs; every link glyph gets one underline
        int linkGlyphs = t.HrefInfos.Sum(h => (h.endIndex - h.startIndex) / 4);
        Assert.Equal(glyphVertices + 4 * linkGlyphs, mesh.CurrentVertCount);
        for (int i = 0; i < glyphVertices; i++)
            Assert.Equal(t.HrefInfos.Any(h => i >= h.startIndex && i < h.endIndex), mesh.GetVertex(i).Color.Equals(_linkColour));
        foreach (var h in t.HrefInfos)
        {
            // At a width of 800 no case wraps inside a link, so one box is enough, and it starts
            // at the left edge of the link's first glyph.
            var box = Assert.Single(h.boxes);
            Assert.Equal(mesh.GetVertex(h.startIndex).Position.X, box.XMin, 3);
        }
    }

    [Fact]
    public void Go_gets_two_underline_segments_at_the_lines_lowest_glyph_bottom()
    {
        var t = _ui.Add<HyperlinkText>("ab <href=x>go</href>");
        var m = t.Mesh;
        // Vertex 2 of a glyph is its bottom right corner. Both segments take the lower of the two
        // bottoms, so the line stays level under g and o.
        float bottom = MathF.Min(m.GetVertex(8 + 2).Position.Y, m.GetVertex(12 + 2).Position.Y);
        for (int seg = 0; seg < 2; seg++)
        {
            int g = 8 + 4 * seg, u = 16 + 4 * seg;
            // Glyph corners run clockwise from the top left, while an underline quad starts at its
            // bottom left. Each segment sticks out by 1 on both sides of its glyph and is 4 high.
            Assert.Equal(m.GetVertex(g + 3).Position.X - 1f, m.GetVertex(u).Position.X, 3);
            Assert.Equal(m.GetVertex(g + 2).Position.X + 1f, m.GetVertex(u + 1).Position.X, 3);
            Assert.Equal(bottom, m.GetVertex(u).Position.Y, 3);
            Assert.Equal(bottom + 4f, m.GetVertex(u + 2).Position.Y, 3);
            Assert.Equal(_linkColour, m.GetVertex(u).Color);
        }
    }

    [Theory]
    [InlineData("<href=w>a bcdefgh</href>")] // wraps after its first glyph, at the very start
    [InlineData("x <href=w>abc defghij</href>")]
    public void A_link_that_wraps_gets_a_box_and_a_row_of_underlines_per_line(string text)
    {
        var probe = _ui.Add<HyperlinkText>("abcdefgh", 2000f);
        // Vertex 7 * 4 + 1 is on the right edge of the eighth glyph. The width just holds
        // "abcdefgh" with 2 to spare, so both texts have to break inside the link.
        float width = probe.Mesh.GetVertex(7 * 4 + 1).Position.X - probe.RectTransform.Rect.XMin + 2f;
        var t = _ui.Add<HyperlinkText>(text, width, 200f);
        var link = Assert.Single(t.HrefInfos);
        Assert.Equal(2, link.boxes.Count);
        Assert.Equal(2, link.linefeedIndexList.Count);
        // The list holds the vertex at which the link's part of each line begins, so its first
        // entry is the start of the link.
        Assert.Equal(link.startIndex, link.linefeedIndexList[0]);
        Assert.True(link.boxes[1].YMax <= link.boxes[0].YMin + 0.01f);
        int second = link.linefeedIndexList[1];
        // Four vertices back is the last glyph of the line above.
        Assert.True(t.Mesh.GetVertex(second).Position.Y < t.Mesh.GetVertex(second - 4).Position.Y);
    }

    [Fact]
    public void Scripts_click_a_link_themselves_and_a_script_error_reaches_the_caller()
    {
        using var state = new ScriptState();
        LuaBinder.Bind(state);
        var t = _ui.Add<HyperlinkText>("领取 <href=reward_7>奖励</href> now");
        var box = t.HrefInfos[0].boxes[0];
        state.SetGlobal("t", t);
        // With $$ only double braces insert C# values, which leaves Lua's own braces alone. The
        // first point is 1 inside the corner of the box and the second is off the link, so one
        // name is collected.
        state.DoString($$"""
            got = {}
            t.onHyperlinkClick = function(name) got[#got + 1] = name end
            t:OnPointerClick2(Engine.Vector2.New({{box.X + 1f}}, {{box.Y + 1f}}))
            t:OnPointerClick2(Engine.Vector2.New(-500, -500))
            """);
        Assert.Equal("reward_7", state.DoString<string>("return table.concat(got, ',')"));
        Assert.Equal("领取 <href=reward_7>奖励</href> now", state.DoString<string>("return t.GetHyperlinkInfo"));
        Assert.Contains("点击了：reward_7", _log.Lines);
        TextFixture.Click(TextFixture.Centre(box));
        Assert.Equal("reward_7,reward_7", state.DoString<string>("return table.concat(got, ',')"));

        // The pcall sees false only if the error passes from the Lua handler through the C# click
        // method and back to the Lua caller.
        string error = state.DoString<string>($$"""
            t.onHyperlinkClick = function(name) error('no reward ' .. name) end
            local ok, e = pcall(function() t:OnPointerClick2(Engine.Vector2.New({{box.X + 1f}}, {{box.Y + 1f}})) end)
            return tostring(ok) .. ' ' .. tostring(e)
            """)!;
        Assert.StartsWith("false ", error);
        Assert.Contains("no reward reward_7", error);
    }
}
