using Engine;
using Engine.UI;

namespace Client.Tests.ui;

/// <summary>Loop lists moving: the normalized position, scroll bars and the viewport they share, inertia, clamped drags, the pointer callbacks and the horizontal list.</summary>
public sealed class LoopMotionTests : LoopListTest
{
    private static readonly Vector2 _centre = new(640f, 360f);

    [Theory]
    // total count, bar visibility, spacing, viewport width, bar shown
    [InlineData(100, LoopScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport, 4f, 376f, true)]
    [InlineData(3, LoopScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport, 4f, 400f, false)]
    [InlineData(3, LoopScrollRect.ScrollbarVisibility.AutoHide, 4f, 400f, false)]
    [InlineData(3, LoopScrollRect.ScrollbarVisibility.Permanent, 4f, 400f, true)]
    public void A_bar_that_hides_when_not_needed_gives_the_viewport_its_room(int total, LoopScrollRect.ScrollbarVisibility visibility, float spacing, float width, bool shown)
    {
        var f = new LoopListFixture(totalCount: total, viewport: true, configure: l => l.movementType = LoopScrollRect.MovementType.Clamped);
        var bar = f.AddScrollbar(vertical: true);
        f.List.verticalScrollbarVisibility = visibility;
        f.List.verticalScrollbarSpacing = spacing;
        LoopListFixture.Frame(10);
        Assert.Equal(shown, bar.GameObject.ActiveSelf);
        Assert.Equal(width, f.Viewport!.Rect.Width, 2);
        // The content follows the viewport's width; an expanding bar spans the list's height.
        Assert.Equal(width, f.Content.Rect.Width, 2);
        if (visibility == LoopScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport)
            Assert.Equal(500f, ((RectTransform)bar.Transform).Rect.Height, 2);
    }

    [Fact]
    public void The_viewport_grows_back_when_the_list_stops_needing_its_bar_and_is_left_alone_when_disabled()
    {
        var f = new LoopListFixture(viewport: true);
        var bar = f.AddScrollbar(vertical: true);
        var hbar = f.AddScrollbar(vertical: false);
        f.List.verticalScrollbarVisibility = LoopScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport;
        f.List.horizontalScrollbarVisibility = LoopScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport;
        LoopListFixture.Frame(10);
        // Only the vertical axis needs scrolling: the horizontal bar hides, and its room stays with the viewport.
        Assert.Equal((true, false), (bar.GameObject.ActiveSelf, hbar.GameObject.ActiveSelf));
        Assert.Equal((380f, 500f), (f.Viewport!.Rect.Width, f.Viewport.Rect.Height));

        f.List.totalCount = 3;
        f.List.RefillCells(0);
        LoopListFixture.Frame(3);
        Assert.False(bar.GameObject.ActiveSelf);
        Assert.Equal(400f, f.Viewport.Rect.Width, 2);

        // Turned permanent and back at run time: the list looks at its bars again before its next layout.
        f.List.verticalScrollbarVisibility = LoopScrollRect.ScrollbarVisibility.Permanent;
        f.List.totalCount = 100;
        f.List.RefillCells(0);
        LoopListFixture.Frame(10);
        bar.GameObject.SetActive(true);
        LoopListFixture.Frame();
        Assert.Equal(400f, f.Viewport.Rect.Width, 2);
        f.List.verticalScrollbarVisibility = LoopScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport;
        LoopListFixture.Frame();
        Assert.Equal(380f, f.Viewport.Rect.Width, 2);

        f.List.Enabled = false;
        f.Viewport.SizeDelta = new Vector2(-50f, 0f);
        LoopListFixture.Frame(3);
        Assert.Equal(350f, f.Viewport.Rect.Width, 2);
    }

    [Fact]
    public void Two_bars_both_needed_each_leave_room_for_the_other()
    {
        var f = new LoopListFixture(viewport: true, configure: l => (l.horizontal, l.movementType) = (true, LoopScrollRect.MovementType.Clamped));
        var (v, h) = (f.AddScrollbar(vertical: true), f.AddScrollbar(vertical: false));
        (f.List.verticalScrollbarVisibility, f.List.horizontalScrollbarVisibility) = (LoopScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport, LoopScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport);
        (f.List.verticalScrollbarSpacing, f.List.horizontalScrollbarSpacing) = (4f, 6f);
        // The content is 200 wider than the viewport, so both axes need scrolling.
        f.Content.SizeDelta = new Vector2(200f, 0f);
        LoopListFixture.Frame(10);
        Assert.Equal((true, true), (v.GameObject.ActiveSelf, h.GameObject.ActiveSelf));
        Assert.Equal((376f, 474f), (f.Viewport!.Rect.Width, f.Viewport.Rect.Height));
        Assert.Equal((376f, 474f), (((RectTransform)h.Transform).Rect.Width, ((RectTransform)v.Transform).Rect.Height));
    }

    [Fact]
    public void Normalized_position_reads_and_sets_the_place_in_the_whole_data()
    {
        var f = new LoopListFixture(configure: l => l.movementType = LoopScrollRect.MovementType.Clamped);
        LoopListFixture.Frame(10);
        Assert.Equal(0f, f.List.verticalNormalizedPosition, 3);

        // 100 rows of 100 in a view of 500: halfway puts row 47.5 at the view's top.
        f.List.normalizedPosition = new Vector2(0f, 0.5f);
        // The rows catch up with the jump one bounds update at a time.
        LoopListFixture.Frame(80);
        Assert.Equal(0.5f, f.List.verticalNormalizedPosition, 3);
        Assert.Equal(0f, f.Content.AnchoredPosition.X);
        Assert.Contains(48, f.Shown());
        Assert.Equal(4750f, f.RowZero, 1);
        // A list that scrolls only vertically keeps its content's x whatever the horizontal value asks.
        f.List.normalizedPosition = new Vector2(0f, 0.5f);
        Assert.Equal(0f, f.Content.AnchoredPosition.X);

        // Without data both read 0.5 and a set moves nothing.
        f.List.totalCount = 0;
        f.List.RefillCells(0);
        var at = f.Content.AnchoredPosition;
        Assert.Equal(new Vector2(0.5f, 0.5f), f.List.normalizedPosition);
        f.List.normalizedPosition = new Vector2(1f, 1f);
        Assert.Equal(at, f.Content.AnchoredPosition);
    }

    [Fact]
    public void The_bar_shows_the_shown_share_and_place_and_moves_the_list()
    {
        var f = new LoopListFixture(configure: l => l.movementType = LoopScrollRect.MovementType.Clamped);
        var bar = f.AddScrollbar(vertical: true);
        var heard = new List<Vector2>();
        f.List.onValueChanged.AddListener(heard.Add);
        LoopListFixture.Frame(10);
        // Six rows of 100 shown of 100 rows, the view 500 high.
        Assert.Equal(500f / 600f * 6f / 100f, bar.Size, 4);
        Assert.Equal(0f, bar.Value, 3);

        bar.Value = 0.25f;
        LoopListFixture.Frame(30);
        Assert.Equal(0.25f, f.List.verticalNormalizedPosition, 3);
        Assert.Equal(0.25f, bar.Value, 3);

        heard.Clear();
        LoopListFixture.Pointer(_centre, false, new Vector2(0f, -1f));
        LoopListFixture.Frame();
        Assert.NotEmpty(heard);
        Assert.Equal(f.List.normalizedPosition, heard[^1]);
        Assert.All(heard, n => Assert.True(n.Y > 0.25f));
    }

    [Fact]
    public void After_a_release_the_velocity_decays_by_the_rate_each_second_and_stops_below_one()
    {
        var f = new LoopListFixture();
        LoopListFixture.Frame(5);
        f.List.SnapToElement(40);
        LoopListFixture.Frame(5);
        LoopListFixture.Drag(new Vector2(640f, 200f), new Vector2(640f, 500f), steps: 6);
        var speeds = new List<float>();
        for (int i = 0; i < 600 && (speeds.Count == 0 || speeds[^1] != 0f); i++)
        {
            LoopListFixture.Frame();
            speeds.Add(f.List.velocity.Y);
        }
        Assert.True(speeds[0] > 100f, $"release speed {speeds[0]}");
        float step = MathF.Pow(0.135f, 1f / 60f);
        for (int i = 1; i < speeds.Count - 1; i++) Assert.Equal(speeds[i - 1] * step, speeds[i], 2);
        Assert.Equal(0f, speeds[^1]);
        Assert.True(MathF.Abs(speeds[^2] * step) < 1f);
        Assert.Equal(0f, f.List.velocity.X);
    }

    [Theory]
    // total count, drag from y, to y (screen), where row 0's top ends (content y plus the recycled rows)
    [InlineData(100, 400f, 200f, 0f)]
    [InlineData(7, 200f, 600f, 200f)]
    public void A_clamped_drag_stops_exactly_at_the_edge(int total, float from, float to, float top)
    {
        var f = new LoopListFixture(totalCount: total, configure: l => l.movementType = LoopScrollRect.MovementType.Clamped);
        LoopListFixture.Frame(10);
        LoopListFixture.Pointer(new Vector2(640f, from), false);
        LoopListFixture.Pointer(new Vector2(640f, from), true);
        for (int i = 1; i <= 10; i++)
        {
            LoopListFixture.Pointer(new Vector2(640f, from + (to - from) * i / 10f), true);
            float place = f.RowZero;
            Assert.True(total == 100 ? place >= 0f : place <= top + 0.001f, $"step {i}: {place}");
        }
        Assert.Equal(top, f.RowZero, 3);
        LoopListFixture.Pointer(new Vector2(640f, to), false);
        LoopListFixture.Frame(30);
        Assert.Equal(top, f.RowZero, 3);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Pointer_callbacks_carry_the_pointer_and_a_paused_drag_moves_nothing(bool horizontalList, bool paused)
    {
        var f = new LoopListFixture(horizontalList: horizontalList);
        var heard = new List<string>();
        f.List.onPointerDown += (id, x, y) => heard.Add($"down {id} {x} {y}");
        f.List.onPointerUp += (id, x, y) => heard.Add($"up {id} {x} {y}");
        f.List.onDragMove += (id, x, y) => heard.Add($"move {id} {x} {y}");
        int begun = 0;
        f.List.onBeginDragScrolleHandler = () => begun++;
        LoopListFixture.Frame(10);
        f.List.SnapToElement(20);
        LoopListFixture.Frame(10);
        var before = f.Content.AnchoredPosition;
        int start = f.List.LastStart();
        f.List.DragPause = paused;
        var to = horizontalList ? new Vector2(520f, 360f) : new Vector2(640f, 480f);
        LoopListFixture.Drag(_centre, to, steps: 4);
        var moves = Enumerable.Range(1, 4).Select(i => Vector2.Lerp(_centre, to, i / 4f)).Select(p => $"move -1 {p.X} {p.Y}");
        Assert.Equal([$"down -1 640 360", .. paused ? [] : moves, $"up -1 {to.X} {to.Y}"], heard);
        Assert.Equal(paused ? 0 : 1, begun);
        if (paused) Assert.Equal((before, start), (f.Content.AnchoredPosition, f.List.LastStart()));
        else Assert.NotEqual(before, f.Content.AnchoredPosition);
    }

    [Fact]
    public void A_release_while_the_drag_is_paused_ends_the_drag_and_the_list_springs_back()
    {
        var f = new LoopListFixture();
        LoopListFixture.Frame(10);
        float rest = f.Content.AnchoredPosition.Y;
        LoopListFixture.Pointer(_centre, false);
        LoopListFixture.Pointer(_centre, true);
        for (int i = 1; i <= 5; i++) LoopListFixture.Pointer(_centre - new Vector2(0f, 30f * i), true);
        Assert.True(f.Content.AnchoredPosition.Y < rest - 20f, "the drag pulled the list past its start");
        f.List.DragPause = true;
        LoopListFixture.Pointer(_centre - new Vector2(0f, 150f), false);
        LoopListFixture.Frame(120);
        Assert.Equal(rest, f.Content.AnchoredPosition.Y, 1);
        f.List.DragPause = false;
        LoopListFixture.Pointer(_centre, false); // a pointer moving without a press drags nothing
        LoopListFixture.Frame(10);
        Assert.Equal(rest, f.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_refresh_asked_for_while_inactive_runs_in_the_next_active_frame()
    {
        var f = new LoopListFixture();
        LoopListFixture.Frame(10);
        f.List.GameObject.SetActive(false);
        f.Events.Clear();
        f.List.RefreshCells();
        Assert.Empty(f.Events);
        f.List.GameObject.SetActive(true);
        Assert.Empty(f.Events);
        LoopListFixture.Frame();
        Assert.Equal([(0, 0), (1, 0), (2, 0), (3, 0), (4, 0), (5, 0)], f.Events);
    }

    [Theory]
    // horizontal, grid, spacing, cell size: cells shown at rest, row size, threshold after growing
    [InlineData(true, true, 0f, 100f, 4, 100f, 110f)] // no margin: four columns fill the 400 wide view exactly; a row as large as the threshold raises it
    [InlineData(false, false, 0f, 100f, 6, 100f, 110f)] // a vertical list grows within 1 unit of its end
    [InlineData(true, false, 4f, 120f, 4, 124f, 136.4f)] // the width path of the row size, spacing included
    [InlineData(false, false, 0f, 120f, 5, 120f, 132f)] // a first row of 120 raises the threshold to 132
    public void Lists_grow_by_their_axis_rule_and_rows_larger_than_the_threshold_raise_it(bool horizontal, bool grid, float spacing, float cell, int shown, float size, float threshold)
    {
        var f = new LoopListFixture(horizontalList: horizontal, grid: grid, spacing: spacing, cellSize: cell);
        Assert.Equal(size, f.List.GetSize(), 3); // an idle cell: the size of its rectangle
        LoopListFixture.Frame(10);
        Assert.Equal(Enumerable.Range(0, shown), f.Shown());
        Assert.Equal(size, f.List.GetSize(), 3); // a shown cell: its preferred size
        Assert.Equal(threshold, f.List.threshold, 3);
    }

    [Fact]
    public void A_horizontal_list_keeps_its_cells_in_place_while_columns_come_and_go_at_the_start()
    {
        var f = new LoopListFixture(horizontalList: true, cells: 8, configure: l => l.inertia = false);
        LoopListFixture.Frame(10);
        // Dragged left by 270 (the first step starts the drag): columns leave at the start.
        LoopListFixture.Drag(_centre, new Vector2(340f, 360f));
        LoopListFixture.Frame(10);
        Assert.True(f.List.LastStart() >= 1, $"start {f.List.LastStart()}");
        Assert.Equal(-270f, f.Content.AnchoredPosition.X - 100f * f.List.LastStart(), 2);
        int leftmost = f.Shown()[0];
        float screenX = f.Content.GetChild(0).Position.X;

        // Back right by 135: columns come in at the start, and the ones shown stay where they were on screen.
        LoopListFixture.Drag(_centre, new Vector2(790f, 360f));
        LoopListFixture.Frame(10);
        Assert.True(f.List.LastStart() < leftmost, $"start {f.List.LastStart()}");
        Assert.Equal(-135f, f.Content.AnchoredPosition.X - 100f * f.List.LastStart(), 2);
        var same = f.Content.GetChild(Array.IndexOf(f.Shown(), leftmost));
        Assert.Equal(screenX + 135f, same.Position.X, 2);
    }
}
