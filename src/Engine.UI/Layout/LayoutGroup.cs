using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Base of the layout groups: collects the active children that take part, states the group's own
/// sizes from theirs and places them inside its padding, aligned by <see cref="ChildAlignment"/>.
/// Children are anchored to the group's upper-left corner while it controls them. Main thread only.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField] private RectOffset _padding = new();
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private readonly List<RectTransform> _rectChildren = [];
    private readonly float[] _totalMin = new float[2], _totalPreferred = new float[2], _totalFlexible = new float[2];
    private Rect _lastRect;

    public RectOffset Padding { get => _padding; set { _padding = value ?? new RectOffset(); SetDirty(); } }

    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    public RectTransform RectTransform => (RectTransform)Transform;

    protected List<RectTransform> RectChildren => _rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i) is not RectTransform child || !child.GameObject.ActiveInHierarchy) continue;
            bool ignored = false;
            foreach (var c in child.GameObject.GetComponents<ILayoutIgnorer>())
                if (c is not Behaviour b || b.IsActiveAndEnabled) ignored |= c.IgnoreLayout;
            if (!ignored) _rectChildren.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float MinWidth => _totalMin[0];
    public virtual float PreferredWidth => _totalPreferred[0];
    public virtual float FlexibleWidth => _totalFlexible[0];
    public virtual float MinHeight => _totalMin[1];
    public virtual float PreferredHeight => _totalPreferred[1];
    public virtual float FlexibleHeight => _totalFlexible[1];
    public virtual int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => _totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMin[axis] = totalMin;
        _totalPreferred[axis] = totalPreferred;
        _totalFlexible[axis] = totalFlexible;
    }

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts on an axis, after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = RectTransform.Rect.Size[axis];
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0 for left or upper, 0.5 for centre, 1 for right or lower.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Places a child at <paramref name="pos"/> from the group's left (axis 0) or top (axis 1) edge, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxis(rect, axis, pos, rect.SizeDelta[axis]);

    /// <summary>Places and sizes a child along an axis, anchored to the group's upper-left corner.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        if (rect is null) return;
        rect.AnchorMin = Vector2.Up;
        rect.AnchorMax = Vector2.Up;
        var delta = rect.SizeDelta;
        delta[axis] = size;
        rect.SizeDelta = delta;
        var p = rect.AnchoredPosition;
        p[axis] = axis == 0 ? pos + size * rect.Pivot[axis] : -pos - size * (1f - rect.Pivot[axis]);
        rect.AnchoredPosition = p;
    }

    protected void SetDirty()
    {
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>Marks the group when its rectangle changed since the last canvas update.</summary>
    internal void CheckRect()
    {
        var r = RectTransform.Rect;
        if (r.Equals(_lastRect)) return;
        _lastRect = r;
        SetDirty();
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    protected override void OnTransformChildrenChanged() => SetDirty();

    protected override void OnCanvasHierarchyChanged() => SetDirty();
}
