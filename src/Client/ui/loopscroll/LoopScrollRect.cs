using Engine.EventSystems;
using QVFramework.FastUI;

namespace Engine.UI;

/// <summary>
/// The recycling scroll list: a long or endless sequence of data items shown with the few cell objects
/// of its template. Cells that scroll beyond the threshold go back to the pool node and come back for
/// items scrolling in; each time a cell receives a data index the owner is told and fills it. The
/// variants give the scroll axis and when to grow or shrink; the motion, and the layout with the
/// canvas step, are in the other parts of this class. Nothing is created or destroyed while it runs.
/// Main thread only.
/// </summary>
public abstract partial class LoopScrollRect : UIBehaviour
{
    public delegate void OnScrollCellIndexChange(LoopScrollRect scroll, LoopScrollCell cell, int p);

    public delegate void OnBeginDragScrolle();

    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }

    public class ScrollRectEvent : UIEvent<Vector2> { }

    public int totalCount;
    public bool initOnStart = true;
    public bool centerOnChild;
    public GameObject[]? objectsToFill;
    public float threshold = 100f;
    public bool reverseDirection;
    public float rubberScale = 1f;
    public int itemTypeStart;
    public int itemTypeEnd;
#pragma warning disable CS0067 // offered to subscribers; the list itself never raises it
    public event Action<int, int, int>? OnDragAction;
#pragma warning restore CS0067
    public OnScrollCellIndexChange? onScrollCellIndexChange;
    public Action<LoopScrollRect, int, int>? onCenterChildFocus;
    public Action<int, float, float>? onPointerDown;
    public Action<int, float, float>? onDragMove;
    public Action<int, float, float>? onPointerUp;
    public OnBeginDragScrolle? onBeginDragScrolleHandler;
    protected int directionSign;
    protected float m_ContentSpacing = -1f;
    protected GridLayoutGroup? m_GridLayout;
    protected int m_ContentConstraintCount;
    [SerializeField] protected RectTransform? m_Content;
    public Transform? poolNode;
    public LoopScrollCell[]? mCellPool;

    private bool m_AutoRefresh;
    private int m_AutoRefill = -1;
    private bool m_ElasticSnapping;
    private bool m_DragPause;

    public bool DragPause { get => m_DragPause; set => m_DragPause = value; }

    public RectTransform? content { get => m_Content; set => m_Content = value; }

    /// <summary>Size of one item along the scroll axis, spacing included.</summary>
    protected abstract float GetSize(RectTransform item);

    protected abstract float GetDimension(Vector2 vector);

    protected abstract Vector2 GetVector(float value);

    /// <summary>Grows or shrinks the content at its ends; true when it changed anything.</summary>
    protected virtual bool UpdateItems(Rect viewBounds, Rect contentBounds) => false;

    public float contentSpacing
    {
        get
        {
            if (m_ContentSpacing >= 0f) return m_ContentSpacing;
            m_ContentSpacing = 0f;
            if (m_Content is not null)
            {
                var layout = m_Content.GetComponent<HorizontalOrVerticalLayoutGroup>();
                if (layout is not null) m_ContentSpacing = layout.Spacing;
                m_GridLayout = m_Content.GetComponent<GridLayoutGroup>();
                if (m_GridLayout is not null) m_ContentSpacing = GetDimension(m_GridLayout.Spacing);
            }
            return m_ContentSpacing;
        }
    }

    /// <summary>Cells per row (per column of a horizontal list); a count of 0 is worked out again at the next read.</summary>
    public int contentConstraintCount
    {
        get
        {
            if (m_ContentConstraintCount > 0) return m_ContentConstraintCount;
            m_ContentConstraintCount = 1;
            var grid = m_Content is null ? null : m_Content.GetComponent<GridLayoutGroup>();
            if (grid is null) return m_ContentConstraintCount;
            if (grid.ConstraintMode != GridLayoutGroup.Constraint.Flexible)
            {
                m_ContentConstraintCount = grid.ConstraintCount;
                return m_ContentConstraintCount;
            }
            var size = rectTransform.Rect.Size;
            int count;
            if (vertical)
            {
                count = (int)((size.X + grid.Spacing.X) / (grid.CellSize.X + grid.Spacing.X));
                grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
            }
            else
            {
                count = (int)((size.Y + grid.Spacing.Y) / (grid.CellSize.Y + grid.Spacing.Y));
                grid.ConstraintMode = GridLayoutGroup.Constraint.FixedRowCount;
            }
            m_ContentConstraintCount = count;
            if (count > 0) grid.ConstraintCount = count;
            return m_ContentConstraintCount;
        }
    }

    public int GetCount() => contentConstraintCount;

    public int LastStart() => itemTypeStart;

    public int LastEnd() => itemTypeEnd;

    public void ResetForLoop() => itemTypeEnd = 0;

    /// <summary>Size of one row: the first shown cell's, else the first idle one's; 0 without any.</summary>
    public float GetSize()
    {
        Transform? first = m_Content is not null && m_Content.ChildCount > 0 ? m_Content.GetChild(0)
            : poolNode is not null && poolNode.ChildCount > 0 ? poolNode.GetChild(0) : null;
        return first is RectTransform rt ? MathF.Max(0f, GetSize(rt)) : 0f;
    }

    /// <summary>Whole rows that fit in the view; 0 when rows have no size.</summary>
    public int GetCountPerPage()
    {
        float size = GetSize();
        if (size <= 0f) return 0;
        var view = viewRect.Rect.Size;
        if (horizontal) return (int)(view.X / size);
        if (vertical) return (int)(view.Y / size);
        return 0;
    }

    /// <summary>The move that puts the last row against the view's far edge; zero when rows have no size.</summary>
    public Vector2 GetLastOffsetInPage()
    {
        float size = GetSize();
        if (size <= 0f) return Vector2.Zero;
        var view = viewRect.Rect.Size;
        if (horizontal)
        {
            float r = view.X - size * MathF.Truncate(view.X / size);
            return new Vector2(-(size - r), 0f);
        }
        if (vertical)
        {
            float r = view.Y - size * MathF.Truncate(view.Y / size);
            return new Vector2(0f, size - r);
        }
        return Vector2.Zero;
    }

    public void InitPool()
    {
        if (poolNode is null) return;
        mCellPool = new LoopScrollCell[poolNode.ChildCount];
        for (int i = 0; i < mCellPool.Length; i++)
        {
            var go = poolNode.GetChild(i).GameObject;
            var cell = go.GetComponent<LoopScrollCell>();
            if (cell is null)
            {
                cell = go.AddComponent<LoopScrollCell>();
                cell.scroll = this;
            }
            cell.transIndex = i + 1;
            mCellPool[i] = cell;
        }
        foreach (var cell in mCellPool) cell.GameObject.SetActive(false);
    }

    public int GetTransIndex(int dataIndex)
    {
        if (mCellPool is null) return -1;
        foreach (var cell in mCellPool)
            if (cell && cell.GameObject.ActiveSelf && cell.dataIndex == dataIndex) return cell.transIndex;
        return -1;
    }

    public int GetDataIndex(int transIndex) =>
        mCellPool is not null && transIndex >= 1 && transIndex <= mCellPool.Length ? mCellPool[transIndex - 1].dataIndex : -1;

    public void SendMessageToNewObject(GameObject go, int idx)
    {
        var cell = go.GetComponent<LoopScrollCell>();
        if (cell is null) return;
        cell.dataIndex = idx;
        onScrollCellIndexChange?.Invoke(this, cell, 0);
    }

    public GameObject? GetObjectFromPool() => poolNode is not null && poolNode.ChildCount > 0 ? poolNode.GetChild(0).GameObject : null;

    public void ReturnObjectToPool(Transform trans)
    {
        trans.GameObject.SetActive(false);
        trans.SetParent(poolNode, true);
    }

    public void ReturnObjectAndSendMessage(Transform trans) => ReturnObjectToPool(trans);

    public RectTransform? InstantiateNextItem(int itemIdx)
    {
        var go = GetObjectFromPool();
        if (go is null || m_Content is null) return null;
        var rt = (RectTransform)go.Transform;
        rt.SetParent(m_Content, false);
        rt.SetAsLastSibling();
        SendMessageToNewObject(go, itemIdx);
        go.SetActive(true);
        return rt;
    }

    public void ClearCells()
    {
        if (!Application.IsPlaying) return;
        itemTypeStart = itemTypeEnd = totalCount = 0;
        objectsToFill = null;
        if (m_Content is null) return;
        for (int i = m_Content.ChildCount - 1; i >= 0; i--) ReturnObjectToPool(m_Content.GetChild(i));
    }

    public void RefillCells(int startIdx = 0)
    {
        if (!Application.IsPlaying) return;
        if (!IsActiveAndEnabled)
        {
            m_AutoRefill = startIdx;
            return;
        }
        StopMovement();
        if (reverseDirection) startIdx = totalCount - startIdx;
        itemTypeStart = itemTypeEnd = startIdx;
        int end = int.MaxValue;
        if (reverseDirection && m_Content is not null)
        {
            // A reversed list starts at its far edge: the kept cells end just before the mirrored index,
            // so that edge shows the same entry however many cells the content held.
            end = startIdx;
            itemTypeStart = itemTypeEnd = totalCount < 0 ? end - m_Content.ChildCount : Math.Max(Math.Min(end, totalCount) - m_Content.ChildCount, 0);
        }
        ReindexContent(end);
        if (m_Content is not null)
        {
            var p = m_Content.AnchoredPosition;
            if (directionSign == -1) p.Y = 0f;
            else if (directionSign == 1) p.X = 0f;
            m_Content.AnchoredPosition = p;
        }
        if (centerOnChild) CenterOnChildFocus();
    }

    // Gives the content's children the indices from itemTypeEnd on, below end; children past the data go back to the pool.
    private void ReindexContent(int end = int.MaxValue)
    {
        if (m_Content is null) return;
        for (int i = 0; i < m_Content.ChildCount;)
        {
            if ((totalCount < 0 || itemTypeEnd < totalCount) && itemTypeEnd < end)
            {
                SendMessageToNewObject(m_Content.GetChild(i).GameObject, itemTypeEnd);
                itemTypeEnd++;
                i++;
            }
            else ReturnObjectToPool(m_Content.GetChild(i));
        }
    }

    public virtual void RefreshCells()
    {
        if (!Application.IsPlaying) return;
        if (!IsActiveAndEnabled)
        {
            m_AutoRefresh = true;
            return;
        }
        if (totalCount < itemTypeEnd)
        {
            SnapToElement(totalCount - 1);
            return;
        }
        itemTypeEnd = itemTypeStart;
        ReindexContent();
        m_AutoRefresh = false;
    }

    public void SnapToElement(int snapIdx)
    {
        int c = contentConstraintCount;
        if (c < 1) return;
        int row = snapIdx / c;
        int start = row * c;
        int perPage = GetCountPerPage();
        int lastRow = (totalCount - 1) / c;
        int rowsLeft = lastRow - row;
        if (rowsLeft < perPage) start = Math.Max((lastRow - perPage) * c, 0);
        if (movementType == MovementType.Elastic)
        {
            // Clamped until the list is dragged or rests inside its bounds, so the snap is not sprung back.
            m_ElasticSnapping = true;
            movementType = MovementType.Clamped;
        }
        RefillCells(start);
        if (perPage < lastRow + 1 && rowsLeft < perPage && m_Content is not null)
            m_Content.AnchoredPosition += GetLastOffsetInPage();
    }

    /// <summary>Whether a row can be added after the last shown one now: data is left there and the pool holds the row's cells.</summary>
    protected bool CanGrowAtEnd()
    {
        if (totalCount >= 0 && itemTypeEnd >= totalCount) return false;
        int c = contentConstraintCount;
        if (c < 1 || m_Content is null || poolNode is null) return false;
        return poolNode.ChildCount >= c - m_Content.ChildCount % c;
    }

    /// <summary>Whether a row can be added before the first shown one now: data is left there and the pool holds a row of cells.</summary>
    protected bool CanGrowAtStart()
    {
        int c = contentConstraintCount;
        if (c < 1 || m_Content is null || poolNode is null) return false;
        if (totalCount >= 0 && itemTypeStart - c < 0) return false;
        // A bounded list started beyond its data does not grow back into entries that do not exist.
        if (totalCount >= 0 && itemTypeStart > totalCount) return false;
        return poolNode.ChildCount >= c;
    }

    protected float NewItemAtEnd()
    {
        if (!CanGrowAtEnd()) return 0f;
        int c = contentConstraintCount;
        int count = c - m_Content!.ChildCount % c;
        float size = 0f;
        for (int i = 0; i < count; i++)
        {
            var item = InstantiateNextItem(itemTypeEnd);
            if (item is null) break;
            size = MathF.Max(GetSize(item), size);
            itemTypeEnd++;
            if (totalCount >= 0 && itemTypeEnd >= totalCount) break;
        }
        if (reverseDirection) ShiftPositions(-GetVector(size));
        return size;
    }

    protected float NewItemAtStart()
    {
        if (!CanGrowAtStart()) return 0f;
        int c = contentConstraintCount;
        float size = 0f;
        for (int i = 0; i < c; i++)
        {
            itemTypeStart--;
            var item = InstantiateNextItem(itemTypeStart);
            if (item is null) break;
            item.SetAsFirstSibling();
            size = MathF.Max(GetSize(item), size);
        }
        if (!reverseDirection) ShiftPositions(GetVector(size));
        return size;
    }

    protected float DeleteItemAtEnd()
    {
        int c = contentConstraintCount;
        if (c < 1 || m_Content is null) return 0f;
        if ((m_Dragging || m_Velocity.SqrMagnitude > 0.001f) && totalCount >= 0 && itemTypeStart < c) return 0f;
        if (m_Content.ChildCount == 0) return 0f;
        float size = 0f;
        for (int i = 0; i < c; i++)
        {
            var last = m_Content.GetChild(m_Content.ChildCount - 1);
            size = MathF.Max(GetSize((RectTransform)last), size);
            ReturnObjectToPool(last);
            itemTypeEnd--;
            if (itemTypeEnd % c == 0 || m_Content.ChildCount == 0) break;
        }
        if (reverseDirection) ShiftPositions(GetVector(size));
        return size;
    }

    protected float DeleteItemAtStart()
    {
        int c = contentConstraintCount;
        if (c < 1 || m_Content is null) return 0f;
        if ((m_Dragging || m_Velocity.SqrMagnitude > 0.001f) && totalCount >= 0 && itemTypeEnd >= totalCount) return 0f;
        if (m_Content.ChildCount == 0) return 0f;
        float size = 0f;
        for (int i = 0; i < c; i++)
        {
            var first = m_Content.GetChild(0);
            size = MathF.Max(GetSize((RectTransform)first), size);
            ReturnObjectToPool(first);
            itemTypeStart++;
            if (m_Content.ChildCount == 0) break;
        }
        if (!reverseDirection) ShiftPositions(-GetVector(size));
        return size;
    }

    // Cells added or removed before the others move the content so the others stay where they are on screen.
    private void ShiftPositions(Vector2 offset)
    {
        m_Content!.AnchoredPosition += offset;
        m_PrevPosition += offset;
        m_ContentStartPosition += offset;
    }

    // A row that came out as large as the threshold, less the 1-unit growth margin, raises it, so it is
    // not removed as soon as it is added (a row of exactly the threshold would flip in and out at rest).
    protected bool Grew(float size)
    {
        if (size <= 0f) return false;
        if (size + 1f > threshold) threshold = size * 1.1f;
        return true;
    }

    /// <summary>The horizontal growth rule: grow as soon as an end shows, shrink beyond the threshold.</summary>
    protected bool UpdateItemsHorizontally(Rect viewBounds, Rect contentBounds)
    {
        bool changed = false;
        if (viewBounds.XMax > contentBounds.XMax) changed |= Grew(NewItemAtEnd());
        else if (viewBounds.XMax < contentBounds.XMax - threshold) changed |= DeleteItemAtEnd() > 0f;
        if (viewBounds.XMin < contentBounds.XMin) changed |= Grew(NewItemAtStart());
        else if (viewBounds.XMin > contentBounds.XMin + threshold) changed |= DeleteItemAtStart() > 0f;
        return changed;
    }

    /// <summary>Appends a row when the view's lower edge has reached the content's end.</summary>
    public void AddItemToEnd(int dataIndex)
    {
        Log.Info("!!! AddItemToEnd dataindex " + dataIndex);
        if (m_Content is null) return;
        var view = viewRect.Rect;
        var contentBox = GetBounds();
        if (view.YMin < contentBox.YMin + 1f)
        {
            Grew(NewItemAtEnd());
        }
        m_Content.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Pool position (0-based) of the shown cell nearest the list's centre; 0 without any.</summary>
    public int FindCenterClosestTransIndex()
    {
        if (mCellPool is null) return 0;
        var centre = Transform.Position;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < mCellPool.Length; i++)
        {
            var cell = mCellPool[i];
            if (!cell || !cell.GameObject.ActiveInHierarchy) continue;
            var p = cell.Transform.Position;
            float d = vertical ? MathF.Abs(p.Y - centre.Y) : 0f;
            if (horizontal) d = MathF.Abs(p.X - centre.X);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    public void CenterOnChildFocus()
    {
        if (mCellPool is null || mCellPool.Length == 0 || m_Content is null) return;
        int index = FindCenterClosestTransIndex();
        var cell = mCellPool[index];
        var p = cell.Transform.Position;
        var centre = Transform.Position;
        var delta = horizontal ? new Vector3(p.X - centre.X, 0f, 0f) : new Vector3(0f, p.Y - centre.Y, 0f);
        // A world offset, so only the content's rotation and scale apply, not its position.
        Vector2 local = m_Content.InverseTransformVector(delta);
        SetContentAnchoredPosition(m_Content.AnchoredPosition - local);
        onCenterChildFocus?.Invoke(this, index, cell.dataIndex);
    }

    /// <summary>Whether this scroll event would push the content past its end (its start with <paramref name="isToTop"/>).</summary>
    public bool IsScrollToEndOrTop(PointerEventData data, bool isToTop)
    {
        if (!IsActive()) return true;
        if (isToTop)
        {
            if (itemTypeStart > 0) return false;
        }
        else if (itemTypeEnd < totalCount) return false;
        EnsureLayoutHasRebuilt();
        UpdateBounds(true);
        var move = ScrollMove(data);
        return CalculateOffset(move).SqrMagnitude > 0f;
    }

    public bool IsScrollToEnd(PointerEventData data) => IsScrollToEndOrTop(data, false);

    public virtual void SetSelectIndex(int index) { }

    public virtual void InitSelectIndex(int index) { }

    protected override void Start()
    {
        if (initOnStart) RefillCells(itemTypeStart);
    }

    protected override void Update()
    {
        if (m_AutoRefresh)
        {
            m_AutoRefresh = false;
            RefreshCells();
        }
        if (m_AutoRefill >= 0)
        {
            int start = m_AutoRefill;
            m_AutoRefill = -1;
            RefillCells(start);
        }
    }

    // Called by the late step: the snap's clamping ends once the list is dragged or at rest inside its bounds.
    private void ReleaseElasticSnapping()
    {
        if (!m_ElasticSnapping) return;
        movementType = MovementType.Elastic;
        m_ElasticSnapping = false;
    }
}
