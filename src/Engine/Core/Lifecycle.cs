using System.Buffers;

namespace Engine;

/// <summary>Walks trees of scene objects to run activation, destruction and hierarchy callbacks. Main thread only.</summary>
internal static class Lifecycle
{
    internal static void Refresh(Component c) => c.RefreshActivation();

    /// <summary>Brings every component of the tree in line with its activation, parents first.</summary>
    internal static void RefreshTree(Transform root)
    {
        if (root.IsDestroyed) return;
        // Copies, as callbacks may add or remove components and children; pooled, as lists recycle
        // their cells by switching them off and on every frame.
        var components = Snapshot(root.GameObject.Components, out int n);
        try
        {
            for (int i = 0; i < n; i++) components[i].RefreshActivation();
        }
        finally
        {
            Return(components, n);
        }
        var children = Snapshot(root.Children, out int m);
        try
        {
            for (int i = 0; i < m; i++)
            {
                if (ReferenceEquals(children[i].Parent, root)) RefreshTree(children[i]);
            }
        }
        finally
        {
            Return(children, m);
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
        // Snapshots in pooled arrays: callbacks may change the lists, and re-parenting (pools) is frequent.
        var components = Snapshot(t.GameObject.Components, out int n);
        for (int i = 0; i < n; i++)
        {
            if (components[i] is Behaviour { Awakened: true } b && !b.IsDestroyed) b.RunTransformParentChanged();
        }
        Return(components, n);
        var children = Snapshot(t.Children, out int m);
        for (int i = 0; i < m; i++) NotifyParentChanged(children[i]);
        Return(children, m);
    }

    private static T[] Snapshot<T>(IReadOnlyList<T> list, out int count)
    {
        count = list.Count;
        if (count == 0) return [];
        var copy = ArrayPool<T>.Shared.Rent(count);
        for (int i = 0; i < count; i++) copy[i] = list[i];
        return copy;
    }

    private static void Return<T>(T[] copy, int count)
    {
        if (copy.Length == 0) return;
        Array.Clear(copy, 0, count);
        ArrayPool<T>.Shared.Return(copy);
    }

    internal static void NotifyChildrenChanged(Transform t)
    {
        t.RunChildrenChanged();
        var components = Snapshot(t.GameObject.Components, out int n);
        for (int i = 0; i < n; i++)
        {
            if (components[i] is Behaviour { Awakened: true } b && !b.IsDestroyed) b.RunTransformChildrenChanged();
        }
        Return(components, n);
    }
}
