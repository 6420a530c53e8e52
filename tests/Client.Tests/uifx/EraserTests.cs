/*
 * Tests an eraser mask, both by direct calls and by simulated mouse input. The constructor builds
 * a fresh scene and steps it once; each test then rubs and reads alpha back from texRender, where
 * 0 means rubbed away. The image is centred, so local (0, 0) is mask pixel (32, 32) and a local
 * point is shifted by 32 on both axes.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Client.Tests.uifx;

/// <summary>The scratch-off picture: a 64 × 64 raw image centred on an overlay canvas, rubbed through the event system.</summary>
public sealed class EraserTests : IDisposable
{
    private readonly UIEraserTexture _eraser;

    public EraserTests()
    {
        EngineLoop.Reset();
        var f = new TextFixture();
        var go = new GameObject("scratch", typeof(RectTransform));
        go.Transform.SetParent(f.Canvas.Transform, false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(64f, 64f);
        var raw = go.AddComponent<RawImage>();
        raw.Texture = new Texture2D(64, 64);
        _eraser = go.AddComponent<UIEraserTexture>();
        // The image is assigned before the step below, after which the tests expect the mask and
        // its material to exist.
        _eraser.image = raw;
        EngineLoop.Step(1f / 60f);
    }

    public void Dispose() => EngineLoop.Reset();

    private float Alpha(int x, int y) => _eraser.texRender!.GetPixel(x, y).A;

    private int Cleared() => _eraser.texRender!.GetPixels32().Count(p => p.A == 0);

    [Fact]
    public void PressAndReleaseAtOnePointClearOneBrushSquare()
    {
        Assert.Equal((0, "UIEraserTexture mask"), (Cleared(), _eraser.image!.Material.Name));
        Assert.Same(_eraser.texRender, _eraser.image.Material.GetTexture("_RendTex"));
        Assert.NotSame(Graphic.DefaultGraphicMaterial, _eraser.image.Material);
        // Local (5, 5) is pixel 37 and the brush is 4 wide, so pixels 37 to 40 go on both axes: 4
        // × 4 = 16.
        var at = TextFixture.ToScreen(new Vector2(5f, 5f));
        TextFixture.Mouse(at, false);
        TextFixture.Mouse(at, true);
        TextFixture.Mouse(at, false);
        Assert.Equal(16, Cleared());
        Assert.Equal((0f, 0f, 1f, 1f), (Alpha(37, 37), Alpha(40, 40), Alpha(36, 37), Alpha(41, 40)));
        Assert.False(_eraser.isMove);
        Assert.Equal(Vector2.Zero, _eraser.start);
        _eraser.Reset();
        Assert.Equal(0, Cleared());
    }

    [Fact]
    public void AStampHalfOutsideClearsTheInsideHalf()
    {
        // Columns 62 and 63 of this stamp lie on the mask, 64 and 65 do not, which leaves 2 × 4 =
        // 8 pixels. The second stamp misses the mask wholly.
        _eraser.Draw(new Rect(62f, 10f, 4f, 4f));
        _eraser.Draw(new Rect(-100f, -100f, 4f, 4f));
        Assert.Equal(8, Cleared());
        Assert.Equal(0f, Alpha(63, 13));
    }

    [Fact]
    public void AMoveStepStampsOverTheBoxFromTheMidpoint()
    {
        // The midpoint of this move is (0, 0), pixel 32. The last stamp covers 51 to 54, so a side
        // is 20 + 4 - 1 = 23 pixels.
        _eraser.start = new Vector2(-10f, -10f);
        var end = TextFixture.ToScreen(new Vector2(10f, 10f));
        _eraser.OnMouseMove(end.X, end.Y);
        // stamp corners over the 20 × 20 box from local (0, 0): mask pixels 32 to 54
        Assert.Equal(23 * 23, Cleared());
        Assert.Equal((0f, 0f, 1f, 1f), (Alpha(32, 32), Alpha(54, 54), Alpha(31, 40), Alpha(55, 40)));
        Assert.Equal(1f, Alpha(22, 22)); // the start point is not stamped by this step

        // a far jump walks only the stamps that can touch the mask
        _eraser.Reset();
        _eraser.start = new Vector2(-1e7f, -1e7f);
        _eraser.OnMouseMove(end.X, end.Y);
        Assert.Equal(64 * 64, Cleared());
    }

    [Fact]
    public void ADragRubsAlongThePointer()
    {
        var from = TextFixture.ToScreen(new Vector2(-20f, -20f));
        TextFixture.Mouse(from, false);
        TextFixture.Mouse(from, true);
        for (int i = 1; i <= 4; i++) TextFixture.Mouse(from + new Vector2(10f, 10f) * i, true);
        TextFixture.Mouse(from + new Vector2(40f, 40f), false);
        for (int i = 0; i <= 4; i++) Assert.Equal(0f, Alpha(12 + 10 * i, 12 + 10 * i));
        // The first step goes from pixel 12 to 22, so its box starts at the midpoint 17 and its
        // stamps reach 29.
        Assert.Equal(0f, Alpha(28, 28)); // inside a step's box
        Assert.Equal((1f, 1f), (Alpha(0, 63), Alpha(50, 14)));
    }
}
