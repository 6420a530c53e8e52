/*
 * Holds the data passed from input modules and raycasters to event handlers. A PointerEventData
 * keeps one pointer's hover, press and drag state, while RaycastResult records one hit with the
 * keys EventSystem sorts by. Selection is not stored here: SelectedObject reads and writes it
 * through the event system.
 */
namespace Engine.EventSystems;

/// <summary>What every UI event carries: the event system, and whether a handler used it up.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    public GameObject? SelectedObject
    {
        get => EventSystem?.CurrentSelectedGameObject;
        // Passes this event on, so the select and deselect handlers receive the same data object.
        // Without an event system the assignment does nothing.
        set => EventSystem?.SetSelectedGameObject(value, this);
    }

    public BaseInputModule? CurrentInputModule => EventSystem?.CurrentInputModule;
}

/// <summary>One pointer's state (the mouse is -1 for its left button, touches their finger id), positions in screen pixels.</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int PointerId { get; set; } = -1;
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public float ClickTime { get; set; }
    public int ClickCount { get; set; }
    public bool EligibleForClick { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public bool Dragging { get; set; }
    public InputButton Button { get; set; }
    public GameObject? PointerEnter { get; set; }
    public GameObject? PointerPress { get; set; }
    public GameObject? LastPress { get; internal set; }
    public GameObject? RawPointerPress { get; set; }
    public GameObject? PointerDrag { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    /// <summary>
    /// The objects the pointer is over, ancestors included;
    /// BaseInputModule.HandlePointerExitAndEnter fills and empties it.
    /// </summary>
    public List<GameObject> Hovered { get; } = [];

    /// <summary>
    /// Null when the current raycast has no module, as with a default result.
    /// </summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.SqrMagnitude > 0f;
    public bool IsScrolling() => ScrollDelta.SqrMagnitude > 0f;

    internal void SetPress(GameObject? press)
    {
        // LastPress changes only when the pressed object does: after a press on A, setting null
        // makes LastPress A, and pressing A again makes it null.
        if (!ReferenceEquals(press, PointerPress)) LastPress = PointerPress;
        PointerPress = press;
    }

    public override string ToString() => $"pointer {PointerId} at {Position} press {PointerPress?.Name ?? "none"} drag {PointerDrag?.Name ?? "none"}";
}

/// <summary>A hit of a raycaster: the object, who found it, and its place in the drawing order.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public BaseRaycaster? Module;
    public float Distance;
    /// <summary>
    /// The last tie-breaker in the sort, lower first, whereas a higher Depth comes first.
    /// </summary>
    public float Index;
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => Module is not null && GameObject is not null && GameObject;

    /// <summary>
    /// Resets the struct it is called on; called on a property such as PointerCurrentRaycast it
    /// would clear only a copy.
    /// </summary>
    public void Clear() => this = default;
}
