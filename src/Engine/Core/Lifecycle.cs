namespace Engine;

/// <summary>Walks trees of scene objects to run activation, destruction and hierarchy callbacks. Main thread only.</summary>
internal static class Lifecycle
{
    internal static void Refresh(Component c) => c.RefreshActivation();

    /// <summary>Brings every component of the tree in line with its activation, parents first.</summary>
    internal static void RefreshTree(Transform root)
    {
        if (root.IsDestroyed) return;
        foreach (var c in root.GameObject.Components.ToArray()) c.RefreshActivation();
        foreach (var child in root.Children.ToArray())
        {
            if (ReferenceEquals(child.Parent, root)) RefreshTree(child);
        }
    }

    /// <summary>Disables the whole tree, then runs its destroy callbacks, then takes it out of the scene.</summary>
    internal static void DestroyTree(GameObject go)
    {
        var objects = new List<GameObject>();
        Collect(go.Transform, objects);
        foreach (var o in objects) o.MarkDestroying();
        foreach (var o in objects)
        {
            foreach (var c in o.Components.ToArray()) c.TeardownDisable();
        }
        foreach (var o in objects)
        {
            foreach (var c in o.Components.ToArray()) c.TeardownDestroy();
        }
        var parent = go.Transform.Parent;
        go.Transform.Detach();
        // anything added under the tree by its own callbacks goes with it
        objects.Clear();
        Collect(go.Transform, objects);
        foreach (var o in objects)
        {
            foreach (var c in o.Components) c.MarkDestroyed();
            o.MarkDestroyed();
        }
        SceneGraph.MarkDirty();
        if (parent is not null && !parent.IsDestroyed) NotifyChildrenChanged(parent);
    }

    private static void Collect(Transform t, List<GameObject> into)
    {
        into.Add(t.GameObject);
        foreach (var child in t.Children) Collect(child, into);
    }

    internal static void NotifyParentChanged(Transform t)
    {
        t.RunParentChanged();
        foreach (var c in t.GameObject.Components.ToArray())
        {
            if (c is Behaviour { Awakened: true } b && !b.IsDestroyed) b.RunTransformParentChanged();
        }
        foreach (var child in t.Children.ToArray()) NotifyParentChanged(child);
    }

    internal static void NotifyChildrenChanged(Transform t)
    {
        t.RunChildrenChanged();
        foreach (var c in t.GameObject.Components.ToArray())
        {
            if (c is Behaviour { Awakened: true } b && !b.IsDestroyed) b.RunTransformChildrenChanged();
        }
    }
}
