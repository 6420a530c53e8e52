/*
 * Tests the loop list's scroll animation, the UIScrollView with its slider, and the relay that
 * hands a card's drags to an enclosing scroll rect. The animation tests use a LoopListFixture,
 * start a run and step frames while it plays, reading progress from the position of row 0. The
 * view and relay tests build their hierarchies from the small factories here (Rect, Stretched,
 * ScrollArea, View). Components that read their references on waking are wired while their object
 * is inactive and then activated.
 */
using Client.Tests.core;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using QVFramework.FastUI;

namespace Client.Tests.ui;

/// <summary>The loop list's scroll animation, the scroll view and the drag relay to an enclosing scroll rect on a headless engine.</summary>
public sealed class ScrollViewTests : LoopListTest
{
    /// <summary>
    /// At 600 units a second a frame of 1/60 s gives a step of 10, so 300 takes 30 frames. With
    /// later frames of 1/30 s it still takes 30, as the step is not recomputed. A distance of 305
    /// needs a 31st step, cut to the remaining 5. An offset of -50 with a positive speed does not
    /// play at all.
    /// </summary>
    [Theory]
    // offset on the list's axis, speed, frames played, move of row 0 (units up), frame time of the run
    [InlineData(300f, -600f, 30, 300f, 1f / 60f)]
    [InlineData(300f, -600f, 30, 300f, 1f / 30f)]
    [InlineData(305f, -600f, 31, 305f, 1f / 60f)]
    [InlineData(0f, -600f, 0, 0f, 1f / 60f)]
    [InlineData(-50f, 600f, 0, 0f, 1f / 60f)]
    public void Offset_run_scrolls_by_speed_times_the_first_frame_until_the_distance_is_spent(float offset, float speed, int frames, float moved, float dt)
    {
        // Without limits on the movement the distance travelled comes from the run alone and not
        // from the list's clamping.
        var f = new LoopListFixture(configure: l => l.movementType = LoopScrollRect.MovementType.Unrestricted);
        LoopListFixture.Frame(10);
        var run = f.List.GameObject.AddComponent<LoopScrollRectAnimation>();
        LoopListFixture.Frame();
        float before = f.RowZero;
        run.ScrollOffSet(new Vector2(0f, offset), speed);
        int played = 0;
        // The cap of 100 turns a run that does not end into a failed assertion instead of an
        // endless loop.
        while (run.m_playing && played < 100)
        {
            LoopListFixture.Frame(1, dt);
            // The frame in which the run finds itself finished is not counted.
            if (run.m_playing) played++;
        }
        Assert.Equal(frames, played);
        Assert.True(run.end);
        Assert.Equal(moved, f.RowZero - before, 1);
    }

    /// <summary>
    /// Runs to the end, back to the top, and then once more with a list that cannot scroll. The
    /// list creates rows as it goes, so the run cannot know its distance beforehand and has to
    /// watch for the last row.
    /// </summary>
    [Fact]
    public void End_run_keeps_scrolling_while_the_list_grows_and_stops_where_clamping_would_start()
    {
        var f = new LoopListFixture(totalCount: 20);
        LoopListFixture.Frame(10);
        var run = f.List.GameObject.AddComponent<LoopScrollRectAnimation>();
        LoopListFixture.Frame();
        run.ScrollToEnd();
        // In steps of 8 units the 1500 take about 188 frames, so 400 leaves ample room and still
        // bounds the loop.
        for (int i = 0; i < 400 && run.m_playing; i++) LoopListFixture.Frame();
        Assert.False(run.m_playing);
        Assert.Equal(20, f.List.LastEnd());
        // 20 rows of 100 in a view of 500: row 0 stands 1500 up, give or take the last 8-unit step.
        Assert.InRange(f.RowZero, 1492f, 1500f);

        run.ScrollToTop();
        for (int i = 0; i < 400 && run.m_playing; i++) LoopListFixture.Frame();
        Assert.Equal(0, f.List.LastStart());
        Assert.InRange(f.RowZero, 0f, 8f);

        // An inactive list reports its end at once.
        f.List.GameObject.SetActive(false);
        run.ScrollToEnd();
        run.GameObject.SetActive(true);
        // The run sits on the list's own object. That object was switched on again so that the run
        // gets its frame, and the list component alone is disabled.
        f.List.Enabled = false;
        LoopListFixture.Frame();
        Assert.False(run.m_playing);
    }

    /// <summary>
    /// Separates what a start records from whether it plays: the flags, the offset, the list and
    /// the pointer data are set in all four cases, but with fixedDuration m_playing stays false and
    /// row 0 does not move.
    /// </summary>
    [Theory]
    // update model, run, plays
    [InlineData(LoopScrollRectAnimation.E_UpdateModel.fixedDuration, "end", false)]
    [InlineData(LoopScrollRectAnimation.E_UpdateModel.fixedDuration, "top", false)]
    [InlineData(LoopScrollRectAnimation.E_UpdateModel.fixedDuration, "offset", false)]
    [InlineData(LoopScrollRectAnimation.E_UpdateModel.loop, "end", true)]
    public void A_start_sets_the_run_but_plays_only_in_the_velocity_and_loop_models(LoopScrollRectAnimation.E_UpdateModel model, string run, bool plays)
    {
        var f = new LoopListFixture(totalCount: 20);
        LoopListFixture.Frame(10);
        var anim = f.List.GameObject.AddComponent<LoopScrollRectAnimation>();
        // The model has to be chosen before the start, which decides there and then whether the
        // run plays.
        anim.m_updateModel = model;
        LoopListFixture.Frame();
        float before = f.RowZero;
        if (run == "end") anim.ScrollToEnd();
        else if (run == "top") anim.ScrollToTop();
        else anim.ScrollOffSet(new Vector2(0f, 300f), -600f);
        Assert.Equal((false, run == "end", run == "top"), (anim.end, anim.scrollToEnd, anim.scrollToTop));
        // Runs to the end or the top carry no distance, so their offset is zero.
        Assert.Equal(run == "offset" ? new Vector2(0f, 300f) : Vector2.Zero, anim.scrollOffset);
        Assert.Same(f.List, anim.m_loopScrollRect);
        Assert.NotNull(anim.m_pointerEventData);
        Assert.Equal(plays, anim.m_playing);
        LoopListFixture.Frame(10);
        Assert.Equal(plays, anim.m_playing);
        Assert.Equal(plays, f.RowZero != before);
    }

    /// <summary>
    /// Covers the four combinations of the two references. The first row has both and must log
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void A_missing_content_or_viewport_is_an_error_when_the_view_is_created(bool withContent, bool withViewport)
    {
        using var log = new LogCapture();
        var root = Rect("View", null, new Vector2(300f, 300f));
        // Kept inactive so that the view does not look at its references before the test has set
        // or withheld them.
        root.GameObject.SetActive(false);
        var viewport = Rect("Viewport", root, new Vector2(300f, 300f));
        var content = Rect("Content", viewport, new Vector2(300f, 600f));
        var view = root.GameObject.AddComponent<UIScrollView>();
        (view.content, view.viewport) = (withContent ? content : null, withViewport ? viewport : null);
        root.GameObject.SetActive(true);
        // Builds the list in the order the view logs: content first, then viewport. With both
        // missing, both messages are expected, so the first must not stop the second check.
        string[] expected = [.. withContent ? [] : new[] { ">> UIScrollView > Content is Null." }, .. withViewport ? [] : new[] { ">> UIScrollView > Viewport is Null." }];
        Assert.Equal(expected, log.Errors);
        // Without content the view does nothing, and says nothing more.
        view.ScrollDown();
        EngineLoop.Step(0.02f);
        Assert.Equal(expected, log.Errors);
    }

    /// <summary>
    /// With anchors at the parent's corners and a size delta of zero, the element covers its parent
    /// exactly.
    /// </summary>
    private static RectTransform Stretched(string name, Transform parent)
    {
        var rt = Rect(name, parent, Vector2.Zero);
        (rt.AnchorMin, rt.AnchorMax) = (Vector2.Zero, Vector2.One);
        return rt;
    }

    // A vertical scroll rect of 400 x 400 in the middle of the screen whose content, 1000 high, hangs from its top.
    private static (ScrollRect rect, RectTransform content) ScrollArea(string name, Transform parent)
    {
        var rt = Rect(name, parent, new Vector2(400f, 400f));
        // The image makes the area something a pointer can hit.
        rt.GameObject.AddComponent<Image>();
        var rect = rt.GameObject.AddComponent<ScrollRect>();
        // The width of 0 is relative to anchors that span the parent, so the content is as wide as
        // the area. Inertia is switched off below, so that the content stops with the drag and its
        // place can be compared exactly.
        var content = Rect("Content", rt, new Vector2(0f, 1000f));
        (content.AnchorMin, content.AnchorMax, content.Pivot) = (new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f));
        (rect.Content, rect.Horizontal, rect.Inertia) = (content, false, false);
        return (rect, content);
    }

    /// <summary>
    /// The first two rows are the baseline: the list scrolls with no card, and stands still when a
    /// card with an EventTrigger takes the drag without a relay. In the "inner" row the nearer list
    /// moves and the outer one does not, so the drag is passed to one list and no further.
    /// </summary>
    [Theory]
    // where the card stands (no card, in the list's content, one plain level deeper, in an inner list, on the
    // canvas alone), whether it relays, how far a drag of 120 pixels up in steps of 12 moves the outer and the
    // inner list's content (108: a list follows the pointer from where the drag began, the first step)
    [InlineData("bare", false, 108f, 0f)]
    [InlineData("content", false, 0f, 0f)]
    [InlineData("content", true, 108f, 0f)]
    [InlineData("deeper", true, 108f, 0f)]
    [InlineData("inner", true, 0f, 108f)]
    [InlineData("alone", true, 0f, 0f)]
    public void A_card_that_takes_drags_passes_them_to_the_nearest_enclosing_scroll_rect(string place, bool relays, float outerMoved, float innerMoved)
    {
        using var log = new LogCapture();
        var canvas = UITestInput.PointerCanvas();
        var (outer, outerContent) = ScrollArea("Outer", canvas.Transform);
        RectTransform? innerContent = null;
        // The last arm both creates the inner list and stores its content in innerContent; in the
        // other cases that stays null.
        Transform parent = place switch
        {
            "bare" or "content" => outerContent,
            "deeper" => Stretched("Group", outerContent),
            "alone" => Stretched("Plain", canvas.Transform),
            _ => innerContent = ScrollArea("Inner", outerContent).content,
        };
        CustomerScrollRectTouchParent? relay = null;
        if (place != "bare")
        {
            // The card's own trigger takes every drag started on it.
            var card = Stretched("Card", parent);
            // The card wakes as a whole, already below its parent, because the relay looks upwards
            // for a scroll rect when it is enabled.
            card.GameObject.SetActive(false);
            card.GameObject.AddComponent<Image>();
            card.GameObject.AddComponent<EventTrigger>();
            if (relays) relay = card.GameObject.AddComponent<CustomerScrollRectTouchParent>();
            card.GameObject.SetActive(true);
        }
        LoopListFixture.Frame();
        if (relay is not null)
            Assert.Same(place switch { "inner" => innerContent!.Parent!.GetComponent<ScrollRect>(), "alone" => null, _ => outer }, relay.parentScrollRect);

        LoopListFixture.Drag(new Vector2(640f, 300f), new Vector2(640f, 420f));
        Assert.Equal(outerMoved, outerContent.AnchoredPosition.Y, 1);
        // Without an inner list the measured move counts as 0.
        Assert.Equal(innerMoved, innerContent?.AnchoredPosition.Y ?? 0f, 1);
        // A relay with no scroll rect above it must take the drag quietly.
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The search happens once. Whoever moves a card to another list must not expect the relay to
    /// follow, even if the card is switched off and on again.
    /// </summary>
    [Fact]
    public void The_relay_keeps_the_scroll_rect_found_when_it_was_first_enabled()
    {
        var canvas = UITestInput.PointerCanvas();
        var (first, firstContent) = ScrollArea("First", canvas.Transform);
        var (_, secondContent) = ScrollArea("Second", canvas.Transform);
        var card = Stretched("Card", firstContent);
        var relay = card.GameObject.AddComponent<CustomerScrollRectTouchParent>();
        Assert.Same(first, relay.parentScrollRect);
        card.GameObject.SetActive(false);
        card.SetParent(secondContent, false);
        card.GameObject.SetActive(true);
        Assert.Same(first, relay.parentScrollRect);
    }

    /// <summary>
    /// The parent is set without keeping the world position, so the element sits at its parent's
    /// centre with the given size. A null parent leaves it at the root.
    /// </summary>
    private static RectTransform Rect(string name, Transform? parent, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Builds a view of 300 with a slider bar of the same height, auto-hide and auto-expand both
    /// on. The view is activated last, so range, handle and bar are already worked out from
    /// contentHeight when the tuple is returned.
    /// </summary>
    private static (UIScrollView view, RectTransform content, Slider slider, RectTransform handle) View(float contentHeight)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var root = Rect("View", canvas.Transform, new Vector2(300f, 300f));
        root.GameObject.SetActive(false);
        var viewport = Rect("Viewport", root, new Vector2(300f, 300f));
        var content = Rect("Content", viewport, new Vector2(300f, contentHeight));
        var bar = Rect("Bar", root, new Vector2(20f, 300f));
        var slider = bar.GameObject.AddComponent<Slider>();
        var area = Rect("Area", bar, Vector2.Zero);
        (area.AnchorMin, area.AnchorMax) = (Vector2.Zero, Vector2.One);
        var handle = Rect("Handle", area, new Vector2(20f, 20f));
        var view = root.GameObject.AddComponent<UIScrollView>();
        (view.content, view.viewport, view.slider, view.slideArea, view.slideHandle, view.isAutoHideScrollBar, view.isAutoExpandScrollBar) =
            (content, viewport, slider, area, handle, true, true);
        root.GameObject.SetActive(true);
        return (view, content, slider, handle);
    }

    /// <summary>
    /// Content of 200 in a viewport of 300 leaves no range, so a step in either direction changes
    /// nothing and raises no event. The handle fills the whole bar of 300.
    /// </summary>
    [Fact]
    public void Short_content_cannot_scroll_and_hides_the_bar()
    {
        var (view, content, slider, handle) = View(200f);
        int changes = 0;
        view.onValueChanged = () => changes++;
        Assert.False(slider.GameObject.ActiveSelf);
        view.ScrollDown();
        view.ScrollUp();
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
        Assert.Equal(0, changes);
        Assert.Equal(300f, handle.SizeDelta.Y);
    }

    /// <summary>
    /// The handle takes the share of the bar that the viewport has of the content: 300 / 600 of 300
    /// is 150. The range is the content less the viewport, 600 - 300 = 300, and is also the
    /// slider's maximum.
    /// </summary>
    [Fact]
    public void Long_content_steps_clamps_and_sizes_the_handle()
    {
        var (view, content, slider, handle) = View(600f);
        // The view itself moves the content's pivot and anchor to the top left, so y grows from 0
        // as one scrolls down.
        Assert.Equal((new Vector2(0f, 1f), new Vector2(0f, 1f)), (content.Pivot, content.AnchorMin));
        Assert.True(slider.GameObject.ActiveSelf);
        Assert.Equal(150f, handle.SizeDelta.Y);
        Assert.Equal(300f, slider.MaxValue);
        int changes = 0;
        view.onValueChanged = () => changes++;
        view.ScrollUp();
        // At the top already, so ScrollUp has no effect and raises no event.
        Assert.Equal(0, changes);
        view.ScrollDown();
        // One step moves 16 units here. Content and slider move together but count as one change,
        // so the view's own write to the slider raises no second event.
        Assert.Equal((16f, 16f, 1), (content.AnchoredPosition.Y, slider.Value, changes));
        view.SetY(1000f);
        Assert.Equal(300f, content.AnchoredPosition.Y);
        slider.Value = 120f;
        // SetY, cut from 1000 to 300, was the second change and the slider the third: moving the
        // slider moves the content too.
        Assert.Equal((120f, 3), (content.AnchoredPosition.Y, changes));

        // A shorter content is measured again in the next frame, keeping the position within the new range.
        content.SizeDelta = new Vector2(300f, 400f);
        EngineLoop.Step(0.02f);
        // The range is now 400 - 300 = 100, so the position of 120 is pulled back to 100, and the
        // handle grows to 300 / 400 of the bar.
        Assert.Equal(100f, content.AnchoredPosition.Y);
        Assert.Equal(225f, handle.SizeDelta.Y);

        content.SizeDelta = new Vector2(300f, 30000f);
        EngineLoop.Step(0.02f);
        // The viewport's share would be 3 units (300 / 30000 of 300); the handle does not shrink
        // below 13.
        Assert.Equal(13f, handle.SizeDelta.Y);
    }
}
