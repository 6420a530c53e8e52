/*
 * Drives the blinds transition by hand: the Blinds helper builds a cell prefab and a grid, lets
 * SetIt make the cells, and each test then starts plays and moves time on with EngineLoop.Step.
 * Nothing advances between steps, so the sums of the step lengths decide which delay has run out
 * when an assertion reads the cells. Results are read from the component's raws and items and from
 * the sizes of its child rects, all indexed row by row from the top left.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.uifx;

/// <summary>The venetian-blinds transition on a 3 × 2 grid of cells over a 300 × 200 picture.</summary>
public sealed class BlindsTests : IDisposable
{
    /// <summary>
    /// The engine loop is static and shared, so it is reset on both sides of a test; objects and
    /// timers left by one test would otherwise run in the next one's steps.
    /// </summary>
    public BlindsTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    private static BaiYeChuang Blinds(int cols, int rows, Texture? tex)
    {
        var cell = new GameObject("cell", typeof(RectTransform));
        var item = cell.AddComponent<BYCItem>();
        item.raw = cell.AddComponent<RawImage>();
        var go = new GameObject("blinds", typeof(RectTransform));
        ((RectTransform)go.Transform).SizeDelta = new Vector2(300f, 200f);
        var grid = go.AddComponent<GridLayoutGroup>();
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        var b = go.AddComponent<BaiYeChuang>();
        (b.BSize, b.pre, b.loadTex) = (new Vector2Int(cols, rows), cell, tex);
        b.SetIt();
        return b;
    }

    private static Vector2 Size(BaiYeChuang b, int i) => ((RectTransform)b.Transform.GetChild(i)).SizeDelta;

    [Fact]
    public void CellsTakeTheirPartOfThePictureRowsRunningDown()
    {
        var b = Blinds(3, 2, new Texture2D(30, 20));
        Assert.Equal(6, b.Transform.ChildCount);
        // 300 / 3 columns and 200 / 2 rows give 100 by 100.
        Assert.Equal(new Vector2(100f, 100f), b.group!.CellSize);
        // Cell 4 is column 1, row 1. Texture v runs upwards while rows run down, so the lower row
        // starts at v = 0 and the upper row, with cell 0, at v = 0.5.
        Assert.Equal(new Rect(1f / 3f, 0f, 1f / 3f, 0.5f), b.raws[4]!.UvRect);
        Assert.Equal(new Rect(0f, 0.5f, 1f / 3f, 0.5f), b.raws[0]!.UvRect);
        // Cells start with no size, so nothing covers the picture until a play widens them.
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(Vector2.Zero, Size(b, i)));

        var clear = Blinds(3, 2, null);
        Assert.All(clear.raws, r => Assert.Equal(Color.Clear, r!.Color));
    }

    [Fact]
    public void PlayHidesCellsForATenthThenWidensThemAndHidesTheGroupOnce()
    {
        var b = Blinds(3, 2, new Texture2D(30, 20));
        b.Play();
        // The clock reads 0.03 s here, then 0.06, 0.09 and 0.12 s. The second play moves the
        // group's hiding from 0.05 s to 0.08 s, which is why the group is still enabled at 0.06 s.
        // The tenth of a second for the cells still counts from the first play: counted from the
        // second it would end at 0.13 s, after the check at 0.12 s.
        EngineLoop.Step(0.03f);
        b.Play(); // within 0.05 s: one HideGroup, 0.05 s after this play
        EngineLoop.Step(0.03f);
        Assert.True(b.group!.Enabled);
        Assert.False(b.raws[0]!.Enabled);
        EngineLoop.Step(0.03f);
        Assert.False(b.group.Enabled);
        Assert.False(b.raws[0]!.Enabled);
        EngineLoop.Step(0.03f); // 0.12 s: the hide-and-swap wait is over
        Assert.True(b.raws[0]!.Enabled);
        // Half a second brings the width to about 50 of 100 while the height is full from the
        // start. The shown part of the texture grows in step with the width, so the picture is
        // uncovered and not stretched.
        EngineLoop.Step(0.5f / 1f);
        var half = Size(b, 0);
        Assert.InRange(half.X, 45f, 56f);
        Assert.Equal(100f, half.Y);
        Assert.Equal(half.X / 100f / 3f, b.raws[0]!.UvRect.Width, 4);
        // Two more steps take the run past one second; width and texture part must then land
        // exactly on the full cell, without overshoot.
        EngineLoop.Step(0.3f);
        EngineLoop.Step(0.3f);
        Assert.Equal((new Vector2(100f, 100f), new Rect(0f, 0.5f, 1f / 3f, 0.5f)), (Size(b, 0), b.raws[0]!.UvRect));
        Assert.False(b.items[0]!.run);
    }

    [Fact]
    public void PlaysDuringAnExitOrAPendingSwapKeepTheRunningOneAndTakeTheNewestFlags()
    {
        var first = new Texture2D(4, 4);
        var second = new Texture2D(4, 4);
        var b = Blinds(2, 1, new Texture2D(4, 4));
        b.Play();
        // Two seconds finish the reveal, so the exit below starts from a fully shown cell.
        for (int i = 0; i < 20; i++) EngineLoop.Step(0.1f);
        var item = b.items[0]!;
        item.Play(0, 0, true, false, 1f, first, true); // a shrink-out
        // An exit counts tim down from 1, so 0.3 s leaves about 0.7.
        EngineLoop.Step(0.3f);
        float tim = item.tim;
        b.PlayX(second); // the shrink-out under way keeps its own progress and kind; the new texture comes in
        Assert.Equal((true, false, tim, second), (item.backRun, item.backRun1, item.tim, item.nextT));
        Assert.InRange(tim, 0.6f, 0.8f);

        // a play while the swap waits starts no second one: the waiting one reveals with the newest flags
        var c = Blinds(2, 1, new Texture2D(4, 4));
        c.Play();
        EngineLoop.Step(0.03f);
        c.PlayY();
        // Three steps bring the clock to 0.12 s, past the tenth counted from Play but short of one
        // counted from PlayY at 0.03 s. That the cell already runs shows that the first wait was
        // kept, and shu without heng shows that PlayY's direction won.
        for (int i = 0; i < 3; i++) EngineLoop.Step(0.03f);
        var cell = c.items[1]!;
        Assert.Equal((true, false, true), (cell.run, cell.heng, cell.shu));
        EngineLoop.Step(0.3f);
        // A vertical reveal has the full width of 300 / 2 at once and only the height grows.
        Assert.Equal(150f, Size(c, 1).X);
        Assert.InRange(Size(c, 1).Y, 1f, 199f);
    }

    [Fact]
    public void ALongFirstFrameStillLaysTheCellsOutBeforeTheGridLetsGo()
    {
        var b = Blinds(3, 2, new Texture2D(30, 20));
        b.PlayY();
        // One step of 0.1 s passes the 0.05 s delay at once. The grid must have placed its cells
        // before it is disabled in that frame, or they would stay where they were created.
        EngineLoop.Step(0.1f); // the grid is let go within this frame
        Assert.False(b.group!.Enabled);
        var cell4 = (RectTransform)b.Transform.GetChild(4);
        Assert.Equal(new Vector2(100f, -200f), cell4.AnchoredPosition); // column 1, row 1, pivot at its bottom left
    }

    [Fact]
    public void GridOfNoCellsDoesNothing()
    {
        // With no columns there is no cell to size or index, so each call here has to return
        // quietly, and so must whatever is due in the 0.1 s after them.
        var b = Blinds(0, 2, new Texture2D(4, 4));
        b.Play();
        b.PlayX();
        b.PlayX(new Texture2D(4, 4));
        b.SetTex();
        EngineLoop.Step(0.1f);
        Assert.Equal(0, b.Transform.ChildCount);
        Assert.Empty(b.raws);
    }

    [Fact]
    public void PlayXWithATextureShrinksOrFadesThenRevealsTheNewPicture()
    {
        var next = new Texture2D(8, 8);
        var b = Blinds(2, 1, new Texture2D(4, 4));
        b.Play();
        for (int i = 0; i < 20; i++) EngineLoop.Step(0.1f);
        b.PlayX(next);
        var item = b.items[1]!;
        // The exit is either of two kinds and the test doesn't fix which, so it only demands that
        // exactly one flag is set.
        Assert.True(item.backRun ^ item.backRun1);
        Assert.Equal((1f, true), (item.tim, item.left));
        // Three seconds cover the exit, the swap of texture and the new reveal.
        for (int i = 0; i < 30; i++) EngineLoop.Step(0.1f);
        Assert.Same(next, b.raws[1]!.Texture);
        Assert.Equal(new Vector2(150f, 200f), Size(b, 1));
    }
}
