using Engine;
using Engine.UI;

namespace Client.Tests.ui;

/// <summary>Loop lists on a headless engine: pooled cells filled, scrolled by real pointer drags and the wheel, refilled, refreshed and snapped.</summary>
public sealed class LoopScrollTests : LoopListTest
{
    [Fact]
    public void List_fills_the_view_from_its_pool_and_recycles_when_dragged_both_ways()
    {
        var f = new LoopListFixture();
        int objects = f.Pool.ChildCount + f.Content.ChildCount;
        LoopListFixture.Frame(10);
        // The view is 500 high; growth goes on, a row per frame, while the content's end is within 1 unit of the view's.
        Assert.Equal([0, 1, 2, 3, 4, 5], f.Shown());
        Assert.Equal([(0, 0), (1, 0), (2, 0), (3, 0), (4, 0), (5, 0)], f.Events);

        f.Events.Clear();
        LoopListFixture.Drag(new Vector2(640f, 200f), new Vector2(640f, 550f));
        LoopListFixture.Frame(60);
        Assert.True(f.List.LastStart() >= 3, $"start {f.List.LastStart()}");
        Assert.Equal(f.List.LastEnd() - f.List.LastStart(), f.Content.ChildCount);
        Assert.Equal(Enumerable.Range(f.List.LastStart(), f.Content.ChildCount), f.Shown());
        Assert.Equal(Enumerable.Range(6, f.List.LastEnd() - 6), f.Events.Select(e => e.dataIndex).Where(i => i >= 6).Distinct());
        Assert.Equal(objects, f.Pool.ChildCount + f.Content.ChildCount);

        // Back to the top: rows come in at the start in descending order, the content ends at rest at 0.
        f.Events.Clear();
        for (int i = 0; i < 3; i++) LoopListFixture.Drag(new Vector2(640f, 550f), new Vector2(640f, 150f));
        LoopListFixture.Frame(120);
        Assert.Equal(0, f.List.LastStart());
        Assert.Equal(0f, f.Content.AnchoredPosition.Y, 2);
        Assert.Contains(f.Events, e => e.dataIndex == 0);
    }

    [Fact]
    public void Wheel_scrolls_by_its_sensitivity_and_a_clamped_list_stops_at_the_end()
    {
        var f = new LoopListFixture(totalCount: 7, configure: l => { l.movementType = LoopScrollRect.MovementType.Clamped; l.scrollSensitivity = 30f; });
        LoopListFixture.Frame(5);
        LoopListFixture.Pointer(new Vector2(640f, 360f), false, new Vector2(0f, -1f));
        Assert.Equal(30f, f.Content.AnchoredPosition.Y, 2);
        for (int i = 0; i < 20; i++) LoopListFixture.Pointer(new Vector2(640f, 360f), false, new Vector2(0f, -1f));
        LoopListFixture.Frame(5);
        // Seven rows of 100 in a view of 500: row 0's place stops 200 up, the last row on the view's bottom edge
        // (rows recycled at the start moved the content back by their size).
        Assert.Equal(200f, f.RowZero, 2);
        Assert.Equal(7, f.List.LastEnd());
    }

    [Theory]
    // total, snap index, first shown index, content y after the snap
    [InlineData(100, 10, 10, 0f)]
    [InlineData(100, 97, 94, 100f)]
    [InlineData(100, 99, 94, 100f)]
    [InlineData(3, 2, 0, 0f)]
    [InlineData(-1, 40, 0, 0f)] // an endless list has no last page; the rule still restarts it at 0
    public void Snap_keeps_the_last_page_full(int total, int snap, int start, float y)
    {
        var f = new LoopListFixture(totalCount: total);
        LoopListFixture.Frame(5);
        f.List.SnapToElement(snap);
        Assert.Equal(start, f.List.LastStart());
        Assert.Equal(y, f.Content.AnchoredPosition.Y, 2);
        Assert.Equal(LoopScrollRect.MovementType.Clamped, f.List.movementType);
        LoopListFixture.Frame(30);
        Assert.Equal(LoopScrollRect.MovementType.Elastic, f.List.movementType);
    }

    [Fact]
    public void Refresh_resends_indices_and_snaps_back_when_the_count_shrank()
    {
        var f = new LoopListFixture();
        LoopListFixture.Frame(5);
        f.List.SnapToElement(50);
        LoopListFixture.Frame(5);
        f.Events.Clear();
        f.List.RefreshCells();
        Assert.Equal(f.Shown().Select(i => (i, 0)), f.Events);
        // A spare row is kept beyond each edge of the view.
        Assert.Equal([49, 50, 51, 52, 53, 54, 55], f.Shown());

        f.List.totalCount = 20;
        f.List.RefreshCells();
        Assert.Equal(14, f.List.LastStart());
        LoopListFixture.Frame(10);
        Assert.Equal(20, f.List.LastEnd());

        // An endless list always restarts at 0 on a refresh.
        f.List.totalCount = -1;
        f.List.RefreshCells();
        Assert.Equal(0, f.List.LastStart());
    }

    [Fact]
    public void Refill_while_inactive_waits_for_the_next_active_frame_and_the_last_one_wins()
    {
        var f = new LoopListFixture();
        LoopListFixture.Frame(5);
        f.List.GameObject.SetActive(false);
        f.List.RefillCells(30);
        f.List.RefillCells(40);
        Assert.Equal(0, f.List.LastStart());
        f.Events.Clear();
        f.List.GameObject.SetActive(true);
        LoopListFixture.Frame();
        Assert.Equal((40, 0), f.Events[0]);
        Assert.Equal(40, f.Shown()[1]);
        Assert.Equal(39, f.List.LastStart());
    }

    [Theory]
    // Lists of 1,000 entries; the view is 500 high (400 wide); the content either full from a rest at the
    // first entries or empty (a list that showed nothing, or was refilled as it was opened). The entry is
    // the one on the view's start edge once the list has settled: entry 5 from RefillCells(5); near the
    // end the last page full; a reversed list counts from its last entry at the bottom (right) edge.
    [InlineData(false, false, true, 5, 5, 1)]
    [InlineData(false, false, false, 5, 5, 6)] // was: the elastic pull drew rows 4 to 1 in, resting on entry 1
    [InlineData(false, false, true, 997, 995, 45)]
    [InlineData(false, false, false, 997, 995, 45)]
    [InlineData(true, false, true, 5, 5, 1)]
    [InlineData(true, false, false, 5, 5, 4)]
    [InlineData(true, false, true, 998, 996, 45)] // was: two columns, the rest of the view blank
    [InlineData(false, true, true, 0, 999, 1)]
    [InlineData(false, true, true, 5, 994, 1)] // was: 999 from a full content, 994 from an empty one
    [InlineData(false, true, false, 5, 994, 6)]
    [InlineData(false, true, true, 997, 4, 45)]
    [InlineData(true, true, true, 5, 994, 1)]
    [InlineData(true, true, true, 998, 3, 45)]
    public void Refill_puts_the_entry_on_the_views_start_edge_and_it_stays(bool horizontal, bool reverse, bool full, int start, int edge, int frames)
    {
        var f = new LoopListFixture(horizontalList: horizontal, reverse: reverse, totalCount: full ? 1000 : 0);
        LoopListFixture.Frame(30);
        f.List.totalCount = 1000;
        f.List.RefillCells(start);
        int settled = f.Settle();
        Assert.Equal(edge, f.AtStartEdge());
        Assert.True(settled <= frames, $"still moving in frame {settled}");
        Assert.Equal(Enumerable.Range(f.List.LastStart(), f.Content.ChildCount), f.Shown());
    }

    [Fact]
    public void A_row_as_large_as_the_threshold_is_not_dropped_as_soon_as_it_is_added()
    {
        var f = new LoopListFixture(totalCount: 1000);
        LoopListFixture.Frame(5);
        f.List.RefillCells(5);
        LoopListFixture.Frame(5);
        // Left at rest with the top row half a unit short of the view's top: the row added above must stay.
        f.Content.AnchoredPosition -= new Vector2(0f, 99.5f);
        f.Events.Clear();
        LoopListFixture.Frame(20);
        Assert.Equal([(3, 0)], f.Events);
    }

    [Fact]
    public void Reverse_list_starts_past_the_data_and_grows_toward_the_start()
    {
        var f = new LoopListFixture(reverse: true);
        // The start refill maps 0 to 100: nothing left to show there, so growth comes from the start side.
        LoopListFixture.Frame();
        Assert.Equal((99, 100), (f.List.LastStart(), f.List.LastEnd()));
        Assert.Equal([(99, 0)], f.Events);
    }

    [Theory]
    // count, refill start, whether anything is shown
    [InlineData(0, 3, false)]
    [InlineData(10, 50, false)]
    [InlineData(10, 10, true)]
    [InlineData(100, 98, true)]
    public void Growth_at_the_start_shows_no_entry_beyond_the_count(int total, int start, bool shown)
    {
        var f = new LoopListFixture(totalCount: total);
        f.List.RefillCells(start);
        f.Settle();
        Assert.All(f.Shown(), i => Assert.InRange(i, 0, total - 1));
        Assert.All(f.Events, e => Assert.InRange(e.dataIndex, 0, total - 1));
        Assert.Equal(shown, f.Shown().Length > 0);
    }

    [Fact]
    public void Rows_without_size_give_no_page_and_no_offset()
    {
        var f = new LoopListFixture(cellSize: 0f);
        LoopListFixture.Frame(3);
        Assert.Equal(0f, f.List.GetSize());
        Assert.Equal(0, f.List.GetCountPerPage());
        Assert.Equal(Vector2.Zero, f.List.GetLastOffsetInPage());
        f.List.SnapToElement(5);
        Assert.Equal(0f, f.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void Elastic_drag_past_the_start_pulls_by_the_rubber_band()
    {
        var f = new LoopListFixture();
        LoopListFixture.Frame(5);
        // The drag begins once the threshold is passed (at 450), so the content is pulled 50 past its start in a view of 500.
        LoopListFixture.Pointer(new Vector2(640f, 500f), false);
        LoopListFixture.Pointer(new Vector2(640f, 500f), true);
        LoopListFixture.Pointer(new Vector2(640f, 450f), true);
        LoopListFixture.Pointer(new Vector2(640f, 400f), true);
        float expected = -(1f - 1f / (50f * 0.55f / 500f + 1f)) * 500f;
        Assert.Equal(expected, f.Content.AnchoredPosition.Y, 2);
        LoopListFixture.Pointer(new Vector2(640f, 400f), false);
        LoopListFixture.Frame(60);
        Assert.Equal(0f, f.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Centre_focus_moves_the_nearest_cell_to_the_centre_wherever_the_content_stands()
    {
        int focused = -1;
        var f = new LoopListFixture(configure: l => l.centerOnChild = true);
        f.List.onCenterChildFocus = (_, _, data) => focused = data;
        // The list sits off the canvas origin so a position-converting focus would move the content wrongly.
        ((RectTransform)f.List.Transform).AnchoredPosition = new Vector2(200f, 130f);
        LoopListFixture.Frame(5);
        f.Content.AnchoredPosition = new Vector2(0f, 160f);
        LoopListFixture.Frame();
        f.List.CenterOnChildFocus();
        float listY = f.List.Transform.Position.Y;
        var nearest = Enumerable.Range(0, f.Content.ChildCount).Select(i => f.Content.GetChild(i)).MinBy(c => MathF.Abs(c.Position.Y - listY))!;
        Assert.Equal(listY, nearest.Position.Y, 2);
        Assert.Equal(nearest.GetComponent<QVFramework.FastUI.LoopScrollCell>()!.dataIndex, focused);
    }

    [Fact]
    public void Centring_list_scales_by_distance_and_ignores_drags_while_paused()
    {
        var f = new LoopListFixture(centring: true, cells: 9, configure: l => l.InitSelectIndex(3));
        var list = (CenterOnChildLoopScrollRect)f.List;
        LoopListFixture.Frame(30);
        Assert.Contains((3, 1), f.Events);
        var centre = f.Content.GetChild(Array.IndexOf(f.Shown(), 3));
        Assert.Equal(0.5f, centre.LocalScale.X, 3);
        Assert.Equal(1f, f.Content.GetChild(Array.IndexOf(f.Shown(), 5)).LocalScale.X, 3);

        // 60 units from the centre: halfway between the near and far scales.
        f.Content.AnchoredPosition += new Vector2(-60f, 0f);
        list.GetNearestChild();
        Assert.Equal(0.75f, centre.LocalScale.X, 3);
        LoopListFixture.Frame(60);

        var before = f.Content.AnchoredPosition;
        list.DragPause = true;
        LoopListFixture.Pointer(new Vector2(640f, 360f), false);
        LoopListFixture.Pointer(new Vector2(640f, 360f), true);
        for (int i = 1; i <= 5; i++) LoopListFixture.Pointer(new Vector2(640f - 30f * i, 360f), true);
        Assert.Equal(before, f.Content.AnchoredPosition);
        LoopListFixture.Pointer(new Vector2(490f, 360f), false);
        list.DragPause = false;
        f.Events.Clear();
        LoopListFixture.Drag(new Vector2(640f, 360f), new Vector2(440f, 360f));
        LoopListFixture.Frame(120);
        var announced = Assert.Single(f.Events, e => e.p == 1);
        var settled = list.GetNearestChild()!.GetComponent<QVFramework.FastUI.LoopScrollCell>()!.dataIndex;
        Assert.True(announced.dataIndex > 3);
        Assert.Equal(settled, announced.dataIndex);
        Assert.Equal(0f, f.Content.LocalPosition.X + list.GetNearestChild()!.LocalPosition.X, 1);
    }

    [Fact]
    public void Pool_lookups_append_and_clear()
    {
        var f = new LoopListFixture(totalCount: 3);
        LoopListFixture.Frame(10);
        Assert.Equal([0, 1, 2], f.Shown());
        var first = f.Content.GetChild(0).GetComponent<QVFramework.FastUI.LoopScrollCell>()!;
        Assert.Equal(first.transIndex, f.List.GetTransIndex(0));
        Assert.Equal(0, f.List.GetDataIndex(first.transIndex));
        Assert.Equal((-1, -1, -1), (f.List.GetTransIndex(7), f.List.GetDataIndex(0), f.List.GetDataIndex(9)));

        // Three rows end above the view's bottom, so appending adds the next row and puts the content back at 0.
        f.List.totalCount = 4;
        f.Content.AnchoredPosition = new Vector2(0f, 40f);
        f.List.AddItemToEnd(3);
        Assert.Equal([0, 1, 2, 3], f.Shown());
        Assert.Equal(Vector2.Zero, f.Content.AnchoredPosition);

        f.List.ClearCells();
        Assert.Equal((0, 0, 0, 0), (f.List.totalCount, f.List.LastStart(), f.List.LastEnd(), f.Content.ChildCount));
        Assert.Equal(8, f.Pool.ChildCount);
    }
}
