/*
 * Checks UI drawing from graphic to screen: meshes, batches, masks, sorting, text layout and image
 * types. A test places graphics round the centre of the screen, runs a frame so that meshes are
 * rebuilt and drawn, and then reads pixels, vertices or the backend's batches. Pixel takes screen
 * coordinates with the centre at (640, 360), while graphics are placed relative to that centre. A
 * property change shows in the mesh or on screen after the next frame, so the order is change,
 * Frames, assert.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawingTests : UITest
{
    /// <summary>
    /// Moves the mesh by twice the width of the 100 wide test images, so old and new place never
    /// overlap, and fills Uv1 with four distinct numbers that can be recognised later.
    /// </summary>
    private sealed class Shift : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            for (int i = 0; i < vh.CurrentVertCount; i++)
            {
                var v = vh.GetVertex(i);
                v.Position += new Vector3(200f, 0f, 0f);
                v.Uv1 = new Vector4(1f, 2f, 3f, 4f);
                vh.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void Mesh_effect_moves_the_drawn_pixels()
    {
        var image = Add<Image>("Red", Vector2.Zero, new Vector2(100f, 100f));
        image.Color = Color.Red;
        Frames(1);
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(640, 360));
        // Adding the effect must by itself cause a rebuild, as nothing else about the image
        // changes.
        image.GameObject.AddComponent<Shift>();
        Frames(1);
        Assert.Equal(new Color32(0, 0, 0, 255), Pixel(640, 360));
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(840, 360));
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), image.Mesh.GetVertex(0).Uv1);
    }

    [Fact]
    public void An_outline_draws_the_graphic_in_its_colour_round_itself_and_off_draws_nothing_more()
    {
        var image = Add<Image>("Red", Vector2.Zero, new Vector2(100f, 100f));
        image.Color = Color.Red;
        var outline = image.GameObject.AddComponent<Outline>();
        (outline.EffectColor, outline.EffectDistance) = (Color.Blue, new Vector2(10f, 10f));
        Frames(1);
        // The image covers x from 590 to 690 and the copies reach 10 further. So 695 is blue, the
        // corner at (585, 305) is blue through a diagonal copy, and 705 stays black.
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(640, 360));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(640 + 55, 360));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(640 - 55, 360 - 55));
        Assert.Equal(new Color32(0, 0, 0, 255), Pixel(640 + 65, 360));
        Assert.Equal(5 * 6, image.Mesh.CurrentVertCount); // four copies and the graphic, as triangles
        outline.Enabled = false;
        Frames(1);
        Assert.Equal(new Color32(0, 0, 0, 255), Pixel(640 + 55, 360));
    }

    [Fact]
    public void A_material_with_passes_gets_exactly_the_channels_its_canvas_enables()
    {
        // A shader with a pass of its own, in contrast to the plain image, which has no material
        // set. Both images carry Shift, so a difference in channels cannot come from their meshes.
        var shader = Shader.Register("Test/Channels", 3000, ShaderBlend.Alpha,
            [new ShaderPass("", null, "#version 330\nout vec4 fragColor;\nvoid main() { fragColor = vec4(1.0); }", new RenderState())], null);
        var own = Add<Image>("Own", Vector2.Zero, new Vector2(100f, 100f));
        own.Material = new Material(shader);
        own.GameObject.AddComponent<Shift>();
        var plain = Add<Image>("Plain", new Vector2(0f, 200f), new Vector2(100f, 100f));
        plain.GameObject.AddComponent<Shift>();
        Canvas.AdditionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.Tangent;
        Frames(1);
        // The provider is invoked again after the frame to get at the vertex streams; the batches
        // hold index ranges into them.
        var list = RenderPipeline.UIProvider!.Invoke()!;
        var batches = Backend.UIBatches;
        Assert.Equal(2, batches.Count);
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.Tangent, batches[0].Channels);
        // the fixed way reads no channel, so the plain image asks for none
        Assert.Equal(AdditionalCanvasShaderChannels.None, batches[1].Channels);
        // Goes from the batch to its first index and from there to the vertex. Uv1 arrives as two
        // components, so 3 and 4 are dropped, and the tangent is the default one because Shift
        // sets none.
        int v = list.Indices[batches[0].IndexStart];
        Assert.Equal(new Vector2(1f, 2f), list.Uv1s[v]);
        Assert.Equal(new Vector4(1f, 0f, 0f, -1f), list.Tangents[v]);

        Canvas.AdditionalShaderChannels = AdditionalCanvasShaderChannels.None;
        Frames(1);
        Assert.Equal(AdditionalCanvasShaderChannels.None, Backend.UIBatches[0].Channels);
    }

    [Fact]
    public void Rect_mask_clips_as_a_scissor_and_same_texture_graphics_share_a_batch()
    {
        var mask = Add<RectMask2D>("Mask", Vector2.Zero, new Vector2(100f, 100f));
        // The items are 200 wide and start 60 apart, so each reaches into the mask and none is
        // culled. The first would extend to x = 740 unclipped, yet 695 must stay black.
        for (int i = 0; i < 3; i++)
            Add<Image>("Item" + i, new Vector2(i * 60f, 0f), new Vector2(200f, 50f), mask.Transform).Color = Color.Green;
        Frames(1);
        Assert.Single(Backend.UIBatches);
        Assert.True(Backend.UIBatches[0].Clipped);
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(640 + 45, 360));
        Assert.Equal(new Color32(0, 0, 0, 255), Pixel(640 + 55, 360));
    }

    [Fact]
    public void Sorting_order_then_sibling_order_decide_what_is_on_top()
    {
        var back = Add<Image>("Back", Vector2.Zero, new Vector2(100f, 100f));
        back.Color = Color.Blue;
        var front = Add<Image>("Front", Vector2.Zero, new Vector2(100f, 100f));
        front.Color = Color.Red;
        Frames(1);
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(640, 360));
        var nested = back.GameObject.AddComponent<Canvas>();
        // Without the override the nested canvas would keep its place among the siblings. With it,
        // order 5 lifts the blue image above its later sibling.
        nested.OverrideSorting = true;
        nested.SortingOrder = 5;
        Frames(1);
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(640, 360));
    }

    [Fact]
    public void Texts_take_new_texture_coordinates_when_their_atlas_grows()
    {
        // a size of its own, so the atlas starts small whatever ran before
        const int size = 97;
        Text Label(string name)
        {
            var t = Add<Text>(name, Vector2.Zero, new Vector2(300f, 120f));
            (t.FontSize, t.text) = (size, "A");
            return t;
        }
        var shown = Label("Shown");
        var hidden = Label("Hidden");
        // Switched off before the first frame, so this label takes no part in the frames in which
        // the atlas is filled and grows.
        hidden.GameObject.SetActive(false);
        Frames(1);
        var before = shown.Mesh.GetVertex(0).Uv0;
        // The same font and size lead to the atlas that the labels draw from, so glyphs added here
        // make their texture grow.
        var atlas = FontAtlas.Get(null, size);
        int side = atlas.Texture.Width;
        // Requests new glyphs until the texture widens. The limit of 400 ends the loop if it never
        // does, and the next assertion then fails.
        for (int c = 0x4E00; atlas.Texture.Width == side && c < 0x4E00 + 400; c++) atlas.TryGetGlyph(c, out _);
        Assert.True(atlas.Texture.Width > side);
        // The label itself has not changed; its coordinates are fractions of the texture size, so
        // it must be rebuilt or it would show the wrong part of the larger atlas.
        Frames(1);
        var after = shown.Mesh.GetVertex(0).Uv0;
        Assert.NotEqual(before, after);
        // a text switched off meanwhile draws from the grown texture when it comes back
        hidden.GameObject.SetActive(true);
        Frames(1);
        Assert.Equal(after, hidden.Mesh.GetVertex(0).Uv0);
    }

    [Fact]
    public void Text_draws_latin_and_chinese_glyphs()
    {
        var text = Add<Text>("Title", Vector2.Zero, new Vector2(600f, 80f));
        text.FontSize = 40;
        text.text = "Start 开始";
        text.Color = Color.White;
        Frames(1);
        // Eight characters with four vertices each: the space gets a quad as well.
        Assert.Equal(4 * 8, text.Mesh.CurrentVertCount);
        // Reads the text's own rectangle: 640 - 300 = 340 and 360 - 40 = 320. The result is
        // indexed row by row, 600 pixels to a row.
        var pixels = Backend.ReadPixels(null, 340, 320, 600, 80);
        // Glyphs of both scripts light pixels in the left (Latin) and right (CJK) parts of the line.
        bool Lit(int x0, int x1) => Enumerable.Range(0, 80).Any(y => Enumerable.Range(x0, x1 - x0).Any(x => pixels[y * 600 + x].R > 128));
        // The first vertex of each quad, in text order; their x must not decrease from left to
        // right.
        var quads = Enumerable.Range(0, 8).Select(i => text.Mesh.GetVertex(i * 4).Position.X).ToArray();
        Assert.True(quads.SequenceEqual(quads.Order()));
        Assert.True(Lit(0, 100));
        Assert.True(Lit(150, 300));
        Assert.True(text.PreferredWidth > 100f);
        // Bold Latin letters are wider than regular ones.
        float regular = text.PreferredWidth;
        // PreferredWidth is read with no frame in between, so it has to be measured from the new
        // text and not from the last mesh.
        text.text = "<b>Start</b> 开始";
        Assert.True(text.PreferredWidth > regular + 1f);
    }

    [Fact]
    public void Sliced_image_keeps_its_corners()
    {
        // Point filtering keeps red and blue from blending at the border, so the exact colour
        // comparisons hold.
        var tex = new Texture2D(30, 30, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
        var px = new Color32[900];
        for (int y = 0; y < 30; y++)
            for (int x = 0; x < 30; x++)
                px[y * 30 + x] = x < 10 || x >= 20 || y < 10 || y >= 20 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255);
        tex.SetPixels32(px);
        tex.Apply();
        var image = Add<Image>("Panel", Vector2.Zero, new Vector2(300f, 100f));
        image.Sprite = Sprite.Create(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10));
        image.ImageType = Image.Type.Sliced;
        Frames(1);
        Assert.Equal(9 * 4, image.Mesh.CurrentVertCount);
        // The panel starts at x = 490. Five pixels in is red border and fifteen in is blue centre,
        // so the border kept its 10 pixels; plain stretching would make it 100 wide and turn the
        // last two samples red.
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(640 - 145, 360));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(640 - 135, 360));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(640 + 130, 360));
    }

    /// <summary>
    /// At size 20 the text needs two lines in a width of 150. A height of 30 holds one of them:
    /// truncating drops the second, overflowing keeps it, and without wrapping there is one line
    /// from the start. Best fit ignores FontSize and picks 35, between 10 and 60, for a box 40
    /// high.
    /// </summary>
    [Theory]
    // width, height, wrap, truncate, best fit -> lines laid out, font size used
    [InlineData(2000f, 200f, true, true, false, 1, 20)]
    [InlineData(150f, 200f, true, true, false, 2, 20)]
    [InlineData(150f, 30f, true, true, false, 1, 20)]
    [InlineData(150f, 30f, true, false, false, 2, 20)]
    [InlineData(150f, 30f, false, true, false, 1, 20)]
    [InlineData(600f, 40f, true, true, true, 1, 35)]
    public void Text_wraps_truncates_and_fits(float w, float h, bool wrap, bool truncate, bool bestFit, int lines, int size)
    {
        var text = Add<Text>("T", Vector2.Zero, new Vector2(w, h));
        text.FontSize = 20;
        text.HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        text.VerticalOverflow = truncate ? VerticalWrapMode.Truncate : VerticalWrapMode.Overflow;
        text.ResizeTextForBestFit = bestFit;
        text.ResizeTextMinSize = 10;
        text.ResizeTextMaxSize = 60;
        text.text = "<color=#ff0000>Three</color> Kingdoms 三国演义";
        Frames(1);
        Assert.Equal((lines, size), (text.LineCount, text.CachedFontSize));
        // Every glyph of a wrapped line starts inside the rectangle.
        if (wrap)
            for (int q = 0; q < text.Mesh.CurrentVertCount; q += 4) Assert.InRange(text.Mesh.GetVertex(q).Position.X, -w / 2f - 2f, w / 2f);
        // Markup produces no quads. The coloured word takes quads 0 to 4 and the space quad 5, so
        // vertex 4 × 6 = 24 begins the first letter after it, in the text's own colour.
        Assert.Equal(new Color32(255, 0, 0, 255), text.Mesh.GetVertex(0).Color);
        Assert.Equal(new Color32(255, 255, 255, 255), text.Mesh.GetVertex(4 * 6).Color);
    }

    /// <summary>
    /// Horizontal fills from the left at origin 0 and from the right at origin 1. Half a clockwise
    /// turn that covers the right side starts at the top, so origin 2 is the top, and turning the
    /// other way covers the left. A full amount draws both sides whatever the origin.
    /// </summary>
    [Theory]
    // method, origin, clockwise, amount -> is the pixel 25 right of the centre, and 25 left of it, drawn
    [InlineData(Image.FillMethod.Horizontal, 0, true, 0.5f, false, true)]
    [InlineData(Image.FillMethod.Horizontal, 1, true, 0.5f, true, false)]
    [InlineData(Image.FillMethod.Radial360, 2, true, 0.5f, true, false)]
    [InlineData(Image.FillMethod.Radial360, 2, false, 0.5f, false, true)]
    [InlineData(Image.FillMethod.Radial360, 0, true, 1f, true, true)]
    [InlineData(Image.FillMethod.Radial180, 0, true, 0.5f, false, true)]
    public void Filled_image_shows_its_share(Image.FillMethod method, int origin, bool clockwise, float amount, bool right, bool left)
    {
        var tex = new Texture2D(4, 4);
        tex.SetPixels32(Enumerable.Repeat(new Color32(255, 255, 255, 255), 16).ToArray());
        tex.Apply();
        var image = Add<Image>("Fill", Vector2.Zero, new Vector2(100f, 100f));
        image.Sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        image.ImageType = Image.Type.Filled;
        image.Method = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        Frames(1);
        // The background is black and the sprite white, so a red value above 128 means the pixel
        // was drawn.
        Assert.Equal((right, left), (Pixel(640 + 25, 360 + 10).R > 128, Pixel(640 - 25, 360 + 10).R > 128));
    }
}
