using Engine;
using Engine.EventSystems;
using Engine.UI;
using QVFramework.FastUI;

namespace Client.Tests.ui;

/// <summary>
/// A loop list on an overlay canvas of 1280x720 with an event system: a 400x500 view in the screen's
/// centre, a content laid out by a layout group and fitted to its cells, and a pool of idle cells of
/// 100 units each. Records every cell-index event. A reversed list's content stands at the view's
/// bottom (right) edge and grows from there, its last row at that edge.
/// </summary>
internal sealed class LoopListFixture
{
    public readonly LoopScrollRect List;
    public readonly RectTransform Content;
    public readonly Transform Pool;
    public readonly List<(int dataIndex, int p)> Events = [];
    private readonly bool _horizontal, _reverse;

    public LoopListFixture(bool horizontalList = false, int cells = 8, int totalCount = 100, bool centring = false, float cellSize = 100f, Action<LoopScrollRect>? configure = null, bool reverse = false)
    {
        Screen.SetSize(1280, 720);
        (_horizontal, _reverse) = (horizontalList || centring, reverse);
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();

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

        Content = (RectTransform)new GameObject("Content", typeof(RectTransform)).Transform;
        Content.SetParent(rt, false);
        var fitter = Content.GameObject.AddComponent<ContentSizeFitter>();
        if (horizontalList || centring)
        {
            (Content.AnchorMin, Content.AnchorMax, Content.Pivot) = (new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f));
            if (centring) (Content.AnchorMin, Content.AnchorMax, Content.Pivot) = (new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, 0.5f));
            if (reverse) (Content.AnchorMin, Content.AnchorMax, Content.Pivot) = (new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f));
            var grid = Content.GameObject.AddComponent<GridLayoutGroup>();
            (grid.CellSize, grid.ConstraintMode, grid.ConstraintCount, grid.StartAxis) = (new Vector2(cellSize, 400f), GridLayoutGroup.Constraint.FixedRowCount, 1, GridLayoutGroup.Axis.Vertical);
            fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            List.vertical = false;
        }
        else
        {
            (Content.AnchorMin, Content.AnchorMax, Content.Pivot) = reverse
                ? (new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f))
                : (new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
            var layout = Content.GameObject.AddComponent<VerticalLayoutGroup>();
            (layout.ChildControlHeight, layout.ChildControlWidth, layout.ChildForceExpandHeight) = (true, true, false);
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
