/*
 * Holds sizes set by hand, which LayoutUtility reads back during a layout rebuild, and a flag that
 * makes a parent LayoutGroup skip the object. Each setter stores its value, then queues the layout
 * root through SetDirty, even when the value is unchanged.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Overrides the sizes an element states to its layout group (negative: no say), or leaves it out of the layout.</summary>
[RequireComponent(typeof(RectTransform))]
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    [SerializeField] private bool _ignoreLayout;
    /// <summary>
    /// Negative values are skipped, but 0 counts: a preferred width of 0 here beats a Text's 120 at
    /// priority 0, while -1 lets the 120 through.
    /// </summary>
    [SerializeField] private float _minWidth = -1f, _minHeight = -1f, _preferredWidth = -1f, _preferredHeight = -1f, _flexibleWidth = -1f, _flexibleHeight = -1f;
    /// <summary>
    /// Outranks Text and LayoutGroup, which state 0; equal priorities take the larger size.
    /// </summary>
    [SerializeField] private int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; SetDirty(); } }
    public float MinWidth { get => _minWidth; set { _minWidth = value; SetDirty(); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; SetDirty(); } }
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; SetDirty(); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; SetDirty(); } }
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; SetDirty(); } }
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; SetDirty(); } }
    public int LayoutPriority { get => _layoutPriority; set { _layoutPriority = value; SetDirty(); } }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    private void SetDirty()
    {
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild((RectTransform)Transform);
    }

    protected override void OnEnable() => SetDirty();
    /// <summary>
    /// Skips the IsActive check so the parent group still gets queued while this element is
    /// switching off.
    /// </summary>
    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild((RectTransform)Transform);
}
