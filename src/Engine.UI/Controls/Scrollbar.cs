/*
 * Maps a value from 0 to 1 to the anchors of a handle inside its parent, the track, and maps drags
 * back to a value. Changes go through Set, which clamps, redraws by UpdateVisuals and raises
 * OnValueChanged if asked. OnBeginDrag stores where the handle was gripped, and OnDrag relies on
 * that offset.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>A draggable handle along a track: <see cref="Value"/> 0 to 1, the handle covering <see cref="Size"/> of the track, optionally in steps.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    public class ScrollEvent : UIEvent<float> { }

    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private Direction _direction = Direction.LeftToRight;
    [SerializeField] private float _value;
    [SerializeField] private float _size = 0.2f;
    [SerializeField] private int _numberOfSteps;
    /// <summary>
    /// Pointer minus handle centre at the start of the drag, so the handle does not jump to centre
    /// itself under the pointer.
    /// </summary>
    private Vector2 _offset;

    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction ScrollDirection { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public float Size { get => _size; set { _size = Mathf.Clamp01(value); UpdateVisuals(); } }
    public int NumberOfSteps { get => _numberOfSteps; set { _numberOfSteps = value; Set(_value, true); } }
    public ScrollEvent OnValueChanged { get; set; } = new();

    public float Value
    {
        get
        {
            float v = _value;
            // The field keeps the unrounded value and only the reading snaps: with 5 steps, 0.3
            // gives round(1.2) / 4 = 0.25. One step or fewer means a continuous bar.
            if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float input, bool notify)
    {
        float old = Value;
        _value = Mathf.Clamp01(input);
        UpdateVisuals();
        // Compares snapped values, so a drag within one step raises no event.
        if (notify && old != Value) OnValueChanged.Invoke(Value);
    }

    private void UpdateVisuals()
    {
        if (_handleRect is null) return;
        var min = Vector2.Zero; var max = Vector2.One;
        // The handle travels over what its size leaves free: value 0.25 and size 0.2 start at 0.2
        // and end at 0.4, or run from 0.6 to 0.8 when reversed.
        float start = Value * (1f - _size);
        if (Reversed) { min[Axis] = 1f - start - _size; max[Axis] = 1f - start; }
        else { min[Axis] = start; max[Axis] = start + _size; }
        _handleRect.AnchorMin = min;
        _handleRect.AnchorMax = max;
    }

    private RectTransform? Track => _handleRect?.Parent as RectTransform;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        _offset = Vector2.Zero;
        if (_handleRect is not null && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.Position, eventData.PressEventCamera, out var local))
            _offset = local - _handleRect.Rect.Center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable() || Track is not { } track) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out var local)) return;
        var r = track.Rect;
        // Goes from the pointer to the handle's centre, then back by half its anchored size,
        // giving its lower corner measured from the track's.
        var handleCorner = local - _offset - r.Position - (_handleRect!.Rect.Size - _handleRect.SizeDelta) * 0.5f;
        float remaining = r.Size[Axis] * (1f - _size);
        // A handle that fills the track has no travel, and dividing by it would fail. Otherwise, a
        // track of 200 with size 0.25 leaves 150, so a corner at 75 gives 0.5.
        if (remaining <= 0f) return;
        float v = handleCorner[Axis] / remaining;
        Set(Reversed ? 1f - v : v, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}
