/*
 * Value changes meet in Set, which clamps, stores, redraws and, if asked, raises OnValueChanged. A
 * press or drag goes through UpdateDrag to NormalizedValue and on to Value, so it notifies;
 * changes to the limits, whole-number mode and enabling go in silently. Axis and Reversed reduce
 * the four directions to an index and a flip, used alike for drawing and for reading the pointer.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (optionally whole numbers),
/// shown by stretching its fill rectangle and placing its handle; pressing or dragging inside its
/// rectangle sets the value from the pointer's position along the direction.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    public class SliderEvent : UIEvent<float> { }

    [SerializeField] private float _minValue, _maxValue = 1f, _value;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private Direction _direction = Direction.LeftToRight;

    [SerializeField] private RectTransform? _fillRect;

    public RectTransform? FillRect { get => _fillRect; set => _fillRect = value; }
    [SerializeField] private RectTransform? _handleRect;

    public RectTransform? HandleRect { get => _handleRect; set => _handleRect = value; }
    public SliderEvent OnValueChanged { get; set; } = new();

    public Direction SliderDirection { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, false); } }
    /// <summary>
    /// Narrowing the range overwrites the stored value: 8 becomes 5 when the maximum drops to 5,
    /// and raising it again does not bring 8 back.
    /// </summary>
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, false); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, false); } }

    public float Value { get => _wholeNumbers ? MathF.Round(_value) : _value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, Value);
        set => Value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the limits are sorted first
        // and may be given in reverse.
        v = Math.Clamp(v, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        // An unchanged value still redraws, because the range may have moved: with a minimum of 0,
        // 5 goes from half to a quarter when the maximum rises from 10 to 20.
        if (_value == v) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect is { } fill)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // Reversed fills grow from the far end: at n = 0.25 the anchors run from 0.75 to 1.
            if (Reversed) min[Axis] = 1f - n; else max[Axis] = n;
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { } handle)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float p = Reversed ? 1f - n : n;
            min[Axis] = p;
            max[Axis] = p;
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private void UpdateDrag(PointerEventData e)
    {
        // Anchors are fractions of the parent's rectangle, so measuring in that same rectangle
        // keeps the handle under the pointer.
        var area = (HandleRect?.Parent as RectTransform) ?? (FillRect?.Parent as RectTransform) ?? (RectTransform)Transform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, e.PressEventCamera, out var local)) return;
        var r = area.Rect;
        float size = r.Size[Axis];
        if (size <= 0f) return;
        // In an area starting at -50 and 200 wide, a local 0 gives t = 0.25.
        float t = Mathf.Clamp01((local[Axis] - r.Position[Axis]) / size);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsActive() && IsInteractable()) UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (IsActive() && IsInteractable()) UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings a serialized value into range and draws it, without raising the event.
        Set(_value, false);
    }
}
