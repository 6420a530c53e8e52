/*
 * Writes the size LayoutUtility reports for this object onto its own RectTransform, one axis per
 * call, and leaves an axis alone while its mode is Unconstrained. The property setters and
 * OnEnable go through SetDirty, which marks the rectangle for a layout rebuild, so no setter
 * resizes anything itself.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of the layout elements on its object (a text, a layout group).</summary>
[RequireComponent(typeof(RectTransform))]
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    [SerializeField] private FitMode _horizontalFit = FitMode.Unconstrained;
    [SerializeField] private FitMode _verticalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit { get => _horizontalFit; set { _horizontalFit = value; SetDirty(); } }
    public FitMode VerticalFit { get => _verticalFit; set { _verticalFit = value; SetDirty(); } }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rect = (RectTransform)Transform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        // The cast needs RectTransform.Axis to number its members as the callers here do, 0 for
        // horizontal and 1 for vertical.
        rect.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected void SetDirty()
    {
        // A change made while inactive marks nothing; OnEnable marks the rectangle later.
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild((RectTransform)Transform);
    }

    protected override void OnEnable() => SetDirty();
}
