using Engine;
using Engine.UI;
using QVFramework.FastUI;

namespace Client.Tests.ui;

/// <summary>
/// A loop list on an overlay canvas of 1280x720 with an event system: a 400x500 list in the screen's
/// centre (its own view, or a viewport child filling it), a content laid out by a layout group (a grid
/// of one row, or a horizontal group, for horizontal lists) and fitted to its cells, and a pool of idle
/// cells of 100 units each. Records every cell-index event. A reversed list's content stands at the
/// view's bottom (right) edge and grows from there, its last row at that edge.
/// </summary>
internal sealed class LoopListFixture
{
    public readonly LoopScrollRect List;
    public readonly RectTransform Content;
    public readonly Transform Pool;
    public readonly RectTransform? Viewport;
    public readonly List<(int dataIndex, int p)> Events = [];
    private readonly bool _horizontal, _reverse;

    public LoopListFixture(bool horizontalList = false, int cells = 8, int totalCount = 100, bool centring = false, float cellSize = 100f, Action<LoopScrollRect>? configure = null, bool viewport = false, bool grid = true, float spacing = 0f, bool reverse = false)
    {
        (_horizontal, _reverse) = (horizontalList || centring, reverse);
        var canvas = UITestInput.PointerCanvas();

        var listObject = new GameObject("List", typeof(RectTransform));
        listObject.SetActive(false);
        var rt = (RectTransform)listObject.Transform;
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(400f, 500f);
        listObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f, 1f);
        listObject.AddComponent<RectMask2D>();
        List = centring ? listObject.AddComponent<CenterOnChildLoopScrollRect>()
            : horizontalList ? listObject.AddComponent<LoopHorizontalScrollRect>()
            : listObject.AddComponent<LoopVerticalScrollRect>();

        var contentParent = rt;
        if (viewport)
        {
            Viewport = (RectTransform)new GameObject("Viewport", typeof(RectTransform)).Transform;
            Viewport.SetParent(rt, false);
            (Viewport.AnchorMin, Viewport.AnchorMax, Viewport.Pivot, Viewport.SizeDelta) = (Vector2.Zero, Vector2.One, new Vector2(0f, 1f), Vector2.Zero);
            List.viewport = contentParent = Viewport;
        }
        Content = (RectTransform)new GameObject("Content", typeof(RectTransform)).Transform;
        Content.SetParent(contentParent, false);
        var fitter = Content.GameObject.AddComponent<ContentSizeFitter>();
        if (horizontalList || centring)
        {
            (Content.AnchorMin, Content.AnchorMax, Content.Pivot) = (new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f));
            if (centring) (Content.AnchorMin, Content.AnchorMax, Content.Pivot) = (new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, 0.5f));
            if (reverse) (Content.AnchorMin, Content.AnchorMax, Content.Pivot) = (new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f));
            if (grid)
            {
                var g = Content.GameObject.AddComponent<GridLayoutGroup>();
                (g.CellSize, g.ConstraintMode, g.ConstraintCount, g.StartAxis, g.Spacing) = (new Vector2(cellSize, 400f), GridLayoutGroup.Constraint.FixedRowCount, 1, GridLayoutGroup.Axis.Vertical, new Vector2(spacing, 0f));
            }
            else
            {
                var row = Content.GameObject.AddComponent<HorizontalLayoutGroup>();
                (row.ChildControlWidth, row.ChildControlHeight, row.ChildForceExpandWidth, row.Spacing) = (true, true, false, spacing);
            }
            fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            List.vertical = false;
        }
        else
        {
            (Content.AnchorMin, Content.AnchorMax, Content.Pivot) = reverse
                ? (new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f))
                : (new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
            var layout = Content.GameObject.AddComponent<VerticalLayoutGroup>();
            (layout.ChildControlHeight, layout.ChildControlWidth, layout.ChildForceExpandHeight, layout.Spacing) = (true, true, false, spacing);
            fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
            List.horizontal = false;
        }
        Content.SizeDelta = Vector2.Zero;
        List.content = Content;
        List.reverseDirection = reverse;

        Pool = new GameObject("Pool").Transform;
        Pool.SetParent(rt, false);
        for (int i = 0; i < cells; i++)
        {
            var cell = new GameObject("Cell" + i, typeof(RectTransform));
            cell.Transform.SetParent(Pool, false);
            ((RectTransform)cell.Transform).SizeDelta = new Vector2(cellSize, cellSize);
            var element = cell.AddComponent<LayoutElement>();
            element.PreferredHeight = cellSize;
            element.PreferredWidth = cellSize;
            cell.AddComponent<Image>();
            cell.AddComponent<LoopScrollCell>();
        }
        List.poolNode = Pool;
        List.totalCount = totalCount;
        List.InitPool();
        List.onScrollCellIndexChange = (_, cell, p) => Events.Add((cell.dataIndex, p));
        configure?.Invoke(List);
        listObject.SetActive(true);
    }

    /// <summary>A scroll bar child of the list along its right edge (vertical) or its bottom edge, 20 units thick.</summary>
    public Scrollbar AddScrollbar(bool vertical)
    {
        var bar = new GameObject(vertical ? "VBar" : "HBar", typeof(RectTransform));
        var rt = (RectTransform)bar.Transform;
        rt.SetParent(List.Transform, false);
        if (vertical) (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta) = (new Vector2(1f, 0f), Vector2.One, new Vector2(1f, 0.5f), new Vector2(20f, 0f));
        else (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta) = (Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 20f));
        var handle = (RectTransform)new GameObject("Handle", typeof(RectTransform)).Transform;
        handle.SetParent(rt, false);
        handle.SizeDelta = Vector2.Zero;
        var scrollbar = bar.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle;
        scrollbar.ScrollDirection = vertical ? Scrollbar.Direction.TopToBottom : Scrollbar.Direction.LeftToRight;
        if (vertical) List.verticalScrollbar = scrollbar; else List.horizontalScrollbar = scrollbar;
        return scrollbar;
    }

    public static void Frame(int count = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) EngineLoop.Step(dt);
    }

    public static void Pointer(Vector2 position, bool held, Vector2 scroll = default)
    {
        Input.SetFrame(new InputFrame { MousePosition = position, MouseButtons = held ? 1 : 0, MouseScrollDelta = scroll });
        Frame();
    }

    /// <summary>A real drag through the input module: press, move in steps, release.</summary>
    public static void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Pointer(from, false);
        Pointer(from, true);
        for (int i = 1; i <= steps; i++) Pointer(Vector2.Lerp(from, to, i / (float)steps), true);
        Pointer(to, false);
    }

    /// <summary>Where row 0 of a vertical list of 100 unit rows stands, whatever rows were recycled at the start.</summary>
    public float RowZero => Content.AnchoredPosition.Y + 100f * List.LastStart();

    /// <summary>
    /// The entry whose cell covers the view's start edge: the top (left) one, the bottom (right) one on a
    /// reversed list, whose rows begin there; -1 when that edge shows no cell.
    /// </summary>
    public int AtStartEdge()
    {
        var corners = new Vector3[4];
        List.viewRect.GetWorldCorners(corners);
        // Corners: bottom left, top left, top right, bottom right; the probe sits half a unit inside the edge.
        var (a, b) = _horizontal ? (_reverse ? (2, 3) : (0, 1)) : (_reverse ? (0, 3) : (1, 2));
        var inward = _horizontal ? new Vector3(_reverse ? -0.5f : 0.5f, 0f, 0f) : new Vector3(0f, _reverse ? 0.5f : -0.5f, 0f);
        var probe = (corners[a] + corners[b]) * 0.5f + inward;
        for (int i = 0; i < Content.ChildCount; i++)
        {
            ((RectTransform)Content.GetChild(i)).GetWorldCorners(corners);
            if (probe.X >= corners[0].X && probe.X <= corners[2].X && probe.Y >= corners[0].Y && probe.Y <= corners[2].Y) return Shown()[i];
        }
        return -1;
    }

    /// <summary>Steps up to <paramref name="frames"/> frames; the number of the last one that changed the shown range or the content's place.</summary>
    public int Settle(int frames = 120)
    {
        int last = 0;
        var before = (List.LastStart(), List.LastEnd(), Content.AnchoredPosition);
        for (int i = 1; i <= frames; i++)
        {
            Frame();
            var now = (List.LastStart(), List.LastEnd(), Content.AnchoredPosition);
            if (now.Item1 != before.Item1 || now.Item2 != before.Item2 || (now.AnchoredPosition - before.AnchoredPosition).SqrMagnitude > 1e-4f) last = i;
            before = now;
        }
        return last;
    }

    /// <summary>Data indices of the content's cells in sibling order.</summary>
    public int[] Shown()
    {
        var shown = new int[Content.ChildCount];
        for (int i = 0; i < shown.Length; i++) shown[i] = Content.GetChild(i).GetComponent<LoopScrollCell>()!.dataIndex;
        return shown;
    }
}
