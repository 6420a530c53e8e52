using Engine;
using Engine.UI;
using QVFramework;
using QVFramework.FastUI;
using Scripting;

/// <summary>
/// The layout family: anchors and sizes of UI rectangles, sizes the layout system computes, layout
/// groups, UI touch, pointer-drag handlers and the recycling scroll lists.
/// </summary>
public partial class HX_StaticeHelper
{
    /// <summary>Local rotation identity, then local scale 1, then local position 0.</summary>
    public static void resetObject(int id) => resetObject(Live(id));

    public static void resetObject(GameObject? obj)
    {
        if (!obj) return;
        var t = obj!.Transform;
        t.LocalRotation = Quaternion.Euler(0f, 0f, 0f);
        t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
    }

    private static RectTransform? Rect(int id) => Live(id)?.Transform as RectTransform;

    private static void Anchor(int id, float x, float y)
    {
        if (Rect(id) is not { } rect) return;
        var point = new Vector2(x, y);
        rect.AnchorMax = point;
        rect.AnchorMin = point;
        rect.Pivot = point;
    }

    public static void setAnchorRightUp(int id) => Anchor(id, 1f, 1f);

    public static void setAnchorLeftUp(int id) => Anchor(id, 0f, 1f);

    public static void setAnchorMiddleLeft(int id) => Anchor(id, 0f, 0.5f);

    public static void setAnchorMiddleUp(int id) => Anchor(id, 0.5f, 1f);

    public static void setAnchorMiddleDown(int id) => Anchor(id, 0.5f, 0f);

    public static void setAnchorMiddleRight(int id) => Anchor(id, 1f, 0.5f);

    public static void setAnchorCenter(int id) => Anchor(id, 0.5f, 0.5f);

    /// <summary>Zero offsets: the rectangle fills its anchor box.</summary>
    public static void fullScreen(int id) => fullScreen(Live(id));

    public static void fullScreen(GameObject? obj)
    {
        if (Live(obj)?.Transform is not RectTransform rect) return;
        rect.OffsetMax = Vector2.Zero;
        rect.OffsetMin = Vector2.Zero;
    }

    public static void setObjectSize(int id, float width, float height)
    {
        if (Rect(id) is { } rect) rect.SizeDelta = new Vector2(width, height);
    }

    /// <summary>
    /// Width, height and pivot of the UI rectangle; by id, an object with a renderer and no rectangle
    /// gives its world bounds' width, height and depth and 0.
    /// </summary>
    public static void getObjectSize(int id, out float width, out float height, out float pivotx, out float pivoty)
    {
        if (Live(id) is { } go && go.Transform is not RectTransform && go.GetComponent<Renderer>() is { } renderer)
        {
            var size = renderer.Bounds.Size;
            (width, height, pivotx, pivoty) = (size.X, size.Y, size.Z, 0f);
            return;
        }
        getObjectSize(Live(id), out width, out height, out pivotx, out pivoty);
    }

    public static void getObjectSize(GameObject? obj, out float width, out float height, out float pivotx, out float pivoty)
    {
        (width, height, pivotx, pivoty) = (0f, 0f, 0f, 0f);
        if (Live(obj)?.Transform is not RectTransform rect) return;
        var r = rect.Rect;
        (width, height, pivotx, pivoty) = (r.Width, r.Height, rect.Pivot.X, rect.Pivot.Y);
    }

    /// <summary>Preferred width and height of the object's text (UI text or text-mesh text).</summary>
    public static void getTextPreferredSize(int id, out float width, out float height)
    {
        var text = Live(id)?.GetComponent<Text>();
        (width, height) = text is null ? (0f, 0f) : (text.PreferredWidth, text.PreferredHeight);
    }

    /// <summary>Activates the object, then measures it as the transform overload does.</summary>
    public static Vector2 getContentFilterRealSize(int id)
    {
        if (Live(id) is not { } go)
        {
            Engine.Log.Info("objectNil:" + id);
            return Vector2.Zero;
        }
        go.SetActive(true);
        return getContentFilterRealSize(go.Transform);
    }

    /// <summary>Rebuilds the rectangle's layout at once and gives its fitted size along both axes.</summary>
    public static Vector2 getContentFilterRealSize(Transform? transform)
    {
        if (!transform || transform is not RectTransform rect) return Vector2.Zero;
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        return new Vector2(HandleSelfFittingAlongAxis(0, rect.GameObject), HandleSelfFittingAlongAxis(1, rect.GameObject));
    }

    /// <summary>The layout minimum size along the axis when the fitter fits the minimum there, else the preferred size.</summary>
    public static float HandleSelfFittingAlongAxis(int axis, GameObject obj)
    {
        if (obj.Transform is not RectTransform rect) return 0f;
        var fitter = obj.GetComponent<ContentSizeFitter>();
        var mode = fitter is null ? ContentSizeFitter.FitMode.Unconstrained : axis == 0 ? fitter.HorizontalFit : fitter.VerticalFit;
        return mode == ContentSizeFitter.FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
    }

    public static int getOrder(int id) => Live(id)?.GetComponent<Canvas>()?.SortingOrder ?? 0;

    public static void setGidLayoutColNum(int objid, int num, float cellSizeW, float cellSizeH)
    {
        if (Live(objid)?.GetComponent<GridLayoutGroup>() is not { } grid) return;
        grid.ConstraintCount = num;
        grid.CellSize = new Vector2(cellSizeW, cellSizeH);
    }

    public static void setHVLayoutSpace(int objid, int space)
    {
        if (Live(objid)?.GetComponent<HorizontalOrVerticalLayoutGroup>() is { } group) group.Spacing = space;
    }

    /// <summary>One side of the horizontal group's padding: 1 left, 2 right, 3 top, 4 bottom.</summary>
    public static void SetHorizontalPadding(int id, int paddingDir, int offset)
    {
        if (Live(id) is not { } go)
        {
            Engine.Log.Info("object Nil:" + id);
            return;
        }
        if (go.GetComponent<HorizontalLayoutGroup>() is not { } group) return;
        var p = group.Padding;
        var padding = paddingDir switch
        {
            1 => new RectOffset(offset, p.Right, p.Top, p.Bottom),
            2 => new RectOffset(p.Left, offset, p.Top, p.Bottom),
            3 => new RectOffset(p.Left, p.Right, offset, p.Bottom),
            4 => new RectOffset(p.Left, p.Right, p.Top, offset),
            _ => null,
        };
        if (padding is not null) group.Padding = padding;
    }

    /// <summary>Every UI graphic on the object and its active descendants stops taking touches.</summary>
    public static void disableUITouch(int id)
    {
        if (Live(id) is { } go) DisableTouch(go.Transform);
    }

    private static void DisableTouch(Transform t)
    {
        foreach (var graphic in t.GameObject.GetComponents<Graphic>()) graphic.RaycastTarget = false;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.ActiveSelf) DisableTouch(child);
        }
    }

    /// <summary>A new drag handler calling the functions with (object, pointer event).</summary>
    public static void AddTouchDragHandler(GameObject? obj, ScriptFunction down, ScriptFunction move, ScriptFunction up)
    {
        if (Live(obj) is { } go) go.AddComponent<ObjectDragHander>().setDownAndUp(down, move, up);
    }

    /// <summary>A new drag handler calling the functions with (pointer id, x, y); its registry-2 id.</summary>
    public static int AddTouchDragHandlerByID(int objID, ScriptFunction down, ScriptFunction move, ScriptFunction up)
    {
        if (Live(objID) is not { } go) return 0;
        var handler = go.AddComponent<ObjectDragHander2>();
        handler.setDownAndUp(down, move, up);
        return genObjectID(handler);
    }

    private static LoopScrollRect? Loop(GameObject? obj) => Live(obj)?.GetComponent<LoopScrollRect>();

    public static void RefillLoopScrollCells(GameObject? obj, int start) => Loop(obj)?.RefillCells(start);

    public static void SnapToElement(GameObject? obj, int start) => Loop(obj)?.SnapToElement(start);

    public static void RefreshLoopScrollCells(GameObject? obj) => Loop(obj)?.RefreshCells();

    public static int GetLoopScrollLastStart(GameObject? obj) => Loop(obj)?.LastStart() ?? 0;

    public static void SetLoopScrollTotalCount(GameObject? obj, int count)
    {
        if (Loop(obj) is { } list) list.totalCount = count;
    }

    public static void SetLoopScrollMovementType(GameObject? obj, LoopScrollRect.MovementType movementType)
    {
        if (Loop(obj) is { } list) list.movementType = movementType;
    }

    public static void SetLoopScrollDragPause(GameObject? obj, bool pause)
    {
        if (Loop(obj) is { } list) list.DragPause = pause;
    }

    /// <summary>Adds both actions to the list's press and release events; earlier ones stay.</summary>
    public static void SetLoopScrollPointerHandler(GameObject? obj, Action<int, float, float>? onPointerDown, Action<int, float, float>? onPointerUp)
    {
        if (Loop(obj) is not { } list) return;
        list.onPointerDown += onPointerDown;
        list.onPointerUp += onPointerUp;
    }

    public static void SetLoopScrollDragHandler(GameObject? obj, Action<int, float, float>? onDragMove)
    {
        if (Loop(obj) is { } list) list.onDragMove += onDragMove;
    }

    /// <summary>The loop list's scroll directions, or those of the engine's scroll rect when it is not a loop list.</summary>
    public static void SetScrollViewType(GameObject? obj, bool horizontal, bool vertical, bool isLoopScroll)
    {
        if (isLoopScroll)
        {
            if (Loop(obj) is { } list) (list.horizontal, list.vertical) = (horizontal, vertical);
        }
        else if (Live(obj)?.GetComponent<ScrollRect>() is { } scroll)
        {
            (scroll.Horizontal, scroll.Vertical) = (horizontal, vertical);
        }
    }

    private static LoopScrollRectAnimation? Animation(GameObject? obj) =>
        Loop(obj) is { } list ? list.GameObject.GetOrAddComponent<LoopScrollRectAnimation>() : null;

    public static void SliderLoopScrollToTop(GameObject? obj) => Animation(obj)?.ScrollToTop();

    public static void SliderLoopScrollToEnd(GameObject? obj) => Animation(obj)?.ScrollToEnd();

    public static void SliderLoopScrollToPos(GameObject? obj, int speed, int x, int y) => Animation(obj)?.ScrollOffSet(new Vector2(x, y), speed);
}
