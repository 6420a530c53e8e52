namespace Engine.UI;

/// <summary>
/// The list in the canvas step and in layout: it states no sizes of its own; as a layout controller
/// it lets scroll bars that hide when not needed give their room to the viewport (and take it back),
/// lays those bars along the viewport, and records its boxes once laid out; as a canvas element it
/// caches its bars before layout and notes after layout that it has been laid out.
/// </summary>
public abstract partial class LoopScrollRect : ICanvasElement, ILayoutElement, ILayoutController
{
    private bool m_HSliderExpand;
    private bool m_VSliderExpand;
    private float m_HSliderHeight;
    private float m_VSliderWidth;
    private RectTransform? m_HorizontalScrollbarRect;
    private RectTransform? m_VerticalScrollbarRect;
    private readonly DrivenRectTransformTracker m_Tracker = new();
    private Vector2 m_LastRectSize = new(float.NaN, float.NaN);

    // ---- canvas element

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout) UpdateCachedData();
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdatePrevData();
            m_HasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete() { }

    public virtual void GraphicUpdateComplete() { }

    protected void SetDirty()
    {
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>Marks the layout and has the bars looked at again before it is rebuilt.</summary>
    protected void SetDirtyCaching()
    {
        if (!IsActive()) return;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    // The toolkit tells graphics and layout groups of their size changes in its step; the list checks its own each late step.
    private void WatchRectSize()
    {
        var size = rectTransform.Rect.Size;
        if (size == m_LastRectSize) return;
        bool first = float.IsNaN(m_LastRectSize.X);
        m_LastRectSize = size;
        if (!first) OnRectTransformDimensionsChange();
    }

    /// <summary>A bar expands into the viewport's room only when it hides itself and the view and bars are all the list's own children.</summary>
    private void UpdateCachedData()
    {
        var own = Transform;
        m_HorizontalScrollbarRect = m_HorizontalScrollbar is null ? null : m_HorizontalScrollbar.Transform as RectTransform;
        m_VerticalScrollbarRect = m_VerticalScrollbar is null ? null : m_VerticalScrollbar.Transform as RectTransform;
        bool viewIsChild = ReferenceEquals(viewRect.Parent, own);
        bool hIsChild = m_HorizontalScrollbarRect is null || ReferenceEquals(m_HorizontalScrollbarRect.Parent, own);
        bool vIsChild = m_VerticalScrollbarRect is null || ReferenceEquals(m_VerticalScrollbarRect.Parent, own);
        bool allAreChildren = viewIsChild && hIsChild && vIsChild;
        m_HSliderExpand = allAreChildren && m_HorizontalScrollbarRect is not null && m_HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_VSliderExpand = allAreChildren && m_VerticalScrollbarRect is not null && m_VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_HSliderHeight = m_HorizontalScrollbarRect is null ? 0f : m_HorizontalScrollbarRect.Rect.Height;
        m_VSliderWidth = m_VerticalScrollbarRect is null ? 0f : m_VerticalScrollbarRect.Rect.Width;
        // An expanding bar drives the viewport, so the list's layout has to run in this step.
        if (m_HSliderExpand || m_VSliderExpand) SetDirty();
    }

    // ---- layout element: no say in sizes

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => -1f;
    public virtual float PreferredWidth => -1f;
    public virtual float FlexibleWidth => flexibleWidth;
    public virtual float MinHeight => -1f;
    public virtual float PreferredHeight => -1f;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => -1;

    // ---- layout controller

    /// <summary>The viewport fills the list, less the room of each expanding bar whose axis needs scrolling.</summary>
    public virtual void SetLayoutHorizontal()
    {
        m_Tracker.Clear();
        if (!m_HSliderExpand && !m_VSliderExpand) return;
        var view = viewRect;
        m_Tracker.Add(view, DrivenTransformProperties.Anchors | DrivenTransformProperties.SizeDelta | DrivenTransformProperties.AnchoredPosition);
        view.AnchorMin = Vector2.Zero;
        view.AnchorMax = Vector2.One;
        view.SizeDelta = Vector2.Zero;
        view.AnchoredPosition = Vector2.Zero;
        MeasureContent();
        if (m_VSliderExpand && vScrollingNeeded)
        {
            view.SizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.SizeDelta.Y);
            MeasureContent();
        }
        if (m_HSliderExpand && hScrollingNeeded)
        {
            view.SizeDelta = new Vector2(view.SizeDelta.X, -(m_HSliderHeight + m_HorizontalScrollbarSpacing));
            MeasureContent();
        }
        // The lower viewport may now need the vertical bar after all.
        if (m_VSliderExpand && vScrollingNeeded && view.SizeDelta.X == 0f && view.SizeDelta.Y < 0f)
            view.SizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.SizeDelta.Y);
    }

    public virtual void SetLayoutVertical()
    {
        UpdateScrollbarLayout();
        m_ViewBounds = viewRect.Rect;
        m_ContentBounds = GetBounds();
    }

    // The content laid out at once for the viewport's new size, and both boxes measured.
    private void MeasureContent()
    {
        if (m_Content is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(m_Content);
        m_ViewBounds = viewRect.Rect;
        m_ContentBounds = GetBounds();
    }

    /// <summary>An expanding bar spans the viewport along its axis, short of the other bar and its spacing while that one is needed.</summary>
    protected void UpdateScrollbarLayout()
    {
        if (m_HSliderExpand && m_HorizontalScrollbarRect is { } h)
        {
            m_Tracker.Add(h, DrivenTransformProperties.AnchorMinX | DrivenTransformProperties.AnchorMaxX | DrivenTransformProperties.SizeDeltaX | DrivenTransformProperties.AnchoredPositionX);
            h.AnchorMin = new Vector2(0f, h.AnchorMin.Y);
            h.AnchorMax = new Vector2(1f, h.AnchorMax.Y);
            h.AnchoredPosition = new Vector2(0f, h.AnchoredPosition.Y);
            float cut = m_VerticalScrollbarRect is not null && vScrollingNeeded ? m_VSliderWidth + m_VerticalScrollbarSpacing : 0f;
            h.SizeDelta = new Vector2(-cut, h.SizeDelta.Y);
        }
        if (m_VSliderExpand && m_VerticalScrollbarRect is { } v)
        {
            m_Tracker.Add(v, DrivenTransformProperties.AnchorMinY | DrivenTransformProperties.AnchorMaxY | DrivenTransformProperties.SizeDeltaY | DrivenTransformProperties.AnchoredPositionY);
            v.AnchorMin = new Vector2(v.AnchorMin.X, 0f);
            v.AnchorMax = new Vector2(v.AnchorMax.X, 1f);
            v.AnchoredPosition = new Vector2(v.AnchoredPosition.X, 0f);
            float cut = m_HorizontalScrollbarRect is not null && hScrollingNeeded ? m_HSliderHeight + m_HorizontalScrollbarSpacing : 0f;
            v.SizeDelta = new Vector2(v.SizeDelta.X, -cut);
        }
    }
}
