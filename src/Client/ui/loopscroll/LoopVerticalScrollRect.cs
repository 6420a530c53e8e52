/*
 * Measures a loop list along Y for its base class and decides at which end rows are added or
 * removed. UpdateItems compares the view's edges with the content's and returns whether the
 * content changed.
 */
namespace Engine.UI;

/// <summary>A loop list of rows stacked downwards.</summary>
public class LoopVerticalScrollRect : LoopScrollRect
{
    public LoopVerticalScrollRect() => directionSign = -1;

    protected override float GetSize(RectTransform item)
    {
        // Spacing counts as part of the row: a 40-high row with spacing 4 gives 44. A grid's cell
        // height takes precedence over measuring.
        float size = contentSpacing;
        if (m_GridLayout is not null) return size + m_GridLayout.CellSize.Y;
        return size + (item.GameObject.ActiveInHierarchy ? LayoutUtility.GetPreferredHeight(item) : item.Rect.Height);
    }

    protected override float GetDimension(Vector2 vector) => vector.Y;

    protected override Vector2 GetVector(float value) => new(0f, value);

    // Grows within 1 unit of an end; shrinks only beyond the threshold.
    protected override bool UpdateItems(Rect viewBounds, Rect contentBounds)
    {
        // The gap between the two limits stops a row from flickering: with a threshold of 100, a
        // view bottom 0.5 above the content's adds a row, one 50 above changes nothing, and one
        // 101 above removes a row.
        bool changed = false;
        if (viewBounds.YMin < contentBounds.YMin + 1f) changed |= Grew(NewItemAtEnd());
        else if (viewBounds.YMin > contentBounds.YMin + threshold) changed |= DeleteItemAtEnd() > 0f;
        if (viewBounds.YMax > contentBounds.YMax - 1f) changed |= Grew(NewItemAtStart());
        else if (viewBounds.YMax < contentBounds.YMax - threshold) changed |= DeleteItemAtStart() > 0f;
        return changed;
    }
}
