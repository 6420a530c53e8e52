/*
 * Checks tweens, sorting layers, seeded random ranges and texture mip chains against values worked
 * out by hand. The tween tests start a tween, advance time with Frames, where one frame counts as
 * 0.1 s, and then read the target and the counters that the callbacks raise. Tweens, SortingLayer
 * and RandomRange are reached through static members, so a test sets the layer table or the seed
 * before it relies on either. The texture test runs no frames, because Apply rebuilds the levels
 * before it returns.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>The anchored-position and float tweens: ease, snapping, completion, killing; sorting layers, random ranges, mip levels.</summary>
public sealed class TweensTests : EngineTest
{
    private static RectTransform Rect() => new GameObject("r", typeof(RectTransform)).GetComponent<RectTransform>()!;

    [Fact]
    public void AnchoredPositionTweenEasesEndsExactlyAndCompletesOnce()
    {
        var rt = Rect();
        int done = 0;
        Tweens.AnchorPos(rt, new Vector2(100, -40), 1f).OnComplete(() => done++);
        Frames(5); // 0.5 s of 1: OutQuad gives 0.75
        Assert.Equal(75f, rt.AnchoredPosition.X, 3);
        Assert.Equal(-30f, rt.AnchoredPosition.Y, 3);
        // Six more frames bring the time to 1.1 s, past the end, so an overshoot or a second
        // callback would show here.
        Frames(6);
        Assert.Equal((new Vector2(100, -40), 1, 0), (rt.AnchoredPosition, done, Tweens.Count));

        // snapping rounds every step; a second tween of the target replaces the first, which never completes
        int first = 0, second = 0;
        rt.AnchoredPosition = Vector2.Zero;
        Tweens.AnchorPos(rt, new Vector2(10, 0), 1f).OnComplete(() => first++);
        Tweens.AnchorPos(rt, new Vector2(0, 9), 1f, snapping: true).OnComplete(() => second++);
        // One frame is a tenth of the duration: 1 - 0.9 × 0.9 = 0.19, and 0.19 × 9 = 1.71 snaps to
        // 2. X stays 0 because the replaced tween never got a step.
        Frames(1); // 0.19 × 9
        Assert.Equal(new Vector2(0, 2), rt.AnchoredPosition);
        Frames(10);
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void KilledByTargetOrHandleOrDestructionStopsWithoutCallback()
    {
        var rt = Rect();
        float v = 0;
        int calls = 0;
        Tweens.AnchorPos(rt, new Vector2(50, 0), 1f).OnComplete(() => calls++);
        Tweens.To(() => v, x => v = x, 10f, 1f, target: rt).OnComplete(() => calls++);
        Frames(2);
        // Kill returns how many tweens it stopped. Both are counted, so a float tween given the
        // same target does not replace the position tween.
        Assert.Equal(2, Tweens.Kill(rt));
        var at = rt.AnchoredPosition;
        Frames(20);
        Assert.Equal((at, 0), (rt.AnchoredPosition, calls));

        // v stands at 3.6 after two frames of the killed tween (0.36 × 10), so a single frame
        // towards 0 leaves it well above zero. This tween has no target and is stopped through its
        // handle.
        var handle = Tweens.To(() => v, x => v = x, 0f, 1f).OnComplete(() => calls++);
        Frames(1);
        ((Tween)handle).Kill();
        Frames(20);
        Assert.Equal(0, calls);
        Assert.True(v > 0f);

        Tweens.AnchorPos(rt, new Vector2(-5, 0), 1f).OnComplete(() => calls++);
        // Destroying the object must also take its tween off the list, or Count would stay at 1.
        EngineObject.Destroy(rt.GameObject);
        Frames(20);
        Assert.Equal((0, 0), (calls, Tweens.Count));
    }

    [Fact]
    public void FloatTweenCompleteJumpsToEndAndCallbackMayStartTheNext()
    {
        float v = 2f;
        var log = new List<string>();
        var t = Tweens.To(() => v, x => v = x, 4f, 1f);
        // The callback reads v when it runs, so the log proves that the end value was written
        // before the call.
        t.OnComplete(() =>
        {
            log.Add($"done {v}");
            Tweens.To(() => v, x => v = x, 0f, 0.5f).OnComplete(() => log.Add($"back {v}"));
        });
        Frames(1);
        Assert.Equal(2f + 2f * 0.19f, v, 4);
        // Complete runs the callback before it returns, and the second call on the finished tween
        // does nothing: one entry, with no frame in between.
        t.Complete();
        t.Complete();
        Assert.Equal(["done 4"], log);
        Frames(10);
        Assert.Equal(["done 4", "back 0"], log);

        // zero duration: at the end at once, the callback on the next frame
        Tweens.To(() => v, x => v = x, 7f, 0f).OnComplete(() => log.Add("zero"));
        Assert.Equal(7f, v);
        Frames(1);
        Assert.Equal("zero", log[^1]);
    }

    [Fact]
    public void SortingLayerNamesSetIdsAndCanvasesSortByTheTablesOrder()
    {
        SortingLayer.SetLayers("Background", "Default", "Pop", "LabelMessage");
        var canvas = new GameObject("c").AddComponent<Canvas>();
        canvas.SortingLayerName = "LabelMessage";
        int id = canvas.SortingLayerId;
        Assert.Equal(("LabelMessage", 3), (SortingLayer.IDToName(id), canvas.RenderLayer));
        // An unknown name falls back to id 0, the Default layer, which is second in this table and
        // therefore renders at 1.
        canvas.SortingLayerName = "Nope";
        Assert.Equal((0, 1), (canvas.SortingLayerId, canvas.RenderLayer));
        canvas.SortingLayerId = SortingLayer.NameToID("Background");
        Assert.Equal(("Background", 0), (canvas.SortingLayerName, canvas.RenderLayer));

        // A table without Default gets it put in front. LabelMessage keeps its id while its
        // position goes from 3 to 1, so an id survives a reordering and a position does not.
        SortingLayer.SetLayers("LabelMessage", "Background");
        Assert.Equal(["Default", "LabelMessage", "Background"], SortingLayer.Names);
        Assert.Equal((id, 1), (SortingLayer.NameToID("LabelMessage"), SortingLayer.GetLayerValueFromID(id)));
    }

    [Fact]
    public void RandomRangesIncludeTheFloatTopAndExcludeTheIntTop()
    {
        RandomRange.InitState(7);
        // ToHashSet draws at once, so the first number after seeding is the first one put in.
        // Nothing is removed, so First still returns it when the seed is repeated below.
        var ints = Enumerable.Range(0, 2000).Select(_ => RandomRange.Range(0, 3)).ToHashSet();
        Assert.Equal([0, 1, 2], ints.Order());
        // An empty integer range gives back its lower bound.
        Assert.Equal(5, RandomRange.Range(5, 5));
        var floats = Enumerable.Range(0, 2000).Select(_ => RandomRange.Range(-50f, -10f)).ToList();
        Assert.All(floats, f => Assert.InRange(f, -50f, -10f));
        RandomRange.InitState(7);
        Assert.Equal(ints.First(), RandomRange.Range(0, 3));
    }

    [Fact]
    public void ApplyRebuildsTheMipLevelsOfAProcessorWrittenTexture()
    {
        var tex = new Texture2D(4, 2, TextureFormat.ARGB32, true);
        Assert.Equal(3, tex.MipMapCount);
        var px = new Color32[8];
        // The two left columns are opaque and the two right ones clear. Level 1 is thus one opaque
        // and one clear texel, and level 2 averages them to 127.5, rounded to 128.
        for (int i = 0; i < 8; i++) px[i] = new Color32(255, 0, 0, (byte)(i % 4 < 2 ? 255 : 0));
        tex.SetPixels32(px);
        tex.Apply();
        Assert.Equal([new Color32(255, 0, 0, 255), new Color32(255, 0, 0, 0)], tex.GetPixels32(1));
        Assert.Equal([new Color32(255, 0, 0, 128)], tex.GetPixels32(2));
        // Two of the four texels behind the right texel of level 1 become opaque, so its alpha
        // turns from 0 to 128 once applied.
        tex.SetPixel(2, 0, new Color(1, 0, 0, 1));
        tex.SetPixel(3, 0, new Color(1, 0, 0, 1));
        Assert.Equal(0, tex.GetPixels32(1)[1].A); // not before Apply
        tex.Apply();
        Assert.Equal(128, tex.GetPixels32(1)[1].A);

        // a new size keeps a whole chain down to one texel; a texture without one stays without
        tex.Reinitialize(16, 16);
        // 16, 8, 4, 2 and 1 make five levels. The 32 × 8 image below makes six, since the longer
        // side sets the count.
        Assert.Equal((5, 1), (tex.MipMapCount, tex.GetPixels32(4).Length));
        var loaded = new Texture2D(2, 2);
        Assert.True(loaded.LoadImage(new Texture2D(32, 8, TextureFormat.RGBA32, false).EncodeToPNG()));
        Assert.Equal(6, loaded.MipMapCount);
        var plain = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        plain.Reinitialize(64, 64);
        Assert.Equal(1, plain.MipMapCount);
    }
}
