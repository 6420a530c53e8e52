namespace Engine.EventSystems;

/// <summary>
/// The pointer input module: the mouse's left button is pointer -1, touches are their finger ids.
/// Per pointer and frame: raycast, enter and exit, press (down handler, else click handler, up the
/// chain), drag once the pointer moved past the drag threshold (which cancels the click), release
/// (up, then click when the release lands on the pressed object, or drop), end of drag, and scroll
/// to the first scroll handler up the chain. Main thread only.
/// </summary>
public class StandaloneInputModule : BaseInputModule
{
    public const int MouseLeftId = -1;

    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private Vector2 _lastMouse;
    private bool _mouseKnown;

    /// <summary>Seconds within which a second press counts as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    /// <summary>Process the mouse even when touches are present.</summary>
    public bool ForceModuleActive { get; set; }

    /// <summary>The event data of a pointer, if this module has seen it.</summary>
    public bool TryGetPointerData(int pointerId, out PointerEventData? data) => _pointers.TryGetValue(pointerId, out data);

    /// <summary>The last event data of the mouse's left button, or none.</summary>
    protected PointerEventData? GetLastPointerEventData(int pointerId) => _pointers.TryGetValue(pointerId, out var d) ? d : null;

    public override bool IsPointerOverGameObject(int pointerId) =>
        _pointers.TryGetValue(pointerId, out var d) && d.PointerEnter is not null && d.PointerEnter;

    private PointerEventData Data(int id)
    {
        if (!_pointers.TryGetValue(id, out var d))
        {
            d = new PointerEventData(EventSystem) { PointerId = id };
            _pointers[id] = d;
        }
        d.Reset();
        return d;
    }

    public override void Process()
    {
        bool touched = false;
        // the mouse standing in for a finger stays the mouse here
        int touches = Input.TouchesFromMouse ? 0 : Input.TouchCount;
        for (int i = 0; i < touches; i++)
        {
            var touch = Input.GetTouch(i);
            ProcessPointer(Data(touch.FingerId), touch.Position, touch.Position - touch.DeltaPosition,
                touch.Phase == TouchPhase.Began, touch.Phase is TouchPhase.Ended or TouchPhase.Canceled, Vector2.Zero, true);
            touched = true;
        }
        if (touched && !ForceModuleActive) return;
        var mouse = Input.MousePosition;
        var last = _mouseKnown ? _lastMouse : mouse;
        _lastMouse = mouse;
        _mouseKnown = true;
        ProcessPointer(Data(MouseLeftId), mouse, last, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.MouseScrollDelta, false);
    }

    private void ProcessPointer(PointerEventData data, Vector2 position, Vector2 previous, bool pressed, bool released, Vector2 scroll, bool touch)
    {
        data.Position = position;
        data.Delta = position - previous;
        data.ScrollDelta = scroll;
        data.Button = PointerEventData.InputButton.Left;
        EventSystem.RaycastAll(data, RaycastResultCache);
        var hit = FindFirstRaycast(RaycastResultCache);
        data.PointerCurrentRaycast = hit;
        RaycastResultCache.Clear();
        var over = hit.GameObject;

        if (pressed) Press(data, over);
        if (released) Release(data, over, touch);
        if (touch && released)
        {
            HandlePointerExitAndEnter(data, null);
            _pointers.Remove(data.PointerId);
            return;
        }
        if (!released) HandlePointerExitAndEnter(data, over);
        Drag(data);
        if (scroll.SqrMagnitude > 0f)
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(over);
            ExecuteEvents.ExecuteHierarchy(handler, data, ExecuteEvents.ScrollHandler);
        }
    }

    private void Press(PointerEventData data, GameObject? over)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        // A press somewhere else than the selection's object deselects it.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectable, EventSystem.CurrentSelectedGameObject)) EventSystem.SetSelectedGameObject(null, data);
        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.UnscaledElapsed;
        if (pressed is not null && ReferenceEquals(pressed, data.LastPress) && now - data.ClickTime < DoubleClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.SetPress(pressed);
        data.RawPointerPress = over;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private void Release(PointerEventData data, GameObject? over, bool touch)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        else if (data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
        data.EligibleForClick = false;
        data.SetPress(null);
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
        if (!touch && !ReferenceEquals(over, data.PointerEnter))
        {
            HandlePointerExitAndEnter(data, null);
            HandlePointerExitAndEnter(data, over);
        }
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag is null || !data.PointerDrag) return;
        if (!data.IsPointerMoving() && !data.Dragging) return;
        if (!data.Dragging && ShouldStartDrag(data.PressPosition, data.Position, EventSystem.PixelDragThreshold, data.UseDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging || !data.IsPointerMoving()) return;
        // Once dragging, the press can no longer end in a click.
        if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.SetPress(null);
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    private static bool ShouldStartDrag(Vector2 press, Vector2 current, float threshold, bool useThreshold) =>
        !useThreshold || (press - current).SqrMagnitude >= threshold * threshold;

    public override void DeactivateModule()
    {
        foreach (var d in _pointers.Values) HandlePointerExitAndEnter(d, null);
        _pointers.Clear();
        EventSystem.SetSelectedGameObject(null);
    }

    /// <summary>The object the current raycast of the pointer's last event data hit; none without data.</summary>
    protected GameObject? CurrentRaycastObject(int pointerId) =>
        _pointers.TryGetValue(pointerId, out var d) ? d.PointerCurrentRaycast.GameObject : null;
}
