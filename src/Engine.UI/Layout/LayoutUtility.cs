namespace Engine.UI;

/// <summary>Reads the sizes an element asks for from the layout elements on its object.</summary>
public static class LayoutUtility
{
    private static readonly List<ILayoutElement> _elements = [];

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinWidth, 0f);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinHeight, 0f);
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleWidth, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleHeight, 0f);

    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.MinWidth, 0f), GetLayoutProperty(rect, static e => e.PreferredWidth, 0f));

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.MinHeight, 0f), GetLayoutProperty(rect, static e => e.PreferredHeight, 0f));

    // Element getters return stored values and never measure other elements, so one list serves.
    /// <summary>The value of the highest-priority enabled element that has one (0 or more); equal priorities take the largest.</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        if (rect is null) return 0f;
        float result = defaultValue;
        int priority = int.MinValue;
        rect.GameObject.GetComponents(_elements);
        foreach (var e in _elements)
        {
            if (e is Behaviour b && !b.IsActiveAndEnabled) continue;
            float v = property(e);
            if (v < 0f) continue;
            int p = e.LayoutPriority;
            if (p > priority)
            {
                result = v;
                priority = p;
            }
            else if (p == priority && v > result) result = v;
        }
        _elements.Clear();
        return result;
    }
}
