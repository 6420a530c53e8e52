/*
 * Scales the cells of a loop list by their distance from the centre and brings the nearest one
 * there. The late step measures the list, lets GetNearestChild pick and rescale, then hands that
 * cell's distance to the base Glide in place of the usual edge offset. TryPostCenterMessage keeps
 * the last reported data index in mPrevCenterIndex and stays silent while it is unchanged.
 * InitSelectIndex merely stores a request, which a later LateUpdate carries out once the rows have
 * settled.
 */
using Engine.EventSystems;
using QVFramework.FastUI;

namespace Engine.UI;

/// <summary>
/// A horizontal loop list that keeps one cell at its centre: cells are scaled by their distance from
/// the centre, the content glides until the nearest cell stands there, and the owner is told which
/// data item is centred (p = 1 of the cell-index event).
/// </summary>
public class CenterOnChildLoopScrollRect : LoopScrollRect
{
    public Vector2 scaleBound = new(20f, 100f);
    public Vector2 scaleValue = new(0.5f, 1f);
    public Vector2 scaleType = new(1f, 0f);
    public bool changeOnDragEnd = true;
    public int mPrevCenterIndex = -1;
    public int initCenterIndex;
    public bool needInit = true;
    public bool saveChange;
    public bool centerto5ss;

    public CenterOnChildLoopScrollRect() => directionSign = 1;

    protected override float GetSize(RectTransform item)
    {
        float size = contentSpacing;
        return size + (m_GridLayout is not null ? m_GridLayout.CellSize.X : LayoutUtility.GetPreferredWidth(item));
    }

    protected override float GetDimension(Vector2 vector) => vector.X;

    protected override Vector2 GetVector(float value) => new(-value, 0f);

    protected override bool UpdateItems(Rect viewBounds, Rect contentBounds)
    {
        // Kept for LateUpdate, which holds back the initial selection while the latest measuring
        // still reported a change of items.
        saveChange = UpdateItemsHorizontally(viewBounds, contentBounds);
        return saveChange;
    }

    /// <summary>The content child nearest the centre; every child is rescaled by its distance on the way.</summary>
    public RectTransform? GetNearestChild()
    {
        if (!horizontal && !vertical || m_Content is null) return null;
        RectTransform? nearest = null;
        float best = 9999f;
        float contentX = m_Content.LocalPosition.X;
        for (int i = 0; i < m_Content.ChildCount; i++)
        {
            var child = (RectTransform)m_Content.GetChild(i);
            // Content x plus child x is the child's place in the content's parent, so the distance
            // is taken from that parent's origin: a child at 300 in a content at -240 is 60 away.
            float d = MathF.Abs(contentX + child.LocalPosition.X);
            if (d < best)
            {
                best = d;
                nearest = child;
            }
            // Between the two bounds the scale is interpolated. With the default values a distance
            // of 60 gives 0.5 + 0.5 * (60 - 20) / (100 - 20) = 0.75.
            float s = d < scaleBound.X ? scaleValue.X
                : d > scaleBound.Y ? scaleValue.Y
                : scaleValue.X + (scaleValue.Y - scaleValue.X) * (d - scaleBound.X) / (scaleBound.Y - scaleBound.X);
            child.LocalScale = new Vector3(s, s, s);
        }
        if (!changeOnDragEnd) TryPostCenterMessage(nearest);
        return nearest;
    }

    public void TryPostCenterMessage(Transform? centerTrans)
    {
        var cell = centerTrans is null ? null : centerTrans.GetComponent<LoopScrollCell>();
        // Without a handler the index is not stored either, so the item can still be reported once
        // a handler is set.
        if (cell is null || cell.dataIndex == mPrevCenterIndex || onScrollCellIndexChange is null) return;
        mPrevCenterIndex = cell.dataIndex;
        onScrollCellIndexChange(this, cell, 1);
    }

    protected override void LateUpdate()
    {
        if (m_Content is null) return;
        float dt = BeginLateStep();
        var nearest = GetNearestChild();
        // The target is the nearest cell at the centre, not the content inside the view.
        var offset = Vector2.Zero;
        if (horizontal) offset.X = -((nearest is null ? 0f : nearest.LocalPosition.X) + m_Content.LocalPosition.X);
        if (vertical) offset.Y = -((nearest is null ? 0f : nearest.LocalPosition.Y) + m_Content.LocalPosition.Y);
        if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero)) Glide(offset, dt);
        FollowDragVelocity(dt);
        ReportChange(offset, false);
        // needInit is cleared before selecting, so the request runs once; later scrolling is not
        // pulled back to initCenterIndex.
        if (!saveChange && needInit)
        {
            needInit = false;
            SetSelectIndex(initCenterIndex);
        }
    }

    public override void SetSelectIndex(int idx)
    {
        if (m_Content is null) return;
        m_GridLayout ??= m_Content.GetComponent<GridLayoutGroup>();
        if (m_GridLayout is null) return;
        var half = viewRect.Rect.Size * 0.5f;
        int start = 0;
        // Starts as many whole cells before idx as fit in half the view: with a view of 500 and
        // cells of 100, idx 7 gives 7 - 2 = 5, and the wanted cell is child 2. Near the data's
        // start the result is held at 0.
        if (horizontal) start = idx - (int)(half.X / m_GridLayout.CellSize.X);
        if (vertical) start = idx - (int)(half.Y / m_GridLayout.CellSize.Y);
        start = Math.Max(start, 0);
        RefillCells(start);
        int n = idx - start;
        // When the refill made too few children, the list stays refilled from start but nothing is
        // centred or reported.
        if (n < 0 || n >= m_Content.ChildCount) return;
        var child = m_Content.GetChild(n);
        var delta = Vector2.Zero;
        if (horizontal) delta.X = -(child.LocalPosition.X + m_Content.LocalPosition.X);
        if (vertical) delta.Y = -(child.LocalPosition.Y + m_Content.LocalPosition.Y);
        SetContentAnchoredPosition(m_Content.AnchoredPosition + delta);
        TryPostCenterMessage(child);
    }

    public override void InitSelectIndex(int index)
    {
        initCenterIndex = index;
        needInit = true;
    }

    // Follows the pointer with no clamping or rubber band; ignored while the list's drag is paused like the base list's.
    public override void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive() || DragPause) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds(true);
        SetContentAnchoredPosition(m_ContentStartPosition + (local - m_PointerStartLocalCursor));
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        // Reports the nearest cell at release, which may be before the glide has brought it to the
        // centre.
        if (changeOnDragEnd) TryPostCenterMessage(GetNearestChild());
    }

    public override void RefreshCells()
    {
        base.RefreshCells();
        var nearest = GetNearestChild();
        var cell = nearest is null ? null : nearest.GetComponent<LoopScrollCell>();
        // Unlike TryPostCenterMessage this does not compare indices, so a refresh reports the
        // centred item again even when its index is the same.
        if (cell is null || onScrollCellIndexChange is null) return;
        mPrevCenterIndex = cell.dataIndex;
        onScrollCellIndexChange(this, cell, 1);
    }
}
