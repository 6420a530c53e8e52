/*
 * Moves a loop list's content by drag, wheel, inertia and scroll bar, and measures it against the
 * view. UpdateBounds is the common step: it reads both boxes, lets the variant's UpdateItems
 * change the rows, and leaves the boxes that CalculateOffset, the normalized positions and the
 * bars work from. Pointer handlers place the content directly, while LateUpdate springs it back or
 * lets it run on once the drag has ended. ReportChange closes the late step by comparing with the
 * values kept by UpdatePrevData and updating bars and listeners when something differs.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// The motion of a loop list, as an ordinary scroll rect moves: bounds measured every frame (growing
/// and shrinking through the variant), dragging with a rubber band, the wheel, elastic return,
/// clamping, inertia, the normalized position and two scroll bars.
/// </summary>
public abstract partial class LoopScrollRect : IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IScrollHandler, IPointerDownHandler, IPointerUpHandler
{
    [SerializeField] private bool m_Horizontal = true;
    [SerializeField] private bool m_Vertical = true;
    [SerializeField] private MovementType m_MovementType = MovementType.Elastic;
    [SerializeField] private float m_Elasticity = 0.1f;
    [SerializeField] private bool m_Inertia = true;
    [SerializeField] private float m_DecelerationRate = 0.135f;
    [SerializeField] private float m_ScrollSensitivity = 1f;
    [SerializeField] private RectTransform? m_Viewport;
    [SerializeField] private Scrollbar? m_HorizontalScrollbar;
    [SerializeField] private Scrollbar? m_VerticalScrollbar;
    [SerializeField] private ScrollbarVisibility m_HorizontalScrollbarVisibility;
    [SerializeField] private ScrollbarVisibility m_VerticalScrollbarVisibility;
    [SerializeField] private float m_HorizontalScrollbarSpacing;
    [SerializeField] private float m_VerticalScrollbarSpacing;
    private ScrollRectEvent m_OnValueChanged = new();
    protected Vector2 m_PointerStartLocalCursor;
    protected Vector2 m_ContentStartPosition;
    private RectTransform? m_ViewRect;
    /// <summary>
    /// In the view's local space. UpdateBounds enlarges it to at least the view's size, whereas the
    /// layout step stores it as measured.
    /// </summary>
    protected Rect m_ContentBounds;
    // The shown rows' own box, before it is made as large as the view.
    private Rect m_RowBounds;
    protected Rect m_ViewBounds;
    protected Vector2 m_Velocity;
    protected bool m_Dragging;
    /// <summary>
    /// The content's place at the last record: FollowDragVelocity takes the frame's movement from
    /// it, and ReportChange tests for change against it.
    /// </summary>
    protected Vector2 m_PrevPosition;
    private Rect m_PrevContentBounds;
    private Rect m_PrevViewBounds;
    private bool m_HasRebuiltLayout;
    private RectTransform? m_Rect;
    public float flexibleWidth { get; set; } = -1f;
    private readonly Vector3[] m_Corners = new Vector3[4];
    /// <summary>
    /// Held as fields so that the same delegates serve for adding and removing the bar listeners,
    /// without a new allocation at each change.
    /// </summary>
    private readonly Action<float> m_SetHorizontal;
    private readonly Action<float> m_SetVertical;

    protected LoopScrollRect()
    {
        m_SetHorizontal = SetHorizontalNormalizedPosition;
        m_SetVertical = SetVerticalNormalizedPosition;
    }

    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }
    public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value; }
    public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }

    public RectTransform? viewport
    {
        get => m_Viewport;
        // The cached view must be dropped here, or viewRect would go on returning the old
        // viewport.
        set { m_Viewport = value; m_ViewRect = null; SetDirtyCaching(); }
    }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            // The old bar is unhooked before the field changes; otherwise it would go on moving
            // this list after being replaced.
            m_HorizontalScrollbar?.OnValueChanged.RemoveListener(m_SetHorizontal);
            m_HorizontalScrollbar = value;
            m_HorizontalScrollbar?.OnValueChanged.AddListener(m_SetHorizontal);
            SetDirtyCaching();
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            m_VerticalScrollbar?.OnValueChanged.RemoveListener(m_SetVertical);
            m_VerticalScrollbar = value;
            m_VerticalScrollbar?.OnValueChanged.AddListener(m_SetVertical);
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility horizontalScrollbarVisibility { get => m_HorizontalScrollbarVisibility; set { m_HorizontalScrollbarVisibility = value; SetDirtyCaching(); } }
    public ScrollbarVisibility verticalScrollbarVisibility { get => m_VerticalScrollbarVisibility; set { m_VerticalScrollbarVisibility = value; SetDirtyCaching(); } }
    public float horizontalScrollbarSpacing { get => m_HorizontalScrollbarSpacing; set { m_HorizontalScrollbarSpacing = value; SetDirty(); } }
    public float verticalScrollbarSpacing { get => m_VerticalScrollbarSpacing; set { m_VerticalScrollbarSpacing = value; SetDirty(); } }

    /// <summary>
    /// Without a viewport the list's own rectangle serves as the view.
    /// </summary>
    public RectTransform viewRect => m_ViewRect ??= m_Viewport ?? (RectTransform)Transform;

    public RectTransform rectTransform => m_Rect ??= (RectTransform)Transform;

    /// <summary>
    /// A list without content counts as inactive, which is why handlers that check this first may
    /// use m_Content without a null test.
    /// </summary>
    public override bool IsActive() => base.IsActive() && m_Content is not null;

    public virtual void StopMovement() => m_Velocity = Vector2.Zero;

    protected override void OnEnable()
    {
        base.OnEnable();
        m_HorizontalScrollbar?.OnValueChanged.AddListener(m_SetHorizontal);
        m_VerticalScrollbar?.OnValueChanged.AddListener(m_SetVertical);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_HorizontalScrollbar?.OnValueChanged.RemoveListener(m_SetHorizontal);
        m_VerticalScrollbar?.OnValueChanged.RemoveListener(m_SetVertical);
        // Cleared so that after the next enable EnsureLayoutHasRebuilt lays the list out again
        // before positions are used.
        m_HasRebuiltLayout = false;
        m_Tracker.Clear();
        m_Velocity = Vector2.Zero;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        base.OnDisable();
    }

    // ---- bounds

    /// <summary>The content's box in the view's space from its world corners.</summary>
    protected Rect GetBounds()
    {
        if (m_Content is null) return default;
        m_Content.GetWorldCorners(m_Corners);
        var toView = viewRect.WorldToLocalMatrix;
        // The extremes make the first corner replace all four values. Taking minimum and maximum
        // over the corners gives an upright box even for a rotated content.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var v = toView.MultiplyPoint3x4(m_Corners[i]);
            minX = MathF.Min(minX, v.X); minY = MathF.Min(minY, v.Y);
            maxX = MathF.Max(maxX, v.X); maxY = MathF.Max(maxY, v.Y);
        }
        return Rect.MinMaxRect(minX, minY, maxX, maxY);
    }

    protected void UpdateBounds(bool updateItems = true)
    {
        m_ViewBounds = viewRect.Rect;
        m_ContentBounds = GetBounds();
        if (m_Content is null) return;
        // Items change only while playing and when the caller allows it. After a change the
        // canvases are updated at once, because the box measured before no longer fits the new
        // rows.
        if (Application.IsPlaying && updateItems && UpdateItems(m_ViewBounds, m_ContentBounds))
        {
            Canvas.ForceUpdateCanvases();
            m_ContentBounds = GetBounds();
        }
        m_RowBounds = m_ContentBounds;
        // A content smaller than the view counts as the view's size, placed by the content's pivot.
        var size = m_ContentBounds.Size;
        var centre = m_ContentBounds.Center;
        var excess = m_ViewBounds.Size - size;
        var pivot = m_Content.Pivot;
        // The content's pivot point keeps its place: a content from -150 to 150 with pivot 0 in a
        // view 400 wide has an excess of 100, so the centre moves by 50 and the box becomes -150
        // to 250.
        if (excess.X > 0f) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = m_ViewBounds.Width; }
        if (excess.Y > 0f) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = m_ViewBounds.Height; }
        m_ContentBounds = new Rect(centre - size * 0.5f, size);
    }

    /// <summary>The correction that brings the content, moved by <paramref name="delta"/>, back over the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (m_MovementType == MovementType.Unrestricted) return offset;
        var min = m_ContentBounds.Min + delta;
        var max = m_ContentBounds.Max + delta;
        HoldOnlyAtDataEnds(ref min, ref max, delta);
        if (m_Horizontal)
        {
            // A gap at the left is closed first, then one at the right. For a view from 0 to 400,
            // a box from 30 to 830 gives -30 and one from -450 to 350 gives 50.
            if (min.X > m_ViewBounds.XMin) offset.X = m_ViewBounds.XMin - min.X;
            else if (max.X < m_ViewBounds.XMax) offset.X = m_ViewBounds.XMax - max.X;
        }
        if (m_Vertical)
        {
            if (max.Y < m_ViewBounds.YMax) offset.Y = m_ViewBounds.YMax - max.Y;
            else if (min.Y > m_ViewBounds.YMin) offset.Y = m_ViewBounds.YMin - min.Y;
        }
        return offset;
    }

    // An edge of the shown rows with more rows to come beyond it is no end: the growth rule fills the
    // view there, so that edge counts as reaching the view's and pulls nothing. While one is open, the
    // other edge, an end of the data, holds where its row stands, not where a view-sized box would.
    private void HoldOnlyAtDataEnds(ref Vector2 min, ref Vector2 max, Vector2 delta)
    {
        // The variant's direction sign selects the axis, -1 for y and 1 for x; with another value
        // the view-sized box is left as it is.
        int axis = directionSign == -1 ? 1 : directionSign == 1 ? 0 : -1;
        if (axis < 0) return;
        bool startOpen = CanGrowAtStart(), endOpen = CanGrowAtEnd();
        if (!startOpen && !endOpen) return;
        float lo = m_RowBounds.Min[axis] + delta[axis], hi = m_RowBounds.Max[axis] + delta[axis];
        // Rows run downwards on a vertical list and rightwards on a horizontal one, in either direction.
        bool loOpen = axis == 1 ? endOpen : startOpen, hiOpen = axis == 1 ? startOpen : endOpen;
        // For a horizontal view from 0 to 400 and rows from -50 to 300 with more to come at the
        // end, the upper edge counts as 400 and causes no pull. If the rows began at 20 with
        // nothing before them, the lower edge would still pull by -20.
        if (loOpen) lo = MathF.Min(lo, m_ViewBounds.Min[axis]);
        if (hiOpen) hi = MathF.Max(hi, m_ViewBounds.Max[axis]);
        min[axis] = lo;
        max[axis] = hi;
    }

    /// <summary>
    /// Turns an overstretch into the smaller part that stays visible, with the same sign. In a view
    /// of 400, 100 gives (1 - 1 / 1.1375) * 400, about 48; larger pulls approach the view's size
    /// but do not pass it.
    /// </summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    protected void UpdatePrevData()
    {
        m_PrevPosition = m_Content is null ? Vector2.Zero : m_Content.AnchoredPosition;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    // Until the canvas step has laid the list out once since enabling, the list measures and lays out itself.
    protected void EnsureLayoutHasRebuilt()
    {
        // Skipped during a layout rebuild, as forcing the canvases would start an update inside
        // the running one.
        if (m_HasRebuiltLayout || CanvasUpdateRegistry.IsRebuildingLayout) return;
        UpdateBounds(false);
        UpdateScrollbars(Vector2.Zero);
        Canvas.ForceUpdateCanvases();
    }

    // ---- pointer

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left) m_Velocity = Vector2.Zero;
    }

    public virtual void OnPointerDown(PointerEventData eventData) => onPointerDown?.Invoke(eventData.PointerId, eventData.Position.X, eventData.Position.Y);

    public virtual void OnPointerUp(PointerEventData eventData) => onPointerUp?.Invoke(eventData.PointerId, eventData.Position.X, eventData.Position.Y);

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive() || m_DragPause) return;
        // Measured before the start position is read, since an item update can alter the content
        // and the drag must start from its state afterwards.
        UpdateBounds(true);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out m_PointerStartLocalCursor))
            m_PointerStartLocalCursor = Vector2.Zero;
        m_ContentStartPosition = m_Content!.AnchoredPosition;
        m_Dragging = true;
        onBeginDragScrolleHandler?.Invoke();
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive() || m_DragPause) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds(true);
        // Computed from the start of the drag and not from the last position, so the rubber band's
        // reduction does not add up from event to event.
        var position = m_ContentStartPosition + (local - m_PointerStartLocalCursor);
        var offset = CalculateOffset(position - m_Content!.AnchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            // Adding the offset put the edge back on the view's border; this lets part of the
            // stretch show again. Pulled 100 past the left border of a view 400 wide, the offset
            // is -100 and the content ends about 48 * rubberScale past it.
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, m_ViewBounds.Width) * rubberScale;
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, m_ViewBounds.Height) * rubberScale;
        }
        SetContentAnchoredPosition(position);
        onDragMove?.Invoke(eventData.PointerId, eventData.Position.X, eventData.Position.Y);
    }

    /// <summary>
    /// The release always ends a drag, also one paused meanwhile, so the list springs back and stops
    /// following the pointer; only an unpaused release centres.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        m_Dragging = false;
        if (m_DragPause) return;
        if (centerOnChild) CenterOnChildFocus();
    }

    // The wheel's delta as a content move: y negated, and moved onto the one axis a single-axis list scrolls.
    private Vector2 ScrollMove(PointerEventData data)
    {
        var delta = data.ScrollDelta;
        delta.Y *= -1f;
        if (m_Vertical && !m_Horizontal)
        {
            // The stronger component wins, so a sideways wheel also scrolls a vertical list: a
            // delta of (3, -1) becomes (3, 1) after the negation and then (0, 3).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        return delta * m_ScrollSensitivity;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds(true);
        var position = m_Content!.AnchoredPosition + ScrollMove(data);
        // Only clamped movement is held at the border here. An elastic list may overshoot, and the
        // late step's glide brings it back.
        if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - m_Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds(true);
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (m_Content is null) return;
        var current = m_Content.AnchoredPosition;
        if (!m_Horizontal) position.X = current.X;
        if (!m_Vertical) position.Y = current.Y;
        // Moves shorter than 0.00001 units are dropped, which spares the measuring and possible
        // item update below.
        if ((position - current).SqrMagnitude < 1e-10f) return;
        m_Content.AnchoredPosition = position;
        UpdateBounds(true);
    }

    // ---- late step

    protected override void LateUpdate()
    {
        if (m_Content is null) return;
        float dt = BeginLateStep();
        var offset = CalculateOffset(Vector2.Zero);
        if (m_Dragging || (offset == Vector2.Zero && m_Velocity == Vector2.Zero)) ReleaseElasticSnapping();
        // With centerOnChild set this step does no gliding, so neither the edge spring nor inertia
        // works against the centring.
        if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero) && !centerOnChild)
            Glide(offset, dt);
        // Has to run before ReportChange, which overwrites m_PrevPosition and would leave no
        // movement to measure.
        FollowDragVelocity(dt);
        ReportChange(offset, true);
    }

    /// <summary>The late step's start: layout current, scroll bars shown as needed, bounds measured; the frame's unscaled time.</summary>
    protected float BeginLateStep()
    {
        // A size change is noticed first so that it can mark the layout. Bar visibility is decided
        // from the boxes measured so far, and the final measuring then gives the caller current
        // bounds.
        WatchRectSize();
        EnsureLayoutHasRebuilt();
        UpdateScrollbarVisibility();
        UpdateBounds(true);
        // Unscaled, so the list keeps moving when the game's time scale is zero.
        return Time.UnscaledDeltaTime;
    }

    /// <summary>While dragged with inertia the velocity follows the content's movement, for the glide after release.</summary>
    protected void FollowDragVelocity(float dt)
    {
        if (m_Dragging && m_Inertia && dt > 0f)
            m_Velocity = Vector2.Lerp(m_Velocity, (m_Content!.AnchoredPosition - m_PrevPosition) / dt, dt * 10f);
    }

    /// <summary>One step of the spring back, inertia and clamping after a release, toward <paramref name="offset"/>.</summary>
    protected void Glide(Vector2 offset, float dt)
    {
        var position = m_Content!.AnchoredPosition;
        for (int axis = 0; axis < 2; axis++)
        {
            if (m_MovementType == MovementType.Elastic && offset[axis] != 0f)
            {
                float speed = m_Velocity[axis];
                // Springs towards the corrected place with m_Elasticity as the smoothing time; the
                // velocity is carried over to the next frame, so the motion stays continuous.
                position[axis] = Mathf.SmoothDamp(m_Content.AnchoredPosition[axis], m_Content.AnchoredPosition[axis] + offset[axis], ref speed, m_Elasticity, float.PositiveInfinity, dt);
                m_Velocity[axis] = speed;
            }
            else if (m_Inertia)
            {
                // The deceleration rate is the share of speed left after one second, whatever the
                // frame rate: at 0.135, 1000 falls to 135. Speeds below 1 become 0 so that the
                // glide comes to an end.
                float v = m_Velocity[axis] * MathF.Pow(m_DecelerationRate, dt);
                if (MathF.Abs(v) < 1f) v = 0f;
                m_Velocity[axis] = v;
                position[axis] += v * dt;
            }
            else m_Velocity[axis] = 0f;
        }
        if (m_Velocity != Vector2.Zero)
        {
            if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - m_Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
    }

    protected void ReportChange(Vector2 offset, bool raiseValueChanged)
    {
        if (m_ViewBounds == m_PrevViewBounds && m_ContentBounds == m_PrevContentBounds && m_Content!.AnchoredPosition == m_PrevPosition) return;
        UpdateScrollbars(offset);
        // normalizedPosition measures the bounds again, so it is not read when nobody listens.
        if (raiseValueChanged && m_OnValueChanged.ListenerCount > 0) m_OnValueChanged.Invoke(normalizedPosition);
        UpdatePrevData();
    }

    // ---- normalized position and scroll bars

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            UpdateBounds(true);
            // Without a positive item count or shown items there is no scale to place the view on,
            // and the middle is returned.
            if (!Elements(0, out float element, out float total, out float origin)) return 0.5f;
            if (total <= m_ViewBounds.Width) return m_ViewBounds.XMin > origin ? 1f : 0f;
            return (m_ViewBounds.XMin - origin) / (total - m_ViewBounds.Width);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds(true);
            if (!Elements(1, out float element, out float total, out float origin)) return 0.5f;
            // Here 0 means item 0 at the view's top and 1 the data's end at its bottom. Data that
            // fits the view has no range to divide by, so the answer is one of the two ends.
            if (total <= m_ViewBounds.Height) return origin > m_ViewBounds.YMax ? 1f : 0f;
            return (origin - m_ViewBounds.YMax) / (total - m_ViewBounds.Height);
        }
        set => SetNormalizedPosition(value, 1);
    }

    // Per-item size, the whole data's length and where item 0 would begin, from the shown items' box.
    private bool Elements(int axis, out float element, out float total, out float origin)
    {
        // Assumes equal items, so the result is an estimate when sizes differ. With items 10 to 14
        // shown in a box 500 wide starting at -30, one item is 100, item 0 would begin at -1030,
        // and 50 items make 5000.
        int n = itemTypeEnd - itemTypeStart;
        element = total = origin = 0f;
        if (totalCount <= 0 || n <= 0) return false;
        if (axis == 0)
        {
            element = m_ContentBounds.Width / n;
            origin = m_ContentBounds.XMin - element * itemTypeStart;
        }
        else
        {
            element = m_ContentBounds.Height / n;
            origin = m_ContentBounds.YMax + element * itemTypeStart;
        }
        total = element * totalCount;
        return true;
    }

    public void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    public void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    public void SetNormalizedPosition(float value, int axis)
    {
        // Like every other move, none on an axis the list may not scroll (a vertical list's "horizontal"
        // place is measured from its row width and would push the content sideways off the view).
        if (axis == 0 ? !m_Horizontal : !m_Vertical) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds(true);
        if (m_Content is null || !Elements(axis, out _, out float total, out float origin)) return;
        // The origin that matches the value, less the present origin. With an origin of -1030, a
        // total of 5000 and a view from 0 to 400, the value 0.5 gives 0 - 0.5 * 4600 + 1030 =
        // -1270.
        float move = axis == 0
            ? m_ViewBounds.XMin - value * (total - m_ViewBounds.Width) - origin
            : -(origin - value * (total - m_ViewBounds.Height) - m_ViewBounds.YMax);
        // Tiny moves are ignored, so a bar that answers UpdateScrollbars by sending back the value
        // just written does not shift the content.
        if (MathF.Abs(move) <= 0.01f) return;
        var local = m_Content.LocalPosition;
        if (axis == 0) local.X += move; else local.Y += move;
        m_Content.LocalPosition = local;
        // Stops the glide on this axis, which would otherwise carry the content away from the
        // place just set.
        m_Velocity[axis] = 0f;
        UpdateBounds(true);
    }

    protected void UpdateScrollbars(Vector2 offset)
    {
        int n = itemTypeEnd - itemTypeStart;
        if (m_HorizontalScrollbar is not null)
        {
            // The shown share of the box times the share of items in it: a view of 400 on a box of
            // 500 with 5 of 50 items gives 0.08. Overshooting by 100 shrinks it to 0.06, and an
            // empty list fills the bar.
            m_HorizontalScrollbar.Size = m_ContentBounds.Width > 0f && totalCount >= 1
                ? Mathf.Clamp01((m_ViewBounds.Width - MathF.Abs(offset.X)) / m_ContentBounds.Width * n / totalCount) : 1f;
            m_HorizontalScrollbar.Value = horizontalNormalizedPosition;
        }
        if (m_VerticalScrollbar is not null)
        {
            m_VerticalScrollbar.Size = m_ContentBounds.Height > 0f && totalCount >= 1
                ? Mathf.Clamp01((m_ViewBounds.Height - MathF.Abs(offset.Y)) / m_ContentBounds.Height * n / totalCount) : 1f;
            m_VerticalScrollbar.Value = verticalNormalizedPosition;
        }
    }

    /// <summary>
    /// The 0.01 margin keeps rounding differences from switching a bar on and off. Outside play
    /// mode scrolling counts as needed.
    /// </summary>
    public bool hScrollingNeeded => !Application.IsPlaying || m_ContentBounds.Width > m_ViewBounds.Width + 0.01f;

    public bool vScrollingNeeded => !Application.IsPlaying || m_ContentBounds.Height > m_ViewBounds.Height + 0.01f;

    protected void UpdateScrollbarVisibility()
    {
        ShowWhenNeeded(m_HorizontalScrollbar, m_HorizontalScrollbarVisibility, hScrollingNeeded);
        ShowWhenNeeded(m_VerticalScrollbar, m_VerticalScrollbarVisibility, vScrollingNeeded);
    }

    private void ShowWhenNeeded(Scrollbar? bar, ScrollbarVisibility visibility, bool needed)
    {
        // Comparing with the bar's own active flag limits SetActive, and the layout mark after it,
        // to real changes.
        if (bar is null || visibility == ScrollbarVisibility.Permanent || bar.GameObject.ActiveSelf == needed) return;
        bar.GameObject.SetActive(needed);
        // The viewport gives the bar its room back, or takes it, in this frame's layout.
        if (visibility == ScrollbarVisibility.AutoHideAndExpandViewport) SetDirty();
    }
}
