/*
 * Forwards the begin, move and end of a drag on this card to the carousel view given through
 * SetScrollView. The calls are null-conditional, so until a view is set a drag goes no further
 * than the base trigger handling.
 */
using Engine;
using Engine.EventSystems;

/// <summary>Turns drags on a card into carousel drags; the template's own trigger entries run first.</summary>
public class UDragEnhanceView : EventTrigger
{
    public EnhanceScrollView? enhanceScrollView;

    public void SetScrollView(EnhanceScrollView view) => enhanceScrollView = view;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        enhanceScrollView?.OnDragEnhanceViewBegin(eventData.Position, false);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        enhanceScrollView?.OnDragEnhanceViewMove(eventData.Delta, eventData.Position);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        enhanceScrollView?.OnDragEnhanceViewEnd();
    }
}
