/*
 * Each method passes its event to the counterpart on the EventDelegateBase in eventDelegateBase,
 * adding this component's own GameObject. The receiver needs that object to choose the script
 * function, by the object's name or its cell's call name. Without a live receiver the event is
 * dropped.
 */
using Engine;
using Engine.EventSystems;

namespace QVFramework.FastUI;

/// <summary>Forwards the events its object's event trigger hands it, with its own object, to the view it points at.</summary>
public class EventDecorate : Behaviour
{
    [SerializeField] public EventDelegateBase? eventDelegateBase;

    /// <summary>
    /// Turns a destroyed receiver into a real null, because the ?. operator in the methods below
    /// tests only the reference.
    /// </summary>
    private EventDelegateBase? Receiver => eventDelegateBase is not null && eventDelegateBase ? eventDelegateBase : null;

    /// <summary>
    /// For an object named Buy without a call name, the receiver looks up OnClick_Buy.
    /// </summary>
    public void EventTriggerCall(BaseEventData data) => Receiver?.EventTriggerCall(data, GameObject);
    public void EventTriggerPressDownCall(BaseEventData data) => Receiver?.EventTriggerPressDownCall(data, GameObject);
    public void EventTriggerPressUpCall(BaseEventData data) => Receiver?.EventTriggerPressUpCall(data, GameObject);
    public void EventTriggerBeginDragCall(BaseEventData data) => Receiver?.EventTriggerBeginDragCall(data, GameObject);
    public void EventTriggerDragCall(BaseEventData data) => Receiver?.EventTriggerDragCall(data, GameObject);
    public void EventTriggerEndDragCall(BaseEventData data) => Receiver?.EventTriggerEndDragCall(data, GameObject);
    public void EventTriggerSelectCall(BaseEventData data) => Receiver?.EventTriggerSelectCall(data, GameObject);
    public void EventTriggerDelsectCall(BaseEventData data) => Receiver?.EventTriggerDeselectCall(data, GameObject);
    public void EventTriggerPointerEnterCall(BaseEventData data) => Receiver?.EventTriggerPointerEnterCall(data, GameObject);
    public void EventTriggerPointerExitCall(BaseEventData data) => Receiver?.EventTriggerPointerExitCall(data, GameObject);
}
