using Engine;
using Engine.UI;
using QVFramework.FastUI;

namespace Client.Tests.ui;

/// <summary>The loop list's scroll animation and the scroll view on a headless engine.</summary>
public sealed class ScrollViewTests : IDisposable
{
    public ScrollViewTests()
    {
        EngineLoop.Reset();
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        Input.SetFrame(new InputFrame());
        EngineLoop.Reset();
        Log.ConsoleEnabled = true;
    }

    // Where row 0 stands, whatever rows were recycled at the start.
    private static float RowZero(LoopListFixture f) => f.Content.AnchoredPosition.Y + 100f * f.List.LastStart();

    [Theory]
    // offset on the list's axis, speed, frames played, move of row 0 (units up)
    [InlineData(300f, -600f, 30, 300f)]
    [InlineData(0f, -600f, 0, 0f)]
    [InlineData(-50f, 600f, 0, 0f)]
    public void Offset_run_scrolls_by_speed_times_the_first_frame_until_the_distance_is_used(float offset, float speed, int frames, float moved)
    {
        var f = new LoopListFixture(configure: l => l.movementType = LoopScrollRect.MovementType.Unrestricted);
        LoopListFixture.Frame(10);
        var run = f.List.GameObject.AddComponent<LoopScrollRectAnimation>();
        LoopListFixture.Frame();
        float before = RowZero(f);
        run.ScrollOffSet(new Vector2(0f, offset), speed);
        int played = 0;
        while (run.m_playing && played < 100)
        {
            LoopListFixture.Frame();
            if (run.m_playing) played++;
        }
        Assert.Equal(frames, played);
        Assert.True(run.end);
        Assert.Equal(moved, RowZero(f) - before, 1);
    }

    [Fact]
    public void End_run_keeps_scrolling_while_the_list_grows_and_stops_where_clamping_would_start()
    {
        var f = new LoopListFixture(totalCount: 20);
        LoopListFixture.Frame(10);
        var run = f.List.GameObject.AddComponent<LoopScrollRectAnimation>();
        LoopListFixture.Frame();
        run.ScrollToEnd();
        for (int i = 0; i < 400 && run.m_playing; i++) LoopListFixture.Frame();
        Assert.False(run.m_playing);
        Assert.Equal(20, f.List.LastEnd());
        // 20 rows of 100 in a view of 500: row 0 stands 1500 up, give or take the last 8-unit step.
        Assert.InRange(RowZero(f), 1492f, 1500f);

        run.ScrollToTop();
        for (int i = 0; i < 400 && run.m_playing; i++) LoopListFixture.Frame();
        Assert.Equal(0, f.List.LastStart());
        Assert.InRange(RowZero(f), 0f, 8f);

        // An inactive list reports its end at once.
        f.List.GameObject.SetActive(false);
        run.ScrollToEnd();
        run.GameObject.SetActive(true);
        f.List.Enabled = false;
        LoopListFixture.Frame();
        Assert.False(run.m_playing);
    }

    private static RectTransform Rect(string name, Transform? parent, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return rt;
    }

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

    [Fact]
    public void Long_content_steps_clamps_and_sizes_the_handle()
    {
        var (view, content, slider, handle) = View(600f);
        Assert.Equal((new Vector2(0f, 1f), new Vector2(0f, 1f)), (content.Pivot, content.AnchorMin));
        Assert.True(slider.GameObject.ActiveSelf);
        Assert.Equal(150f, handle.SizeDelta.Y);
        Assert.Equal(300f, slider.MaxValue);
        int changes = 0;
        view.onValueChanged = () => changes++;
        view.ScrollUp();
        Assert.Equal(0, changes);
        view.ScrollDown();
        Assert.Equal((16f, 16f, 1), (content.AnchoredPosition.Y, slider.Value, changes));
        view.SetY(1000f);
        Assert.Equal(300f, content.AnchoredPosition.Y);
        slider.Value = 120f;
        Assert.Equal((120f, 3), (content.AnchoredPosition.Y, changes));

        // A shorter content is measured again in the next frame, keeping the position within the new range.
        content.SizeDelta = new Vector2(300f, 400f);
        EngineLoop.Step(0.02f);
        Assert.Equal(100f, content.AnchoredPosition.Y);
        Assert.Equal(225f, handle.SizeDelta.Y);

        content.SizeDelta = new Vector2(300f, 30000f);
        EngineLoop.Step(0.02f);
        Assert.Equal(13f, handle.SizeDelta.Y);
    }
}
