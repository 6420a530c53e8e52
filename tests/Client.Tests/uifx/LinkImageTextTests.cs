/*
 * Tests text that mixes inline pictures, links and press events. The fixture packs one texture and
 * two sprites, so the picture tests can compare the images shown with the references held on the
 * package. A new text reuses the images in ImagesPool and switches surplus ones off. The link and
 * press tests send simulated pointer input and collect what the listeners receive.
 */
using System.Text;
using Client.Tests.resources;
using Engine;
using Engine.Assets.Format;
using Engine.UI;

namespace Client.Tests.uifx;

/// <summary>The template text with inline pictures from packages, links and press codes, on real glyphs and the event system.</summary>
public sealed class LinkImageTextTests : IDisposable
{
    private const string Bundle = "ui/coins.ab";
    private readonly BundleFixture _f = new();
    private readonly TextFixture _ui;

    public LinkImageTextTests()
    {
        // Each sprite is a JSON record that names the texture by its asset name and cuts a 4 × 4
        // corner out of its 8 × 8 pixels.
        _f.Assets(Bundle, [
            new PackageAsset("CoinsTexture", AssetKind.Texture, new Texture2D(8, 8).EncodeToPNG()),
            new PackageAsset("coin", AssetKind.Sprite, Encoding.UTF8.GetBytes("""{ "texture": { "asset": "CoinsTexture" }, "rect": [0, 0, 4, 4] }""")),
            new PackageAsset("gem", AssetKind.Sprite, Encoding.UTF8.GetBytes("""{ "texture": { "asset": "CoinsTexture" }, "rect": [4, 4, 4, 4] }""")),
        ]);
        _f.Manifests();
        _ui = new TextFixture();
    }

    public void Dispose() => _f.Dispose();

    private static string Quad(string sprite, string size = "30", string width = "1.5") => $"<quad image={sprite} atlas=0 size={size} width={width} />";

    [Fact]
    public void A_quad_tag_shows_its_sprite_in_a_pooled_child_sized_size_by_width_and_hides_its_glyph()
    {
        var t = _ui.Add<LinkImageText>("金币" + Quad("coin") + "x 100", 600f);
        var image = Assert.Single(t.ImagesPool);
        Assert.Equal("coin", image.Sprite!.Name);
        Assert.Equal(new Vector2(45f, 30f), image.RectTransform.SizeDelta);
        Assert.True(image.Enabled);
        Assert.Equal(1, BundleFixture.Count(Bundle));
        // The picture's glyph is the third, after two characters, so it has vertices 8 to 11 and e
        // is the last of them. Hiding it puts all four on one point, which leaves no area to draw.
        int e = 2 * 4 + 3;
        var corner = t.Mesh.GetVertex(e - 3).Position;
        Assert.All(Enumerable.Range(e - 3, 4), i => Assert.Equal(corner, t.Mesh.GetVertex(i).Position));
        var v = t.Mesh.GetVertex(e + 4); // the next character starts after the reserved width
        // Size 30 times width 1.5 reserves 45; the check leaves 1 of slack.
        Assert.True(v.Position.X >= corner.X + 44f);
        var placed = image.RectTransform.LocalPosition;
        // A rebuild without a new text keeps the picture where it is and the glyph hidden.
        t.Rebuild();
        Assert.Equal(placed, image.RectTransform.LocalPosition);
        Assert.Equal(corner, t.Mesh.GetVertex(e).Position);

        t.text = "again " + Quad("coin", "20", "1");
        Canvas.ForceUpdateCanvases();
        Assert.Same(image, Assert.Single(t.ImagesPool));
        Assert.Equal(new Vector2(20f, 20f), image.RectTransform.SizeDelta);
        Assert.Equal(1, BundleFixture.Count(Bundle)); // the sprite was kept, not loaded again
    }

    [Fact]
    public void Three_tags_then_one_leave_two_images_disabled_without_sprites_or_package_references()
    {
        var t = _ui.Add<LinkImageText>(Quad("coin") + Quad("gem") + Quad("gem", "10%", "1") + Quad("gem", "12", "2"), 800f);
        Assert.Equal(3, t.ImagesPool.Count); // the "10%" tag is skipped
        // Every picture shown holds its own reference, even for the same sprite: coin, gem and gem
        // make 3.
        Assert.Equal(3, BundleFixture.Count(Bundle));
        t.text = "only " + Quad("gem");
        Canvas.ForceUpdateCanvases();
        // The count is read after a step, by which time the two dropped pictures have given back
        // their references.
        _f.Step();
        Assert.Equal("gem", t.ImagesPool[0].Sprite!.Name);
        Assert.All(t.ImagesPool.Skip(1), i => Assert.True(!i.Enabled && i.Sprite is null && i.GetComponent<QVFramework.QVAssetReleaser>() is null));
        Assert.Equal(1, BundleFixture.Count(Bundle));
    }

    [Fact]
    public void A_link_reads_back_without_markup_and_a_click_on_it_raises_its_name()
    {
        var t = _ui.Add<LinkImageText>("打开 <a href=shop>商店</a> now", 600f);
        Assert.Equal("打开 商店 now", t.text);
        var link = Assert.Single(t.HrefInfos);
        // Blanks count here and the end is inclusive: three characters before the link give 3 × 4
        // = 12, and the link's second character ends at 4 × 4 + 3 = 19.
        Assert.Equal((12, 19, "shop"), (link.startIndex, link.endIndex, link.name));
        var got = new List<string>();
        t.onHrefClick.AddListener(got.Add);
        TextFixture.Click(TextFixture.Centre(link.boxes[0]));
        TextFixture.Click(new Vector2(-290f, -40f));
        Assert.Equal(["shop"], got);
    }

    /// <summary>
    /// Code 0 is down, 1 a repeat, 2 up and 3 exit. 16 frames hold for 0.96 s and give four
    /// repeats; 3 frames are 0.18 s, too short for the first.
    /// </summary>
    [Theory]
    // frames held (0.06 s each), released inside or dragged out first: the press codes
    [InlineData(16, false, "0 1 1 1 1 2")]
    [InlineData(3, false, "0 2")]
    [InlineData(3, true, "0 3 2")]
    public void Presses_report_down_repeats_up_and_exit(int frames, bool dragOut, string codes)
    {
        var t = _ui.Add<LinkImageText>("按住 hold", 300f);
        var got = new List<int>();
        t.onPressed.AddListener(got.Add);
        var at = TextFixture.ToScreen(Vector2.Zero);
        TextFixture.Mouse(at, false);
        for (int i = 0; i < frames; i++)
        {
            // The frame is fed by hand because the step length matters: repeats depend on the time
            // held.
            Input.SetFrame(new InputFrame { MousePosition = at, MouseButtons = 1 });
            EngineLoop.Step(0.06f);
        }
        // 400 is past the half width of 150, so the pointer leaves the text. The release outside
        // must still reach the pressed text, after the exit.
        if (dragOut) TextFixture.Mouse(at + new Vector2(400f, 0f), true);
        TextFixture.Mouse(at + new Vector2(dragOut ? 400f : 0f, 0f), false);
        Assert.Equal(codes, string.Join(' ', got));
    }
}
