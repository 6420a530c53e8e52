namespace Engine.UI;

/// <summary>
/// The record a layout component keeps of the rectangles it drives and which of their properties;
/// it is cleared and written again at each layout pass. Main thread only.
/// </summary>
public sealed class DrivenRectTransformTracker
{
    private readonly List<(RectTransform rect, DrivenTransformProperties properties)> _driven = [];

    public void Add(RectTransform rect, DrivenTransformProperties properties)
    {
        for (int i = 0; i < _driven.Count; i++)
        {
            if (!ReferenceEquals(_driven[i].rect, rect)) continue;
            _driven[i] = (rect, _driven[i].properties | properties);
            return;
        }
        _driven.Add((rect, properties));
    }

    public void Clear() => _driven.Clear();

    /// <summary>The properties of <paramref name="rect"/> recorded as driven (None when it is not recorded).</summary>
    public DrivenTransformProperties Driven(RectTransform rect)
    {
        foreach (var (r, p) in _driven)
            if (ReferenceEquals(r, rect)) return p;
        return DrivenTransformProperties.None;
    }
}
