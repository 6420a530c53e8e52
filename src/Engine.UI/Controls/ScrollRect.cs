/*
 * Moves a content rectangle relative to a viewport in response to drags, the wheel, scroll bars
 * and its own velocity. The drag handlers record a start point and place the content from it,
 * while LateUpdate measures velocity during a drag and afterwards applies the spring or the
 * inertia. CalculateOffset supplies the correction that brings the content back to an edge, using
 * ContentBounds for a trial position. Position changes end in SetContentAnchoredPosition, which
 * freezes disabled axes, updates the bars and raises OnValueChanged.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Scrolls its content rectangle inside its viewport by dragging and the mouse wheel: unrestricted,
/// elastic (pulled back when dragged past the edges) or clamped; after a drag the content keeps
/// moving with inertia, slowed by the deceleration rate. Begin-drag, drag and end-drag are
/// overridable for derived lists. Main thread only.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    public class ScrollRectEvent : UIEvent<Vector2> { }

    /// <summary>
    /// The two start values are set together in OnBeginDrag and used only while _dragging is true:
    /// the pointer in the viewport's local space, the content as its anchored position. The
    /// velocity is in units per second of unscaled time.
    /// </summary>
    private Vector2 _pointerStart, _contentStart, _velocity;
    private bool _dragging;

    [SerializeField] private RectTransform? _content;

    public RectTransform? Content { get => _content; set => _content = value; }
    [SerializeField] private RectTransform? _viewport;

    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }
    [SerializeField] private bool _horizontal = true;

    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    [SerializeField] private bool _vertical = true;

    public bool Vertical { get => _vertical; set => _vertical = value; }
    [SerializeField] private MovementType _movement = MovementType.Elastic;

    public MovementType Movement { get => _movement; set => _movement = value; }
    [SerializeField] private float _elasticity = 0.1f;

    public float Elasticity { get => _elasticity; set => _elasticity = value; }
    [SerializeField] private bool _inertia = true;

    public bool Inertia { get => _inertia; set => _inertia = value; }
    /// <summary>
    /// The share of the velocity left after one second: at 0.135, a speed of 1000 falls to 135.
    /// </summary>
    [SerializeField] private float _decelerationRate = 0.135f;

    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = value; }
    [SerializeField] private float _scrollSensitivity = 1f;

    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }
    public ScrollRectEvent OnValueChanged { get; set; } = new();

    [SerializeField] private Scrollbar? _horizontalScrollbar;
    [SerializeField] private Scrollbar? _verticalScrollbar;

    /// <summary>A scroll bar that shows, and sets, the horizontal position.</summary>
    public Scrollbar? HorizontalScrollbar { get => _horizontalScrollbar; set => Hook(ref _horizontalScrollbar, value, 0); }

    /// <summary>A scroll bar that shows, and sets, the vertical position.</summary>
    public Scrollbar? VerticalScrollbar { get => _verticalScrollbar; set => Hook(ref _verticalScrollbar, value, 1); }

    /// <summary>
    /// Kept in fields so that the same delegate that was added to a bar can later be removed from
    /// it; a fresh lambda would not match.
    /// </summary>
    private Action<float>? _onHorizontalBar, _onVerticalBar;

    /// <summary>
    /// Detaches the old bar before attaching the new one, so a replaced bar no longer moves the
    /// content. A null bar only detaches. Axis 0 is horizontal and 1 vertical.
    /// </summary>
    private void Hook(ref Scrollbar? field, Scrollbar? bar, int axis)
    {
        ref var handler = ref axis == 0 ? ref _onHorizontalBar : ref _onVerticalBar;
        if (field is not null && handler is not null) field.OnValueChanged.RemoveListener(handler);
        field = bar;
        handler ??= axis == 0 ? v => HorizontalNormalizedPosition = v : v => VerticalNormalizedPosition = v;
        bar?.OnValueChanged.AddListener(handler);
        UpdateScrollbars();
    }

    /// <summary>Bars show the visible share of the content as their handle size and the position as their value.</summary>
    private void UpdateScrollbars()
    {
        if (Content is null || (_horizontalScrollbar is null && _verticalScrollbar is null)) return;
        var view = ViewRect.Rect.Size;
        var content = ContentBounds(Vector2.Zero).Size;
        var n = NormalizedPosition;
        if (_horizontalScrollbar is { } h)
        {
            // The handle covers the visible share: a view of 100 over content of 400 gives 0.25.
            // Content without width fills the bar and avoids a division by zero.
            h.Size = content.X > 0f ? Mathf.Clamp01(view.X / content.X) : 1f;
            // Set without notification, because a notifying change would call the handler from
            // Hook and move the content again.
            h.SetValueWithoutNotify(n.X);
        }
        if (_verticalScrollbar is { } v)
        {
            v.Size = content.Y > 0f ? Mathf.Clamp01(view.Y / content.Y) : 1f;
            v.SetValueWithoutNotify(n.Y);
        }
    }

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>How far the content lies past the viewport's edges (zero when inside).</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        // Unrestricted movement has no edges, so no correction ever arises for the callers to
        // apply.
        if (Content is null || Movement == MovementType.Unrestricted) return Vector2.Zero;
        var view = ViewRect.Rect;
        // The delta is a trial move, so callers can test a position before the content takes it.
        // The result is what to add to reach the edge: in a view from 0 to 100, content from 20 to
        // 320 gives -20, and content from -250 to 50 gives 50.
        var b = ContentBounds(delta);
        var offset = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            float vmin = view.Min[axis], vmax = view.Max[axis], cmin = b.Min[axis], cmax = b.Max[axis];
            if (cmax - cmin < vmax - vmin)
            {
                // Content smaller than the view keeps to the view's start (top for vertical lists).
                float target = axis == 0 ? vmin - cmin : vmax - cmax;
                offset[axis] = target;
            }
            else if (cmin > vmin) offset[axis] = vmin - cmin;
            else if (cmax < vmax) offset[axis] = vmax - cmax;
        }
        return offset;
    }

    /// <summary>The content's rectangle in the viewport's space, moved by <paramref name="delta"/>.</summary>
    private Rect ContentBounds(Vector2 delta)
    {
        // Two opposite corners are enough; taking minimum and maximum keeps the rectangle the
        // right way round if the content is mirrored. Callers check Content for null first.
        var corners = new Vector3[4];
        Content!.GetWorldCorners(corners);
        var toView = ViewRect.WorldToLocalMatrix;
        var a = toView.MultiplyPoint3x4(corners[0]);
        var c = toView.MultiplyPoint3x4(corners[2]);
        return Rect.MinMaxRect(MathF.Min(a.X, c.X) + delta.X, MathF.Min(a.Y, c.Y) + delta.Y, MathF.Max(a.X, c.X) + delta.X, MathF.Max(a.Y, c.Y) + delta.Y);
    }

    /// <summary>Content position from 0 (left, bottom) to 1 (right, top) on each axis.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            var view = ViewRect.Rect;
            var b = ContentBounds(Vector2.Zero);
            var n = Vector2.Zero;
            for (int axis = 0; axis < 2; axis++)
            {
                float range = b.Size[axis] - view.Size[axis];
                // With the view from 0 to 100 and content from -75 to 225, the range is 200 and
                // the position 75 / 200 = 0.375. Content no larger than the view reads as 0.
                n[axis] = range <= 0f ? 0f : Mathf.Clamp01((view.Min[axis] - b.Min[axis]) / range);
            }
            return n;
        }
        set
        {
            if (Content is null) return;
            var view = ViewRect.Rect;
            var b = ContentBounds(Vector2.Zero);
            var p = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float range = b.Size[axis] - view.Size[axis];
                if (range <= 0f) continue;
                // The inverse of the getter: in the same example 0.5 wants the content's start at
                // -100, so it moves by -25. The value is not clamped here, and an axis with
                // nothing to scroll keeps its position.
                float want = view.Min[axis] - value[axis] * range;
                p[axis] += want - b.Min[axis];
            }
            SetContentAnchoredPosition(p);
        }
    }

    public float HorizontalNormalizedPosition { get => NormalizedPosition.X; set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y); }
    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => NormalizedPosition = new Vector2(NormalizedPosition.X, value); }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null) return;
        var old = Content.AnchoredPosition;
        if (!Horizontal) position.X = old.X;
        if (!Vertical) position.Y = old.Y;
        // An unchanged position raises no event, so listeners hear only of real moves.
        if (position == old) return;
        Content.AnchoredPosition = position;
        UpdateScrollbars();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>
    /// Pressing on moving content stops it before any drag begins.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive() || Content is null) return;
        // Measured in the viewport's space, not the content's, because the content moves with the
        // drag and would shift its own reference.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStart);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is null || eventData.Button != PointerEventData.InputButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        // Worked out from the drag's start each time, not added to the last position, so
        // corrections at an edge do not build up and the content meets the pointer again on the
        // way back.
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // Puts the content exactly at the edge, which is where Clamped leaves it. Elastic then
        // gives back part of the overshoot: 50 past the edge of a view of 100 shows as about 21.6.
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            var size = ViewRect.Rect.Size;
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, size.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left) _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || Content is null) return;
        var delta = data.ScrollDelta;
        delta.Y *= -1f;
        // With one axis enabled, the stronger of the two wheel directions drives it, so a sideways
        // wheel can scroll a vertical list.
        if (Vertical && !Horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0f; }
        if (Horizontal && !Vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0f; }
        var position = Content.AnchoredPosition;
        position += new Vector2(delta.X, -delta.Y) * ScrollSensitivity;
        // Only Clamped is held at the edge here; Elastic may pass it, and LateUpdate then springs
        // it back.
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Grows ever more slowly with the pull and stays below the view's size, with the sign of the
    /// overshoot.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(overStretching);

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// The content's position at the end of the last LateUpdate, from which the drag speed is
    /// measured.
    /// </summary>
    private Vector2 _previousPosition;

    protected override void LateUpdate()
    {
        if (Content is null) return;
        // Unscaled time keeps the scrolling going while the game's time is slowed or paused.
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // Runs for an offset without velocity too, so content left past an edge by the wheel or a
        // resize is still brought back.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (Movement == MovementType.Elastic && offset[axis] != 0f)
                {
                    // Spring back to the edge over about the elasticity's time.
                    float speed = _velocity[axis];
                    float target = position[axis] + offset[axis];
                    position[axis] = Mathf.SmoothDamp(position[axis], target, ref speed, Elasticity, float.PositiveInfinity, dt);
                    // Tiny speeds are cut to zero here and in the inertia branch, as decay alone
                    // would only approach zero and keep this block running.
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    var v = _velocity; v[axis] = speed; _velocity = v;
                }
                else if (Inertia)
                {
                    var v = _velocity;
                    // Raising the rate to the power of dt makes the slowdown the same at any frame
                    // rate: two steps of 0.5 seconds equal one of 1.
                    v[axis] *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v[axis]) < 1f) v[axis] = 0f;
                    _velocity = v;
                    position[axis] += _velocity[axis] * dt;
                }
                else
                {
                    var v = _velocity; v[axis] = 0f; _velocity = v;
                }
            }
            if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        // The measured speed is blended in, so one jerky frame does not decide the throw: a move
        // of 10 in 0.02 seconds is 500 per second, of which a fifth is taken. The check on dt
        // prevents a division by zero.
        if (_dragging && Inertia && dt > 0f)
        {
            var newVelocity = (Content.AnchoredPosition - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, dt * 10f);
        }
        _previousPosition = Content.AnchoredPosition;
    }
}
