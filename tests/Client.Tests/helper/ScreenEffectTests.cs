/*
 * Checks four picture effects used from scripts: splitting a picture into pieces along a mask,
 * erasing parts of a picture, and two camera effects, broken screen and grey. The constructor
 * installs a software render backend, which keeps a record of the draws; the camera effect tests
 * call OnRenderImage themselves and read the latest records. The split and erase tests read
 * texture pixels instead, and compute the expected regions or counts with their own simple loops.
 */
using Engine;
using Engine.Rendering;
using Engine.Rendering.Headless;
using Engine.UI;

namespace Client.Tests.helper;

/// <summary>
/// The screen effects from scripts on a real state, drawn by the software backend: the picture split
/// along a mask, the scratch picture, the broken screen and the grey effect.
/// </summary>
public sealed class ScreenEffectTests : HelperScriptFixture, IDisposable
{
    private readonly HeadlessRenderBackend _backend = new();

    public ScreenEffectTests()
    {
        Screen.SetSize(64, 48);
        RenderPipeline.Install(_backend);
    }

    /// <summary>
    /// The base Dispose is not virtual, so the class lists IDisposable again: a call through the
    /// interface, as xUnit makes it, then lands here. The backend is removed before the base ends
    /// the script state and the sandbox.
    /// </summary>
    void IDisposable.Dispose()
    {
        RenderPipeline.Uninstall();
        base.Dispose();
    }

    // Masks drawn top row first: '.' transparent, '#' opaque.
    public static TheoryData<string, string[], string> Splits => new()
    {
        { "one region of 25 pixels", ["############", "#.....######", "#.....######", "#.....######", "#.....######", "#.....######", "############"], "sprite0:25" },
        { "20 pixels are dropped", ["############", "#.....######", "#.....######", "#.....######", "#.....######", "############"], "" },
        { "21 pixels are kept", ["############", "#.......####", "#.......####", "#.......####", "############"], "sprite0:21" },
        { "a one-pixel line parts two regions", ["############", "#.....#.....", "#.....#.....", "#.....#.....", "#.....#.....", "#.....#.....", "############"], "sprite0:25 sprite1:25" },
        {
            "regions touching at a corner stay apart",
            [".....#######", ".....#######", ".....#######", ".....#######", ".....#######", "#####.....##", "#####.....##", "#####.....##", "#####.....##", "#####.....##"],
            "sprite0:25 sprite1:25"
        },
    };

    /// <summary>
    /// The cases pin the size limit and the neighbour rule: 5 x 4 = 20 pixels are dropped, 7 x 3 =
    /// 21 are kept, and regions that meet only at a corner count as two.
    /// </summary>
    [Theory]
    [MemberData(nameof(Splits))]
    public void Split_makes_a_piece_of_each_large_transparent_region(string name, string[] rows, string pieces)
    {
        var (picture, mask) = SplitFixture(rows);
        var host = new GameObject("split", typeof(RectTransform));
        var split = host.AddComponent<HX_Split>();
        State.SetGlobal("split", split);
        State.SetGlobal("picture", picture);
        State.SetGlobal("mask", mask);
        // The pieces are listed by asking for sprite0, sprite1 and so on until the call fails. The
        // first unknown name is then asked for once more to read its error; the "true" given to
        // find switches off Lua patterns.
        string got = Run("""
            split:setTexture(picture, mask)
            local t, i = {}, 0
            while pcall(split.getChildSqure, split, 'sprite' .. i) do t[#t + 1] = 'sprite' .. i .. ':' .. split:getChildSqure('sprite' .. i) i = i + 1 end
            local ok, err = pcall(split.getChildSqure, split, 'sprite' .. i)
            return table.concat(t, ' '), split.radiateNum, split.changeAngle, ok, tostring(err):find('not a piece', 1, true) ~= nil
            """);
        // Without pieces the first result is an empty string and the line starts with a space, so
        // both sides are trimmed.
        Assert.Equal((pieces + " 4 0 false true").TrimStart(), got.TrimStart());
        Assert.Equal(pieces.Length == 0 ? 0 : pieces.Split(' ').Length, host.Transform.ChildCount);
        if (pieces.Length == 0) return;

        // the first piece: its bounding box as a texture, the picture's pixels inside the region, clear outside
        var piece = host.Transform.GetChild(0);
        Assert.Equal("sprite0", piece.Name);
        var texture = piece.GetComponent<Image>()!.Sprite!.Texture;
        // The bounds are found again by a separate fill and include both ends, hence the + 1:
        // columns 1 to 5 give a width of 5.
        var (minCol, minRow, maxCol, maxRow) = Box(rows, 0);
        Assert.Equal((maxCol - minCol + 1, maxRow - minRow + 1), (texture.Width, texture.Height));
        Assert.Equal(new Vector2(texture.Width, texture.Height), ((RectTransform)piece).SizeDelta);
        // The regions in these cases are rectangles, so the lower left corner of the box lies
        // inside the region and must show the picture's own pixel.
        Assert.Equal((Color32)picture.GetPixel(minCol, minRow), (Color32)texture.GetPixel(0, 0));
        var p = piece.LocalPosition;
        int w = picture.Width, h = picture.Height;
        // The position is the box centre measured from the picture centre, with one pixel of room
        // for rounding. In the first case X is (5 + 1 - 12) / 2 = -3, so -4 to -3 passes; Y is (5
        // + 1 - 7) / 2, which integer division makes 0, so -1 to 0 passes.
        Assert.InRange(p.X, (maxCol + minCol - w) / 2 - 1, (maxCol + minCol - w) / 2);
        Assert.InRange(p.Y, (maxRow + minRow - h) / 2 - 1, (maxRow + minRow - h) / 2);
        // The name only labels the case in test results; the discard counts as its use.
        _ = name;
    }

    [Fact]
    public void A_second_split_numbers_from_zero_again_and_keeps_the_earlier_pieces()
    {
        var (picture, mask) = SplitFixture(["############", "#.....######", "#.....######", "#.....######", "#.....######", "#.....######", "############"]);
        var host = new GameObject("split", typeof(RectTransform));
        var split = host.AddComponent<HX_Split>();
        split.setTexture(picture, mask);
        // The second run adds another child but starts its names and SpriteCount afresh, so two
        // children share the name sprite0 while the count is 1.
        split.setTexture(picture, mask);
        Assert.Equal(2, host.Transform.ChildCount);
        Assert.Equal(["sprite0", "sprite0"], new[] { host.Transform.GetChild(0).Name, host.Transform.GetChild(1).Name });
        Assert.Equal(1, split.SpriteCount);
    }

    [Fact]
    public void Erasing_a_disc_scales_the_rectangle_to_the_texture_and_counts_each_pixel_once()
    {
        // a 100 x 100 rectangle showing a 200 x 200 texture: the disc of 60 is one of 120 texture pixels round (100, 100)
        var erase = ErasePic(100, 100, 200, 200, out var shown);
        State.SetGlobal("erase", erase);
        // The same disc is erased twice: nowPencent must not grow the second time, since those
        // pixels are already clear.
        string got = Run("""
            local before = erase.pointRange .. ',' .. erase.TileSize .. ',' .. erase.textureHeight .. ',' .. erase.textureLength
            erase:pointErase(50, 50)
            local once = erase.nowPencent
            erase:pointErase(50, 50)
            return before, once == erase.nowPencent, once
            """);
        // Counts the disc pixel by pixel, with its rim included. The radius of 120 reaches past
        // the texture's edges, so the loops also do the clipping; a corner is 100² + 100² = 20000
        // away, over 120² = 14400, and stays opaque.
        int expected = 0;
        for (int i = 0; i < 200; i++)
            for (int j = 0; j < 200; j++)
                if ((i - 100) * (i - 100) + (j - 100) * (j - 100) <= 120 * 120) expected++;
        Assert.Equal($"60,50,200,40000 true {expected}", got);
        var pixels = erase.easeTexture!;
        // Erasing works on a copy that the raw image then shows, so the texture it was given stays
        // a different object.
        Assert.NotSame(shown, pixels);
        Assert.Same(pixels, erase.eraseImage!.Texture);
        Assert.Equal(0, ((Color32)pixels.GetPixel(100, 100)).A);
        Assert.Equal(0, ((Color32)pixels.GetPixel(100, 219 - 100)).A);
        Assert.Equal(255, ((Color32)pixels.GetPixel(0, 0)).A);
        Assert.Equal(200, ((Color32)pixels.GetPixel(0, 0)).R); // colours kept, from the copy of the shown texture
        Assert.Equal(200, ((Color32)pixels.GetPixel(100, 100)).R);
    }

    /// <summary>
    /// Tiles count from one and are 50 wide, so (2, 3) starts at (1 x 50, 2 x 50) = (50, 100). Tile
    /// 0 starts at the same place as tile 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 0)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(2, 3, 50, 100)]
    public void Tiles_start_at_whole_multiples_of_the_tile_size(int tx, int ty, int x, int y)
    {
        var erase = ErasePic(200, 200, 200, 200, out _);
        // The radius is made small so that the pixel 3 to the right stays opaque; the default of
        // 60 would clear it too.
        erase.pointRange = 2;
        State.SetGlobal("erase", erase);
        Run($"erase:tileErase({tx}, {ty})");
        Assert.Equal(0, ((Color32)erase.easeTexture!.GetPixel(x, y)).A);
        Assert.Equal(255, ((Color32)erase.easeTexture.GetPixel(x + 3, y)).A);
    }

    [Fact]
    public void Single_pixels_change_alpha_and_a_reset_shows_a_clear_picture_of_the_rectangle()
    {
        var erase = ErasePic(100, 50, 200, 100, out _);
        State.SetGlobal("erase", erase);
        var texture = erase.easeTexture!;
        Run("erase:SetPixelAlpha(10, 10, 0, 0)");
        // The rectangle is half the texture's size each way, so point (10, 10) is texel (20, 20).
        Assert.Equal(0, ((Color32)texture.GetPixel(20, 20)).A);
        // The point (-1, 500) lies outside the rectangle and must pass without a script error.
        Run("erase:SetPixelAlpha(10, 10, 1, 1) erase:SetPixelAlpha(-1, 500, 0, 1) erase:pointErase(10, 10)");
        int count = erase.nowPencent;
        Run("erase:resetTexture()");
        var fresh = erase.easeTexture!;
        // The new picture has the rectangle's size, 100 x 50, not that of the 200 x 100 texture
        // before it.
        Assert.Equal((100, 50, 100, 50), (fresh.Width, fresh.Height, erase.nowW, erase.nowh));
        Assert.All(fresh.GetPixels32(), c => Assert.Equal(default, c));
        Assert.Same(fresh, erase.eraseImage!.Texture);
        // A reset keeps the erased count and the old textureLength of 200 x 100 = 20000.
        Assert.Equal((count, 20000), (erase.nowPencent, erase.textureLength));
    }

    [Fact]
    public void An_empty_rectangle_erases_nothing_and_a_reset_to_it_is_refused()
    {
        var erase = ErasePic(0, 0, 20, 20, out _);
        State.SetGlobal("erase", erase);
        // A rectangle of 0 x 0 gives no scale to the texture: erasing then counts nothing, and the
        // reset raises an error that names the rectangle. The old texture stays in place.
        string got = Run("erase:pointErase(5, 5) local ok, err = pcall(erase.resetTexture, erase) return erase.nowPencent, ok, tostring(err):find('rectangle', 1, true) ~= nil");
        Assert.Equal("0 false true", got);
        Assert.Equal(20, erase.easeTexture!.Width);
    }

    [Fact]
    public void Broken_screen_without_a_shader_turns_itself_off_and_makes_no_material()
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        var broken = camera.GameObject.AddComponent<HX_BrokenScreen>();
        // The component finds that it has no shader when the loop runs it, so the step must come
        // before the checks.
        EngineLoop.Step(1f / 60f);
        Assert.False(broken.Enabled);
        Assert.Null(broken.BrokenScreenMaterial);
    }

    /// <summary>
    /// The longer side gets scale 1 and the other its share of it: 40 x 20 gives 1 and 20 / 40 =
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(40, 20, 1f, 0.5f)]
    [InlineData(20, 40, 0.5f, 1f)]
    public void Broken_screen_draws_through_its_first_pass_with_the_aspect_and_remakes_its_material_after_a_disable(int w, int h, float sx, float sy)
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        var broken = camera.GameObject.AddComponent<HX_BrokenScreen>();
        var bump = new Texture2D(4, 4);
        broken.BrokenScreenShader = Shader.Find("Unlit/Texture");
        EngineLoop.Step(1f / 60f);
        var made = broken.BrokenScreenMaterial;
        Assert.NotNull(made);
        var source = new RenderTexture(w, h, 0);
        var dest = new RenderTexture(w, h, 0);
        broken.OnRenderImage(source, dest);
        // The newest record is read at the end of the list. No BumpMap is set yet, so the source
        // is simply copied.
        Assert.Same(source, _backend.Records[^1].Source); // no crack texture: a copy
        broken.BumpMap = bump;
        State.SetGlobal("broken", broken);
        Run("broken:OnDisable()");
        Assert.Null(broken.BrokenScreenMaterial);
        // The C# reference is still there, but a destroyed engine object converts to false, which
        // shows that the disable destroyed the material and did not just drop it.
        Assert.False(made!);
        // No frame is stepped in between, so this draw itself has to make the new material.
        broken.OnRenderImage(source, dest);
        var record = _backend.Records[^1];
        Assert.NotSame(made, record.Material);
        Assert.Equal((0, sx, sy, 0.05f), (record.Pass, record.Values.GetFloat("_scaleX"), record.Values.GetFloat("_scaleY"), record.Values.GetFloat("_satCount")));
        Assert.Same(bump, record.Values.GetTexture("_BumpTex"));
    }

    [Fact]
    public void Grey_effect_draws_through_every_pass_or_copies_and_its_creation_step_is_callable()
    {
        var grey = new GameObject("cam").AddComponent<HX_GrayCameraEffect>();
        State.SetGlobal("grey", grey);
        Assert.Equal("nil", Run("grey:Awake() return grey._Material"));
        var source = new RenderTexture(8, 8, 0);
        // With no material the effect falls back to a plain copy; a null destination is passed as
        // the target.
        grey.OnRenderImage(source, null);
        Assert.Equal("BlitCopy", _backend.Records[^1].Material.Name);
        var shader = Shader.Register("Test/TwoPasses", 2000, ShaderBlend.Opaque,
            [new ShaderPass("a", null, "void main() {}", new RenderState()), new ShaderPass("b", null, "void main() {}", new RenderState())],
            null, ShaderProperty.Texture("_MainTex"));
        grey._Material = new Material(shader);
        // Earlier records are dropped so that the list below holds just this draw's passes, which
        // must run in order 0, 1.
        _backend.ClearRecords();
        grey.OnRenderImage(source, null);
        Assert.Equal([0, 1], _backend.Records.Select(r => r.Pass));
    }

    /// <summary>
    /// Turns the drawn rows into a picture and a mask. Texture rows count from the bottom, so row y
    /// of a texture is row h - 1 - y of the drawing.
    /// </summary>
    private static (Texture2D Picture, Texture2D Mask) SplitFixture(string[] rowsTopFirst)
    {
        int w = rowsTopFirst[0].Length, h = rowsTopFirst.Length;
        var picture = new Texture2D(w, h, TextureFormat.RGBA32, false);
        // The colour encodes the position, so a piece's pixel shows where it was taken from. With
        // 12 columns the largest value is 11 x 20 = 220, which still fits a byte.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                picture.SetPixel(x, y, new Color32((byte)(x * 20), (byte)(y * 20), 90, 255));
        picture.Apply();
        // each mask pixel is drawn as the two-by-two texels that the bilinear sample at (x / w, y / h) averages, so it reads exactly
        var mask = new Texture2D(2 * w, 2 * h, TextureFormat.RGBA32, false) { WrapMode = TextureWrapMode.Clamp };
        for (int my = 0; my < 2 * h; my++)
            for (int mx = 0; mx < 2 * w; mx++)
            {
                // Mask pixel x covers texels 2x - 1 and 2x: for x = 3, (5 + 1) / 2 and (6 + 1) / 2
                // are both 3. The last texel would give w, so it is held at w - 1; at the other
                // edge the clamp mode repeats texel 0.
                int x = Math.Min((mx + 1) / 2, w - 1), y = Math.Min((my + 1) / 2, h - 1);
                bool clear = rowsTopFirst[h - 1 - y][x] == '.';
                mask.SetPixel(mx, my, new Color32(255, 255, 255, clear ? (byte)0 : (byte)255));
            }
        mask.Apply();
        return (picture, mask);
    }

    /// <summary>The bounding box (columns and rows from the bottom) of the n-th transparent region in scan order.</summary>
    private static (int MinCol, int MinRow, int MaxCol, int MaxRow) Box(string[] rowsTopFirst, int n)
    {
        int w = rowsTopFirst[0].Length, h = rowsTopFirst.Length;
        var seen = new bool[w, h];
        int found = 0;
        // Scans from the bottom row up and from left to right, which sets the numbering of the
        // regions.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (seen[x, y] || rowsTopFirst[h - 1 - y][x] != '.') continue;
                var box = (MinCol: x, MinRow: y, MaxCol: x, MaxRow: y);
                var stack = new Stack<(int, int)>([(x, y)]);
                // Pixels are marked when pushed, not when popped, so none enters the stack twice.
                seen[x, y] = true;
                while (stack.Count > 0)
                {
                    var (cx, cy) = stack.Pop();
                    box = (Math.Min(box.MinCol, cx), Math.Min(box.MinRow, cy), Math.Max(box.MaxCol, cx), Math.Max(box.MaxRow, cy));
                    // Only the four side neighbours are followed, which keeps regions that touch
                    // at a corner apart.
                    foreach (var (nx, ny) in new[] { (cx - 1, cy), (cx + 1, cy), (cx, cy - 1), (cx, cy + 1) })
                        if (nx >= 0 && ny >= 0 && nx < w && ny < h && !seen[nx, ny] && rowsTopFirst[h - 1 - ny][nx] == '.')
                        {
                            seen[nx, ny] = true;
                            stack.Push((nx, ny));
                        }
                }
                // The region is filled completely before it is counted, so its box is final and
                // its pixels can't start another region.
                if (found++ == n) return box;
            }
        throw new InvalidOperationException("no such region");
    }

    /// <summary>A raw image of rectangle w x h showing a tw x th texture (colour 200, 100, 50, opaque), with the scratch picture added.</summary>
    private static HX_ErasePic ErasePic(int w, int h, int tw, int th, out Texture2D shown)
    {
        var go = new GameObject("pic", typeof(RectTransform));
        ((RectTransform)go.Transform).SizeDelta = new Vector2(w, h);
        shown = new Texture2D(tw, th, TextureFormat.RGBA32, false);
        var px = new Color32[tw * th];
        Array.Fill(px, new Color32(200, 100, 50, 255));
        shown.SetPixels32(px);
        shown.Apply();
        // The size and the shown texture must be set before HX_ErasePic is added, as the component
        // makes its copy while being added: tests read easeTexture straight afterwards, without a
        // step.
        go.AddComponent<RawImage>().Texture = shown;
        return go.AddComponent<HX_ErasePic>();
    }
}
