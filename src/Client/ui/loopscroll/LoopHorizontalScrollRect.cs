/*
 * Supplies the x-axis answers, such as item width and the horizontal item update, that the
 * LoopScrollRect base asks its variants for.
 */
namespace Engine.UI;

/// <summary>A loop list of columns stacked to the right.</summary>
public class LoopHorizontalScrollRect : LoopScrollRect
{
    public LoopHorizontalScrollRect() => directionSign = 1;

    protected override float GetSize(RectTransform item)
    {
        float size = contentSpacing;
        if (m_GridLayout is not null) return size + m_GridLayout.CellSize.X;
        // An inactive item is measured by its present rectangle, not by its preferred layout
        // width.
        return size + (item.GameObject.ActiveInHierarchy ? LayoutUtility.GetPreferredWidth(item) : item.Rect.Width);
    }

    protected override float GetDimension(Vector2 vector) => vector.X;

    protected override Vector2 GetVector(float value) => new(-value, 0f);

    protected override bool UpdateItems(Rect viewBounds, Rect contentBounds) => UpdateItemsHorizontally(viewBounds, contentBounds);
}
