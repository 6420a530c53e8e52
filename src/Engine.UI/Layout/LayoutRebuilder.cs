using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Layout rebuilds: an element marked for rebuild names its layout root (the highest ancestor chain
/// of layout groups above it), and the canvas update rebuilds each root once: sizes are measured
/// bottom-up and placed top-down, the horizontal axis first, then the vertical (widths can decide
/// heights, as in wrapped text). Main thread only.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> _marked = [];
    private static readonly List<Component> _components = [];
    private static readonly List<ILayoutElement> _elements = [];
    private static readonly List<ILayoutController> _controllers = [];

    internal static void Reset() => _marked.Clear();

    /// <summary>Queues the layout root of <paramref name="rect"/> for the next canvas update.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        var root = rect;
        while (root.Parent is RectTransform parent && HasEnabled<ILayoutGroup>(parent)) root = parent;
        if (ReferenceEquals(root, rect) && !HasEnabled<ILayoutController>(root)) return;
        if (!_marked.Contains(root)) _marked.Add(root);
    }

    /// <summary>Rebuilds the layout below <paramref name="layoutRoot"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot is null || layoutRoot.IsDestroyed) return;
        Calculate(layoutRoot, 0);
        Control(layoutRoot, 0);
        Calculate(layoutRoot, 1);
        Control(layoutRoot, 1);
    }

    internal static void RebuildMarked()
    {
        // A rebuild may mark further roots (a fitter resizing a parent's child); they are taken in the same pass.
        for (int i = 0; i < _marked.Count && i < 1000; i++)
        {
            var root = _marked[i];
            if (root && root.GameObject.ActiveInHierarchy) ForceRebuildLayoutImmediate(root);
        }
        _marked.Clear();
    }

    private static bool HasEnabled<T>(RectTransform rect) where T : class
    {
        rect.GameObject.GetComponents(_components);
        bool found = false;
        foreach (var c in _components)
            if (c is T && c is Behaviour b && b.IsActiveAndEnabled) { found = true; break; }
        _components.Clear();
        return found;
    }

    private static void Calculate(RectTransform rect, int axis)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        // Children first: a group's input depends on its children's.
        if (HasEnabled<ILayoutGroup>(rect))
            for (int i = 0; i < rect.ChildCount; i++)
                if (rect.GetChild(i) is RectTransform child) Calculate(child, axis);
        rect.GameObject.GetComponents(_elements);
        int count = _elements.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _elements[i];
            if (e is Behaviour b && !b.IsActiveAndEnabled) continue;
            if (axis == 0) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
            // An element's calculation may have refilled the shared list for a nested measurement.
            if (_elements.Count != count) rect.GameObject.GetComponents(_elements);
        }
        _elements.Clear();
    }

    private static void Control(RectTransform rect, int axis)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        rect.GameObject.GetComponents(_controllers);
        if (_controllers.Count == 0) return;
        var controllers = _controllers.ToArray();
        _controllers.Clear();
        // A self controller sizes its own rectangle before a group places the children in it.
        foreach (var pass in (ReadOnlySpan<bool>)[true, false])
            foreach (var c in controllers)
            {
                if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
                if ((c is ILayoutSelfController) != pass) continue;
                if (axis == 0) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
            }
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child) Control(child, axis);
    }
}
