/*
 * Checks how RectMask2D passes its rectangle to the graphics below it and switches their culling.
 * A mask and its children are built, frames are run so that clipping takes place, and the
 * children's clip state is read back. The Counting graphic logs the calls it receives, which shows
 * repeated calls that the final state would hide.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The clip rectangle and cull state that 2D rectangle masks hand their clippables.</summary>
public class ClippingTests : UITest
{
    private sealed class Counting : MaskableGraphic
    {
        public readonly List<(Rect Rect, bool Valid)> Clips = [];

        public override void SetClipRect(Rect value, bool validRect)
        {
            base.SetClipRect(value, validRect);
            Clips.Add((value, validRect));
        }
    }

    [Fact]
    public void A_mask_hands_its_rectangle_once_culls_what_lies_outside_and_lets_go_when_disabled()
    {
        var mask = Add<RectMask2D>("Mask", Vector2.Zero, new Vector2(200f, 100f));
        var inside = Add<Counting>("Inside", new Vector2(20f, 0f), new Vector2(50f, 50f), mask.Transform);
        var outside = Add<Image>("Outside", new Vector2(400f, 0f), new Vector2(50f, 50f), mask.Transform);
        var unmasked = Add<Image>("Unmasked", new Vector2(400f, 0f), new Vector2(50f, 50f), mask.Transform);
        unmasked.Maskable = false;
        var culls = new List<bool>();
        // Subscribed before the first frame, so the first change is recorded too.
        outside.OnCullStateChanged += culls.Add;
        Frames(3);
        var expected = Rect.MinMaxRect(-100f, -50f, 100f, 50f);
        Assert.Equal([(expected, true)], inside.Clips); // once, not every frame
        Assert.Equal((expected, true, false), (inside.ClipRect, inside.ClipRectValid, inside.Culled));
        Assert.Equal((true, true), (outside.ClipRectValid, outside.Culled));
        Assert.Equal((false, false), (unmasked.ClipRectValid, unmasked.Culled));
        Assert.Equal([true], culls);

        // nested masks intersect
        var inner = Add<RectMask2D>("Inner", new Vector2(100f, 0f), new Vector2(100f, 100f), mask.Transform);
        var nested = Add<Image>("Nested", Vector2.Zero, new Vector2(10f, 10f), inner.Transform);
        Frames(1);
        Assert.Equal(Rect.MinMaxRect(50f, -50f, 100f, 50f), nested.ClipRect);

        mask.Enabled = false;
        inner.Enabled = false;
        Frames(1);
        Assert.Equal((expected, true), inside.Clips[0]);
        // Letting go is one more SetClipRect call, with an empty rectangle and validRect false.
        Assert.Equal((default(Rect), false), inside.Clips[^1]);
        Assert.Equal((false, false), (outside.ClipRectValid, outside.Culled));
        Assert.Equal([true, false], culls);
    }
}
