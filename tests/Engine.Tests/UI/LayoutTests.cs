/*
 * Checks where the UI layout code puts rectangles: anchors, canvas scaling, layout groups, the
 * size fitter, and the registry that calls canvas elements back around layout. Each test builds a
 * small tree under the canvas made by the UITest constructor, sets layout properties, usually runs
 * a frame or forces a rebuild, and compares the result with hand-computed numbers. Local positions
 * count from the parent's pivot, with y growing upwards. RecordingElement joins the callbacks
 * itself and lists what it heard.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests : UITest
{
    /// <summary>
    /// The second row anchors to the lower left corner (-100, -50), so position 5, 5 with pivot 0,
    /// 0 gives -95, -45. In the fifth row the anchors span the parent, so the size delta is added
    /// to the parent's size: 200 - 20 = 180 wide and 100 - 10 = 90 high.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchored position, size delta -> rect corners in the parent's space (parent 200x100, pivot centre)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 40f, 20f, -20f, -10f, 20f, 10f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 5f, 5f, 40f, 20f, -95f, -45f, -55f, -25f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 40f, 20f, 55f, 25f, 95f, 45f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 0f, 0f, 40f, 20f, -100f, 30f, -60f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, -90f, -45f, 90f, 45f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, 0f, 30f, -100f, -40f, 100f, -10f)]
    public void Anchors_and_pivot_place_the_rectangle(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float sizeX, float sizeY, float x0, float y0, float x1, float y1)
    {
        var parent = Element("P", Canvas.Transform, Vector2.Zero, new Vector2(200f, 100f));
        var child = Element("C", parent, Vector2.Zero, Vector2.Zero);
        child.AnchorMin = new Vector2(aminX, aminY);
        child.AnchorMax = new Vector2(amaxX, amaxY);
        child.Pivot = new Vector2(px, py);
        child.SizeDelta = new Vector2(sizeX, sizeY);
        child.AnchoredPosition = new Vector2(posX, posY);
        var corners = new Vector3[4];
        // Corners are relative to the child's own pivot, so LocalPosition must be added to reach
        // the parent's space.
        child.GetLocalCorners(corners);
        var lo = child.LocalPosition + corners[0];
        var hi = child.LocalPosition + corners[2];
        Assert.Equal((x0, y0, x1, y1), (lo.X, lo.Y, hi.X, hi.Y));
    }

    /// <summary>
    /// The anchor is the parent's upper right corner, whose x moves from 100 to 200 when the width
    /// doubles around the centre. The offset of -5 is kept, so the local x ends at 195.
    /// </summary>
    [Fact]
    public void Anchored_position_stays_when_the_parent_resizes()
    {
        var parent = Element("P", Canvas.Transform, Vector2.Zero, new Vector2(200f, 100f));
        var child = Element("C", parent, Vector2.Zero, new Vector2(10f, 10f));
        child.AnchorMin = child.AnchorMax = new Vector2(1f, 1f);
        child.AnchoredPosition = new Vector2(-5f, -5f);
        parent.SizeDelta = new Vector2(400f, 100f);
        Frames(1);
        Assert.Equal(new Vector2(-5f, -5f), child.AnchoredPosition);
        Assert.Equal(195f, child.LocalPosition.X, 3);
    }

    /// <summary>
    /// Match 1 scales by height alone (1080 / 720 = 1.5) and match 0 by width alone (1024 / 1280 =
    /// 0.8); at 0.5 both ratios are 1.5 here. The canvas size is the screen size divided by the
    /// scale: 2340 / 1.5 = 1560.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1f, 1.5f, 1560f, 720f)]
    [InlineData(1920, 1080, 0.5f, 1.5f, 1280f, 720f)]
    [InlineData(1024, 768, 0f, 0.8f, 1280f, 960f)]
    public void Scaler_fits_the_reference_resolution(int w, int h, float match, float scale, float canvasW, float canvasH)
    {
        Screen.SetSize(w, h);
        var scaler = Canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = match;
        // A 1280-wide design centred on the canvas: on a wide screen its left edge lies in from the canvas edge.
        var design = Element("Design", Canvas.Transform, Vector2.Zero, new Vector2(1280f, 720f));
        Frames(1);
        Assert.Equal(scale, Canvas.ScaleFactor, 3);
        var rect = ((RectTransform)Canvas.Transform).Rect;
        Assert.Equal(canvasW, rect.Width, 2);
        Assert.Equal(canvasH, rect.Height, 2);
        // Gap between the two left edges in canvas units: -640 - (-780) = 140 on the 1560-wide
        // canvas.
        float inset = design.LocalPosition.X - design.Rect.Width / 2f - rect.XMin;
        Assert.Equal((canvasW - 1280f) / 2f, inset, 2);
        if (w == 2340) Assert.Equal(140f, inset, 2);
    }

    /// <summary>
    /// In the first row 300 - 20 - 5 - 130 leaves 145 spare, 72.5 for each child, hence 122.5 and
    /// 152.5. In the last row the children keep their own width of 30 but still start equal slots
    /// of 130, at 20 and 150.
    /// </summary>
    [Theory]
    // width, padding, spacing, force expand, control size -> first child x and width, second child x and width
    // (children prefer 50 and 80; spare space goes to flexible children in equal shares)
    [InlineData(300f, 10, 5f, true, true, 10f, 122.5f, 137.5f, 152.5f)]
    [InlineData(300f, 10, 5f, false, true, 10f, 50f, 65f, 80f)]
    [InlineData(300f, 0, 10f, false, false, 0f, 30f, 40f, 30f)]
    [InlineData(300f, 20, 0f, true, false, 20f, 30f, 150f, 30f)]
    public void Horizontal_group_places_children(float width, int padding, float spacing, bool expand, bool control,
        float x0, float w0, float x1, float w1)
    {
        var group = Add<HorizontalLayoutGroup>("Row", Vector2.Zero, new Vector2(width, 50f));
        group.Padding = new RectOffset(padding, padding, 0, 0);
        group.Spacing = spacing;
        group.ChildForceExpandWidth = expand;
        group.ChildControlWidth = control;
        group.ChildControlHeight = control;
        var a = Element("A", group.Transform, Vector2.Zero, new Vector2(30f, 30f));
        var b = Element("B", group.Transform, Vector2.Zero, new Vector2(30f, 30f));
        var ea = a.GameObject.AddComponent<LayoutElement>();
        ea.PreferredWidth = 50f;
        var eb = b.GameObject.AddComponent<LayoutElement>();
        eb.PreferredWidth = 80f;
        Frames(1);
        // Adding half the width turns a position counted from the group's centre into one counted
        // from its left edge.
        float Left(RectTransform r) => r.LocalPosition.X + r.Rect.XMin + width / 2f;
        Assert.Equal((x0, w0, x1, w1), (Left(a), a.Rect.Width, Left(b), b.Rect.Width));
    }

    [Fact]
    public void Vertical_group_with_fitter_grows_to_its_children()
    {
        var group = Add<VerticalLayoutGroup>("Column", Vector2.Zero, new Vector2(100f, 10f));
        group.Padding = new RectOffset(0, 0, 4, 6);
        group.Spacing = 2f;
        group.ChildForceExpandHeight = false;
        group.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 3; i++) Element("Row" + i, group.Transform, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<LayoutElement>().PreferredHeight = 20f;
        // An immediate rebuild places everything at once, without waiting for the canvas update.
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.RectTransform);
        // Top padding 4, three rows of 20, two gaps of 2 and bottom padding 6 make 74; the late
        // fourth row brings one more gap, giving 96.
        Assert.Equal(4f + 60f + 4f + 6f, group.RectTransform.Rect.Height, 3);
        // A child added later marks the group; the next canvas update grows it.
        Element("Late", group.Transform, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<LayoutElement>().PreferredHeight = 20f;
        Frames(1);
        Assert.Equal(4f + 80f + 6f + 6f, group.RectTransform.Rect.Height, 3);
    }

    /// <summary>
    /// The grid's upper left corner is (-125, 125) and positions are cell centres, so the first
    /// cell is at (-75, 100). The next column is 100 + 10 to the right, the next row 50 + 10 lower.
    /// </summary>
    [Fact]
    public void Grid_fills_rows_from_the_upper_left()
    {
        var grid = Add<GridLayoutGroup>("Grid", Vector2.Zero, new Vector2(250f, 250f));
        grid.CellSize = new Vector2(100f, 50f);
        grid.Spacing = new Vector2(10f, 10f);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        // ToArray creates the cells now, once and in order; a lazy query would leave the grid
        // empty during the frame.
        var cells = Enumerable.Range(0, 3).Select(i => Element("Cell" + i, grid.Transform, Vector2.Zero, Vector2.Zero)).ToArray();
        Frames(1);
        Assert.Equal(new Vector2(-75f, 100f), (Vector2)cells[0].LocalPosition);
        Assert.Equal(new Vector2(35f, 100f), (Vector2)cells[1].LocalPosition);
        Assert.Equal(new Vector2(-75f, 40f), (Vector2)cells[2].LocalPosition);
    }

    private sealed class RecordingElement : Engine.EventSystems.UIBehaviour, ICanvasElement
    {
        public readonly List<string> Heard = [];
        public RectTransform? Watched;
        public bool AskAgain = true;

        public void Rebuild(CanvasUpdate executing)
        {
            Heard.Add(executing + (Watched is null ? "" : " " + Watched.Rect.Width));
            // Asking again while the step runs waits for the next step.
            if (executing != CanvasUpdate.PostLayout || !AskAgain) return;
            // Cleared so that the element asks for one further pass and not for another on each
            // frame.
            AskAgain = false;
            CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        }

        public void LayoutComplete() => Heard.Add("layout done");

        public void GraphicUpdateComplete() => Heard.Add("graphics done");
    }

    [Fact]
    public void A_registered_canvas_element_is_rebuilt_around_the_layout_once_per_registration()
    {
        var group = Add<HorizontalLayoutGroup>("Row", Vector2.Zero, new Vector2(10f, 10f));
        group.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        Element("Cell", group.Transform, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<LayoutElement>().PreferredWidth = 50f;
        var element = group.GameObject.AddComponent<RecordingElement>();
        element.Watched = group.RectTransform;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(element);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(element);
        Frames(1);
        // Before the layout the row is still 10 wide; from the layout phase on it is fitted.
        Assert.Equal(["Prelayout 10", "Layout 50", "PostLayout 50", "layout done", "graphics done"], element.Heard);
        // The second pass comes from the registration made during PostLayout. AskAgain is false by
        // then, so the third frame is silent.
        element.Heard.Clear();
        Frames(1);
        Assert.Equal(["Prelayout 50", "Layout 50", "PostLayout 50", "layout done", "graphics done"], element.Heard);
        element.Heard.Clear();
        Frames(1);
        Assert.Empty(element.Heard);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(element);
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(element);
        Frames(1);
        Assert.Empty(element.Heard);
    }
}
