using Engine;
using Engine.UI;

/// <summary>What the link texts share: the clicked point in the text's own space.</summary>
internal static class LinkBoxes
{
    /// <summary>The event's screen point in the graphic's local space, through the press camera.</summary>
    public static Vector2 LocalPoint(Graphic g, Engine.EventSystems.PointerEventData e)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(g.RectTransform, e.Position, e.PressEventCamera, out var lp);
        return lp;
    }
}
