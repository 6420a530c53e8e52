/*
 * Tests two banner components, LoopMoveBar and BulletinBar, on a hierarchy built in code, with
 * time advanced by hand through EngineLoop.Step. Bar creates the canvas, event system, nodes and
 * page marks, wires them into the chosen component and runs one frame so that it starts. A test
 * then calls InitDataCount, triggers a step directly, by drag or by waiting, and steps the loop
 * past the animation before it reads indices, node order and offset. The two differ in method:
 * LoopMoveBar rotates its nodes, whereas BulletinBar renumbers the data shown.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Client.Tests.uifx;

/// <summary>The looping banner carousel and the notice bar: layouts, steps, drags through the event system, auto-scroll.</summary>
public sealed class BannerTests : IDisposable
{
    /// <summary>
    /// Loop and screen state are global, so each test begins from a reset. The size of 1280 × 720
    /// puts the banner's centre at (640, 360), the point Drag presses.
    /// </summary>
    public BannerTests()
    {
        EngineLoop.Reset();
        Engine.Screen.SetSize(1280, 720);
    }

    public void Dispose() => EngineLoop.Reset();

    private static RectTransform Rect(string name, Transform? parent, float w = 300f, float h = 100f)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        if (parent is not null) rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A 300 × 100 banner centred on an overlay canvas: nodes with layout elements under a content with spacing 10, and marks.</summary>
    private static T Bar<T>(int nodes, int marks, bool horizontal = true) where T : Behaviour
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var root = Rect("root", canvas.Transform);
        root.GameObject.AddComponent<Image>(); // what the pointer hits
        var content = Rect("content", root);
        HorizontalOrVerticalLayoutGroup group = horizontal ? content.GameObject.AddComponent<HorizontalLayoutGroup>() : content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10f;
        for (int i = 0; i < nodes; i++)
        {
            var le = Rect("node" + i, content).GameObject.AddComponent<LayoutElement>();
            le.PreferredWidth = 300f;
            le.PreferredHeight = 100f;
        }
        var row = Rect("markRow", root);
        var markContent = Rect("marks", row);
        for (int k = 0; k < marks; k++) Rect("mark" + k, markContent, 10, 10);
        // Moved under the first mark after creation, so that the mark content's direct children
        // are the page marks alone and the selection starts on the first.
        var slct = Rect("slct", markContent, 10, 10);
        slct.SetParent(markContent.GetChild(0), false);
        var pool = Rect("pool", canvas.Transform);
        T bar = root.GameObject.AddComponent<T>();
        switch (bar)
        {
            // Each component takes its references in its own way. BulletinBar also needs Init once
            // they are set, while LoopMoveBar does without such a call here. In both cases the
            // fields are filled before the first frame runs.
            case LoopMoveBar l:
                (l.root, l.tempPool, l.content, l.pageMarkContent, l.slctMark) = (root, pool, content, markContent, slct);
                break;
            case BulletinBar b:
                (b.content, b.pageMarkContent, b.slctMark) = (content, markContent, slct);
                b.Init();
                break;
        }
        EngineLoop.Step(0.01f); // starts
        return bar;
    }

    private static string Names(RectTransform content) =>
        string.Join(",", Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).Name));

    /// <summary>
    /// Input is set before the step, so this frame already sees it. One call is one frame of the
    /// pointer.
    /// </summary>
    private static void Mouse(Vector2 at, bool held, float dt = 1f / 60f)
    {
        Input.SetFrame(new InputFrame { MousePosition = at, MouseButtons = held ? 1 : 0 });
        EngineLoop.Step(dt);
    }

    /// <summary>Presses at the banner's centre, moves by <paramref name="by"/> in steps and lets go there.</summary>
    private static void Drag(Vector2 by)
    {
        // The first frame has the button up, so the next one counts as a new press. Four equal
        // moves follow, a quarter of the way each, and the release comes at the end point.
        var at = new Vector2(640f, 360f);
        Mouse(at, false);
        Mouse(at, true);
        for (int i = 1; i <= 4; i++) Mouse(at + by * (i / 4f), true);
        Mouse(at + by, false);
    }

    /// <summary>
    /// Data entry 1 rests in the middle. With 5 nodes that is the third, so no shift is needed;
    /// with 4 the layout's centre falls between the second and third nodes, so the content moves by
    /// half a gap, -310 / 2 = -155. Two entries are doubled to four nodes, 1,2,1,2, to leave
    /// something on both sides. A single entry keeps one node and has no auto-scroll.
    /// </summary>
    [Theory]
    [InlineData(5, "4,5,1,2,3", 0f, 1)]
    [InlineData(4, "3,4,1,2", -155f, 1)]
    [InlineData(3, "3,1,2", 0f, 1)]
    [InlineData(2, "1,2,1,2", -155f, 1)]
    [InlineData(1, "1", 0f, 1)]
    public void DataCountLaysOutNodesIndicesMarksAndRestingOffset(int count, string indices, float restX, int current)
    {
        var bar = Bar<LoopMoveBar>(5, 5);
        int[]? heard = null;
        bar.SetOnNodeRefreshFunc(a => heard = a);
        bar.InitDataCount(count);
        Assert.Equal(indices, string.Join(",", bar.dataIndexs));
        Assert.Equal(indices, string.Join(",", heard!));
        Assert.Equal(310f, bar.gap);
        Assert.Equal(new Vector2(restX, 0f), bar.content!.AnchoredPosition);
        Assert.Equal(current, bar.currentIndex);
        Assert.Equal(indices.Split(',').Length, bar.content.ChildCount);
        Assert.Equal(count > 1, bar.pageMarkContent!.Parent!.GameObject.ActiveSelf);
        // Marks follow the number of entries, not of nodes: two entries show two marks although
        // four nodes are laid out. For one entry the mark itself stays active and only the row
        // around it is hidden.
        Assert.Equal(count, bar.markList.Count(m => m.GameObject.ActiveSelf));
        Assert.Equal(count > 1, bar.autoScrollCo is not null);
        Assert.Same(bar.markList[current - 1], bar.slctMark!.Parent);
        if (count == 2) Assert.Equal(1, bar.ui_data_Dic[(RectTransform)bar.content.GetChild(2)]); // the middle node is the third
    }

    [Fact]
    public void StepsRotateTheNodesAndAStepDuringAStepFinishesItFirst()
    {
        var bar = Bar<LoopMoveBar>(3, 3);
        bar.InitDataCount(3);
        var heard = new List<int>();
        // The first listener would add negative numbers; none appear in the list, which proves the
        // second took its place.
        bar.AddListerToOnceMoveOverEvent(i => heard.Add(-i));
        bar.AddListerToOnceMoveOverEvent(heard.Add); // replaces
        // A negative argument steps forward: the content slides left and the first node moves to
        // the end. When the move is over, the content is back at its resting offset, since the
        // rotation already accounts for the distance.
        bar.ScroollToNextMove(-1);
        EngineLoop.Step(0.15f);
        Assert.True(bar.content!.AnchoredPosition.X < -100f); // on its way left
        EngineLoop.Step(0.2f);
        Assert.Equal(("node1,node2,node0", 2), (Names(bar.content), bar.currentIndex));
        // Zero steps backward just like 1, so the index goes from 2 to 1 and then wraps to 3.
        bar.ScroollToNextMove(0);
        EngineLoop.Step(0.4f);
        bar.ScroollToNextMove(1);
        EngineLoop.Step(0.4f);
        Assert.Equal([2, 1, 3], heard);
        Assert.Equal(Vector2.Zero, bar.content.AnchoredPosition);

        // two steps at once: the first ends (its rotation done), then the second runs
        bar.ScroollToNextMove(-1);
        bar.ScroollToNextMove(-1);
        Assert.Equal(1, bar.currentIndex);
        EngineLoop.Step(0.4f);
        Assert.Equal([2, 1, 3, 1, 2], heard);
        Assert.Equal(Vector2.Zero, bar.content.AnchoredPosition);
    }

    [Fact]
    public void VerticalForwardStepRaisesTheContentAndEvenCountsRestOnY()
    {
        var bar = Bar<LoopMoveBar>(4, 4, horizontal: false);
        bar.InitDataCount(4);
        Assert.Equal(new Vector2(0f, 55f), bar.content!.AnchoredPosition); // gap 110, half up
        bar.ScroollToNextMove(-1);
        EngineLoop.Step(0.125f);
        Assert.True(bar.content.AnchoredPosition.Y > 55f);
        EngineLoop.Step(0.2f);
        Assert.Equal((2, new Vector2(0f, 55f)), (bar.currentIndex, bar.content.AnchoredPosition));
    }

    /// <summary>
    /// Content and pool together keep all five nodes: 3 + 2, then 5 + 0, then 4 + 1. If parked
    /// nodes were not returned first, the larger count would find just three.
    /// </summary>
    [Fact]
    public void InitDataCountAgainBringsParkedNodesBackFirst()
    {
        var bar = Bar<LoopMoveBar>(5, 5);
        bar.InitDataCount(3);
        Assert.Equal((3, 2), (bar.content!.ChildCount, bar.tempPool!.ChildCount));
        bar.InitDataCount(5);
        Assert.Equal((5, 0), (bar.content.ChildCount, bar.tempPool.ChildCount));
        Assert.Equal("4,5,1,2,3", string.Join(",", bar.dataIndexs));
        bar.InitDataCount(2);
        Assert.Equal((4, 1), (bar.content.ChildCount, bar.tempPool.ChildCount));
    }

    [Fact]
    public void BadCountsAndTooFewNodesOrMarksLogAndUseWhatExists()
    {
        var bar = Bar<LoopMoveBar>(3, 2);
        // Capturing starts after the banner is built, so the messages searched below come from the
        // counts and steps that follow.
        using var log = new Client.Tests.core.LogCapture();
        // A count of 0 parks all three nodes. The count of 4 then has three nodes and two marks to
        // work with: both shortages are logged, and a step still runs with the three nodes.
        bar.InitDataCount(0);
        Assert.Equal((0, 3), (bar.content!.ChildCount, bar.tempPool!.ChildCount));
        bar.InitDataCount(4);
        Assert.Equal(3, bar.content.ChildCount);
        bar.ScroollToNextMove(-1);
        EngineLoop.Step(0.4f);
        Assert.Equal(3, bar.content.ChildCount);
        Assert.Contains(log.Errors, e => e.Contains("below 1"));
        Assert.Contains(log.Errors, e => e.Contains("3 found"));
        Assert.Contains(log.Errors, e => e.Contains("2 page marks"));
    }

    [Fact]
    public void DragsThroughTheEventSystemStepOnceAndCountOneIgnoresThem()
    {
        var bar = Bar<LoopMoveBar>(3, 3);
        bar.InitDataCount(3);
        // Dragging right goes back, so 1 wraps to 3. The upward drag has no horizontal part and
        // still counts as a forward step, 3 to 1, on this horizontal banner.
        Drag(new Vector2(120f, 0f)); // right: backward
        EngineLoop.Step(0.4f);
        Assert.Equal(3, bar.currentIndex);
        Drag(new Vector2(0f, 80f)); // straight up: forward
        EngineLoop.Step(0.4f);
        Assert.Equal(1, bar.currentIndex);
        Assert.False(bar.dragging);
        // Auto-scroll must be running again after a drag; with one entry there is none to resume,
        // and the same kind of drag leaves both index and offset alone.
        Assert.NotNull(bar.autoScrollCo);

        bar.InitDataCount(1);
        Drag(new Vector2(-120f, 0f));
        EngineLoop.Step(0.4f);
        Assert.Equal((1, Vector2.Zero), (bar.currentIndex, bar.content!.AnchoredPosition));
        Assert.Null(bar.autoScrollCo);
    }

    [Fact]
    public void AutoScrollStepsInScaledTimeAndStopsOnDisable()
    {
        var bar = Bar<LoopMoveBar>(3, 3);
        // Set ahead of InitDataCount, because that call starts the auto-scroll coroutine.
        bar.autoScrollInterval = 1f;
        bar.InitDataCount(3);
        Time.TimeScale = 0.5f;
        for (int i = 0; i < 19; i++) EngineLoop.Step(0.1f); // 0.95 s of game time
        Assert.Equal(1, bar.currentIndex);
        // Together 27 steps make 27 × 0.1 × 0.5 = 1.35 s, just past the 1.3 s at which the first
        // automatic step is complete and well before a second one is due.
        for (int i = 0; i < 8; i++) EngineLoop.Step(0.1f); // the step starts at 1 s and takes 0.3 s
        Assert.Equal(2, bar.currentIndex);
        bar.Enabled = false;
        // Another 3 s of game time, enough for more automatic steps if disabling the component had
        // not stopped them.
        for (int i = 0; i < 60; i++) EngineLoop.Step(0.1f);
        Assert.Equal(2, bar.currentIndex);
        // The time scale is global, so it is set back for whatever runs next.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void BulletinBarShiftsDataIndicesAndRaisesEveryStep()
    {
        var one = Bar<BulletinBar>(1, 4);
        // One node still gets three indices, with entry 1 in the middle and its neighbours
        // wrapped: 4, 1, 2. The selection sits on the fourth mark, matching the leading 4.
        one.InitDataCount(4);
        Assert.Equal("4,1,2", string.Join(",", one.dataIndexs));
        Assert.Same(one.markList[3], one.slctMark!.Parent);

        EngineLoop.Reset();
        var bar = Bar<BulletinBar>(5, 3);
        var heard = new List<string>();
        bar.SetOnNodeRefreshFunc(a => heard.Add(string.Join(",", a)));
        bar.InitDataCount(3);
        // A negative x adds one to each index with wrap-around, so 2,3,1,2,3 turns into 3,1,2,3,1,
        // and a positive x undoes it. The refresh callback fires for InitDataCount as well, hence
        // three entries for two steps.
        bar.ScrollToNext(new Vector2(-1f, 0f));
        EngineLoop.Step(0.3f);
        bar.ScrollToNext(new Vector2(1f, 0f));
        EngineLoop.Step(0.3f);
        Assert.Equal(["2,3,1,2,3", "3,1,2,3,1", "2,3,1,2,3"], heard);
        Assert.Equal(Vector2.Zero, bar.content!.AnchoredPosition);

        // With a single entry the wrap turns each index into 1, so a drag cannot change what is
        // shown, and the content must end up back at zero.
        bar.InitDataCount(1);
        Drag(new Vector2(-120f, 0f));
        EngineLoop.Step(0.3f);
        Assert.Equal("1,1,1,1,1", string.Join(",", bar.dataIndexs));
        Assert.Equal(Vector2.Zero, bar.content.AnchoredPosition);
    }
}
