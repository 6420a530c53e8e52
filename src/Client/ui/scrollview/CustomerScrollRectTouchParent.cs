/*
 * Looks up a scroll rect among the ancestors when first enabled, then relays begin, drag and end
 * events to it; without one the events are dropped.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>Passes the drags of an element inside a scroll rect on to the nearest enclosing scroll rect.</summary>
public class CustomerScrollRectTouchParent : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? parentScrollRect;
    private bool _looked;

    protected override void OnEnable()
    {
        // The search happens once, even if it finds nothing, so a later move under another scroll
        // rect keeps the old target.
        if (_looked) return;
        _looked = true;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var rect = t.GetComponent<ScrollRect>();
            if (rect is null) continue;
            parentScrollRect = rect;
            break;
        }
    }

    public void OnBeginDrag(PointerEventData eventData) => parentScrollRect?.OnBeginDrag(eventData);

    public void OnDrag(PointerEventData eventData) => parentScrollRect?.OnDrag(eventData);

    public void OnEndDrag(PointerEventData eventData) => parentScrollRect?.OnEndDrag(eventData);
}
