/*
 * Lays out EmojiText on real glyphs and compares its mesh, its link records and its clicks with
 * what the characters should give. The arithmetic rests on four vertices per character, in the
 * order top left, top right, bottom right, bottom left, with the characters of a colour tag
 * counted too. Where a position can't be known beforehand, a second text with rich text off or
 * with ample width serves as a probe, and the expected value is taken from its glyphs. The emoji
 * table is static and has to be set before a text is built, since the text looks its keys up
 * there.
 */
using Client.Tests.core;
using Engine;
using Engine.UI;
using QVFramework;
using Scripting;

namespace Client.Tests.uifx;

/// <summary>The emoji and link chat text on real glyphs, clicked through the event system and from scripts.</summary>
public sealed class EmojiTextTests : IDisposable
{
    private readonly LogCapture _log;
    private readonly TextFixture _ui;

    public EmojiTextTests()
    {
        EngineLoop.Reset();
        _log = new LogCapture();
        // The keys have different lengths, 3, 4 and 7 characters, because the shift of whatever
        // follows an emoji depends on the length.
        EmojiText.EmojiIndex = new Dictionary<string, EmojiText.EmojiInfo>
        {
            ["[ab]"] = new() { x = 0.25f, y = 0.5f, size = 0.25f },
            ["[a]"] = new() { x = 0f, y = 0f, size = 0.5f },
            ["[smile]"] = new() { x = 0.5f, y = 0f, size = 0.5f },
        };
        _ui = new TextFixture();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        _log.Dispose();
        // Back to null, so that the next user of the table doesn't get these three entries.
        EmojiText.EmojiIndex = null;
    }

    /// <summary>
    /// Copies the vertices into a list, so a mesh can be compared with the one from a later
    /// rebuild.
    /// </summary>
    private static List<UIVertex> Mesh(Graphic g) => Enumerable.Range(0, g.Mesh.CurrentVertCount).Select(g.Mesh.GetVertex).ToList();

    [Fact]
    public void A_leading_link_becomes_the_colour_tag_and_its_text_at_68_to_79_and_a_click_on_it_reports_its_name()
    {
        var t = _ui.Add<EmojiText>("<a href=shop>Buy</a> 你好 <a href=has space>x</a>");
        // The second link has a blank in its address, so it isn't recognised and stays as plain
        // text.
        Assert.Equal("<color='#9ed7ff'>Buy</color> 你好 <a href=has space>x</a>", t.OutputText);
        var link = Assert.Single(t.HrefInfos);
        // The opening colour tag has 17 characters, so B starts at 17 × 4 = 68; Buy ends with
        // character 19, whose last vertex is 19 × 4 + 3 = 79.
        Assert.Equal((68, 79, "shop"), (link.startIndex, link.endIndex, link.name));
        string? got = null;
        t.onHrefClick = n => got = n;
        TextFixture.Click(TextFixture.Centre(Assert.Single(link.boxes)));
        Assert.Equal("shop", got);
        Assert.Contains("点击了:shop", _log.Lines);
        got = null;
        // This point lies off the link, so the handler must stay silent.
        TextFixture.Click(new Vector2(150f, 0f));
        Assert.Null(got);
    }

    [Fact]
    public void A_four_character_key_draws_one_square_picture_and_pulls_the_next_letter_back()
    {
        var plain = _ui.Add<EmojiText>("a[ab]b");
        // With rich text off the key is drawn as its own four glyphs, which gives the positions to
        // measure the picture against.
        plain.SupportRichText = false;
        Canvas.ForceUpdateCanvases();
        var keys = Mesh(plain);
        var t = _ui.Add<EmojiText>("a[ab]b");
        var m = Mesh(t);
        // One quad each for a, the picture and b, against six glyphs in the probe.
        Assert.Equal(12, m.Count);
        Assert.Equal(24, keys.Count);
        // The picture: the bracket glyph's height on each side, from where the bracket began.
        var pic = m.Skip(4).Take(4).ToList();
        // The picture's corners start at the bottom left, while a glyph's start at the top left;
        // the bracket's bottom left is therefore its vertex 3.
        Assert.Equal(keys[4 + 3].Position, pic[0].Position);
        float side = keys[4].Position.Y - keys[4 + 3].Position.Y;
        Assert.Equal(side, pic[1].Position.X - pic[0].Position.X, 3);
        Assert.Equal(side, pic[2].Position.Y - pic[1].Position.Y, 3);
        // The texture square is drawn in on each side by a 64th of its size, here 0.25 / 64 =
        // 0.00390625.
        float j = 0.25f * 0.03125f * 0.5f;
        Assert.Equal(new[] { (0.25f + j, 0.5f + j), (0.5f - j, 0.5f + j), (0.5f - j, 0.75f - j), (0.25f + j, 0.75f - j) },
            pic.Select(v => (v.Uv1.X, v.Uv1.Y)));
        // b moves left by the gap between the closing bracket's right edge and the picture's.
        float moved = keys[16 + 1].Position.X - pic[2].Position.X;
        Assert.Equal(keys[20].Position.X - moved, m[8].Position.X, 3);
    }

    [Theory]
    // key, key length: a link after the emoji moves back by 4 × (length − 1) vertices
    [InlineData("[a]", 3)]
    [InlineData("[ab]", 4)]
    [InlineData("[smile]", 7)]
    public void A_link_after_an_emoji_moves_back_by_the_keys_silent_characters_and_keeps_its_boxes(string key, int length)
    {
        var t = _ui.Add<EmojiText>($"好{key}<a href=go>Go</a>", 600f);
        var link = t.HrefInfos[0];
        // Counts the characters before the link's text: 好, the key and the 17 of the colour tag.
        // For [smile] that is 25 × 4 = 100, less 4 × 6 = 76; the other two keys also come to 76,
        // since a key of any length shrinks to one quad.
        int unadjusted = (1 + length + 17) * 4;
        Assert.Equal(unadjusted - 4 * (length - 1), link.startIndex);
        var mesh = Mesh(t);
        // the box starts at the G glyph's top left corner
        Assert.Equal(mesh[link.startIndex].Position.X, link.boxes[0].XMin, 3);
        // A rebuild without a new text gives the same records and mesh.
        t.Rebuild();
        // The shift must not be applied to a record already shifted: a second time would take
        // [smile] from 76 down to 52.
        Assert.Equal(unadjusted - 4 * (length - 1), link.startIndex);
        Assert.Equal(mesh.Select(v => v.Position), Mesh(t).Select(v => v.Position));
        // and the moved box is where a click through the event system finds the link
        string? got = null;
        t.onHrefClick = n => got = n;
        TextFixture.Click(TextFixture.Centre(link.boxes[0]));
        Assert.Equal("go", got);
    }

    [Fact]
    public void A_link_over_two_lines_gets_a_box_per_line_and_either_answers_one_click()
    {
        var probe = _ui.Add<EmojiText>("买卖 abcde", 2000f);
        // wide enough for the Chinese word and the blank, not for the Latin one
        float width = probe.Mesh.GetVertex(3 * 4 + 1).Position.X - probe.RectTransform.Rect.XMin + 2f;
        var t = _ui.Add<EmojiText>("<a href=w>买卖 abcde</a>", width, 200f);
        var link = Assert.Single(t.HrefInfos);
        Assert.Equal(2, link.boxes.Count);
        Assert.True(link.boxes[1].YMax <= link.boxes[0].YMin + 0.01f, "the second box lies under the first");
        var got = new List<string>();
        t.onHrefClick = got.Add;
        TextFixture.Click(TextFixture.Centre(link.boxes[0]));
        TextFixture.Click(TextFixture.Centre(link.boxes[1]));
        Assert.Equal(["w", "w"], got);
    }

    [Fact]
    public void A_key_that_wraps_is_drawn_once_on_the_first_line_and_the_second_line_moves_left()
    {
        const string s = "xxxxxxx[smile]yy\nzz";
        var probe = _ui.Add<EmojiText>(s, 2000f);
        // Keeps the key as text, so that the probe shows where the line breaks inside it.
        probe.SupportRichText = false;
        Canvas.ForceUpdateCanvases();
        // wide enough for the key's "[s", not for its "m"
        float width = probe.Mesh.GetVertex(8 * 4 + 1).Position.X - probe.RectTransform.Rect.XMin + 1f;
        probe.RectTransform.SizeDelta = new Vector2(width, 200f);
        Canvas.ForceUpdateCanvases();
        Assert.True(probe.Mesh.GetVertex(9 * 4).Position.Y < probe.Mesh.GetVertex(8 * 4).Position.Y, "the key wraps after its s");
        var t = _ui.Add<EmojiText>(s, width, 200f);
        var m = Mesh(t);
        // Seven x, one picture, two y, the line break and two z: 13 quads. Quad 7 is the picture,
        // quad 8 the first y and quad 11 the first z, hence the indices 28, 32 and 44.
        Assert.Equal((7 + 1 + 2 + 1 + 2) * 4, m.Count);
        float line1 = m[0].Position.Y, y = m[32].Position.Y, z = m[44].Position.Y;
        Assert.True(m[28].Position.Y > y && y > z, "picture on line 1, y on line 2, z on line 3");
        float left = t.RectTransform.Rect.XMin;
        Assert.InRange(m[32].Position.X - left, -1f, 3f); // y moved left by the key's wrapped part
        Assert.InRange(m[44].Position.X - left, -1f, 3f); // and the line after starts unshifted
        // The first line keeps the height it has in the probe; replacing the key may only move
        // glyphs sideways.
        Assert.Equal(probe.Mesh.GetVertex(0).Position.Y - probe.RectTransform.Rect.YMax, line1 - t.RectTransform.Rect.YMax, 2);
    }

    [Fact]
    public void On_a_pixel_perfect_canvas_with_an_offset_keys_stay_text_and_an_empty_text_draws_nothing()
    {
        _ui.Canvas.PixelPerfect = true;
        _ui.Canvas.ScaleFactor = 1.37f;
        var t = _ui.Add<EmojiText>("a[ab]b", 301.3f, 100.7f);
        // Six characters of four vertices: the key keeps its four glyphs here instead of becoming
        // a picture, which would give 12.
        Assert.Equal(24, t.Mesh.CurrentVertCount);
        t.text = "";
        Canvas.ForceUpdateCanvases();
        Assert.Equal(0, t.Mesh.CurrentVertCount);
    }

    [Fact]
    public void The_emoji_table_is_read_from_the_built_in_text_resource()
    {
        string dir = Directory.CreateTempSubdirectory("res").FullName;
        try
        {
            // Columns are separated by tabs and read by position: key, u, v and size from the
            // second, fourth, fifth and sixth. The good row also has a blank after a number and a
            // Windows line end, which must not spoil the values; the row for [s2] is too short and
            // is left out.
            File.WriteAllText(Path.Combine(dir, "emoji.txt"), "name\tkey\tx\tu\tv\tsize\nsmile\t[s1]\t-\t0.5\t0.25 \t0.125\r\n\nshort\t[s2]\t0\n");
            Resources.Root = dir;
            // A null table makes the text read it from Resources, so the root has to be set before
            // the text is added.
            EmojiText.EmojiIndex = null;
            var t = _ui.Add<EmojiText>("[s1][s2]");
            Assert.Equal(new EmojiText.EmojiInfo { x = 0.5f, y = 0.25f, size = 0.125f }, Assert.Single(EmojiText.EmojiIndex!).Value);
            // [s1] becomes one picture, while [s2], not in the table, stays as four glyphs.
            Assert.Equal((1 + 4) * 4, t.Mesh.CurrentVertCount);
        }
        finally
        {
            Resources.Root = "";
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Scripts_set_the_click_handler_with_VoidOnHrefClick_and_fill_the_text()
    {
        // These hooks let the state turn a Lua function into a .NET delegate, which
        // VoidOnHrefClick needs for the handler below.
        var hooks = new DelegateHookSet
        {
            Create = DelegateFactory.CreateDelegate,
            CreateWithSelf = DelegateFactory.CreateDelegate,
            RemoveByFunction = DelegateFactory.RemoveDelegate,
            RemoveByDelegate = DelegateFactory.RemoveDelegate,
            Initialize = DelegateFactory.Init,
        };
        using var state = new ScriptState(new ScriptStateOptions { Delegates = hooks });
        DelegateFactory.Init();
        LuaBinder.Bind(state);
        var t = _ui.Add<EmojiText>("");
        state.SetGlobal("t", t);
        state.DoString("""
            got = {}
            t.onHrefClick = EmojiText.VoidOnHrefClick(function(name) got[#got + 1] = name end)
            t:SetText('你好 <a href=item:42>剑</a>', '#ff0000')
            """);
        // GetText gives back the text as it was set; the colour tag appears only in OutputText,
        // here with the colour passed to SetText.
        Assert.Equal("你好 <a href=item:42>剑</a>", state.DoString<string>("return t:GetText()"));
        // The link's boxes come from the built mesh, so the canvas has to update before there is
        // anything to click.
        Canvas.ForceUpdateCanvases();
        var link = Assert.Single(t.HrefInfos);
        Assert.StartsWith("你好 <color='#ff0000'>", t.OutputText);
        TextFixture.Click(TextFixture.Centre(link.boxes[0]));
        Assert.Equal("item:42", state.DoString<string>("return table.concat(got, ',')"));
        Assert.True(state.DoString<bool>("return EmojiText.s_HrefRegex ~= nil"));
    }
}
