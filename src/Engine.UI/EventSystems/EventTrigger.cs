/*
 * Routes UI events to callbacks listed as data instead of written as handler classes. Each handler
 * method passes its event kind to Run, which invokes the matching entries with the same event
 * data. Callbacks are UIEvents, so persistent listeners run first and a throwing listener is
 * logged without stopping later listeners or entries.
 */
using Engine.UI;

namespace Engine.EventSystems;

/// <summary>The kinds of event an event trigger entry answers.</summary>
public enum EventTriggerType
{
    PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4, Drag = 5, Drop = 6, Scroll = 7,
    UpdateSelected = 8, Select = 9, Deselect = 10, Move = 11, InitializePotentialDrag = 12, BeginDrag = 13, EndDrag = 14,
    Submit = 15, Cancel = 16,
}

/// <summary>
/// Receives every kind of UI event and calls the entries listed for it, in list order. As it
/// handles them all, it also takes drags and scrolls that would otherwise go to a scroll view
/// further up (a trigger swallows them even without entries of that kind).
/// </summary>
public class EventTrigger : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    public class TriggerEvent : UIEvent<BaseEventData> { }

    public class Entry
    {
        /// <summary>
        /// An entry that sets no kind answers clicks.
        /// </summary>
        public EventTriggerType EventId { get; set; } = EventTriggerType.PointerClick;
        public TriggerEvent Callback { get; set; } = new();
    }

    public List<Entry> Triggers { get; set; } = [];

    /// <summary>
    /// Calls all entries of the given kind, not just the first, and does not look at Used, so one
    /// callback cannot hold back the next.
    /// </summary>
    private void Run(EventTriggerType id, BaseEventData data)
    {
        // The copy lets a callback add or remove entries; such changes take effect from the next
        // event.
        foreach (var e in Triggers.ToArray())
            if (e.EventId == id) e.Callback.Invoke(data);
    }

    /// <summary>
    /// An override of any of these handlers must call the base method, or the entries for that kind
    /// stay silent.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
    /// <summary>
    /// Runs on each tick of the event system while this object is selected. The event system reuses
    /// one data object for it and resets it each time, so callbacks should not keep it.
    /// </summary>
    public virtual void OnUpdateSelected(BaseEventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);
    /// <summary>
    /// When raised by SetSelectedGameObject, this runs while the selection is still in progress, so
    /// a callback that selects another object is refused with a logged error.
    /// </summary>
    public virtual void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);
    /// <summary>
    /// Raised before the selection moves, so the event system still reports the old object as
    /// selected.
    /// </summary>
    public virtual void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Run(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Run(EventTriggerType.Cancel, eventData);
}
