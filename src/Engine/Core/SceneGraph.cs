/*
 * Holds the state that drives a scene: the root transforms from which hierarchy walks begin, the
 * registered behaviours, the starts waiting to run and the destructions with their due times. Work
 * is queued by QueueStart and ScheduleDestroy and carried out when RunStarts and
 * RunPendingDestroys are called, in rounds, because callbacks may queue more. Passes over
 * behaviours go through Snapshot, which rebuilds a cached array after Register or MarkDirty has
 * flagged a change. Searches by name or tag walk down from Roots instead.
 */
namespace Engine;

/// <summary>
/// The scene's bookkeeping: ordered roots, behaviours in creation order, starts to run and
/// pending destructions. Main thread only.
/// </summary>
internal static class SceneGraph
{
    private static readonly List<Behaviour> _behaviours = new();
    private static readonly List<Behaviour> _pendingStart = new();
    private static readonly List<(EngineObject Target, double Due)> _pendingDestroy = new();
    private static Behaviour[] _snapshot = Array.Empty<Behaviour>();
    private static bool _behavioursDirty;

    internal static List<Transform> Roots { get; } = new();

    internal static void AddRoot(Transform t) => Roots.Add(t);

    internal static void RemoveRoot(Transform t) => Roots.Remove(t);

    internal static void Register(Behaviour b)
    {
        _behaviours.Add(b);
        _behavioursDirty = true;
    }

    internal static void QueueStart(Behaviour b) => _pendingStart.Add(b);

    /// <summary>Runs the pending starts; starts queued by a start run in the same pass.</summary>
    internal static void RunStarts()
    {
        // The cap of 64 rounds keeps starts that go on queueing starts from hanging the pass; what
        // is left stays queued for the next call.
        for (var round = 0; round < 64 && _pendingStart.Count > 0; round++)
        {
            var batch = _pendingStart.ToArray();
            // Cleared before the batch runs, so that starts queued meanwhile land in the next
            // round and are not lost.
            _pendingStart.Clear();
            foreach (var b in batch)
            {
                // a behaviour disabled before its start is queued again by its next enable
                if (b.IsDestroyed || b.Started || !b.Live) continue;
                b.RunStart();
            }
        }
    }

    /// <summary>Behaviours live at the time of the call, in creation order; later additions wait for the next pass.</summary>
    internal static ReadOnlySpan<Behaviour> Snapshot()
    {
        if (_behavioursDirty)
        {
            _behaviours.RemoveAll(b => b.IsDestroyed);
            // A new array is made rather than the old one refilled, so a pass still looping over
            // an earlier span is not disturbed.
            _snapshot = _behaviours.ToArray();
            _behavioursDirty = false;
        }
        return _snapshot;
    }

    /// <summary>
    /// Needed after behaviours are destroyed, as DestroyTree does: the next Snapshot then drops
    /// them.
    /// </summary>
    internal static void MarkDirty() => _behavioursDirty = true;

    internal static void ForEachLive(Action<Behaviour> action)
    {
        foreach (var b in Snapshot())
        {
            // Checked again for each behaviour, as an earlier action in the same pass may have
            // disabled or destroyed it.
            if (b.Live && !b.IsDestroyed) action(b);
        }
    }

    internal static void ScheduleDestroy(EngineObject target, float delay)
    {
        // A delay of zero or less is due at once, whatever the clock says. At elapsed time 10, a
        // delay of 2.5 gives 12.5.
        var due = delay > 0f ? Time.ElapsedPrecise + delay : double.NegativeInfinity;
        _pendingDestroy.Add((target, due));
    }

    /// <summary>Destroys what is due; destructions asked for by destroy callbacks run in the same pass.</summary>
    internal static void RunPendingDestroys()
    {
        // Read once, so that all rounds of the pass judge by the same time.
        var now = Time.ElapsedPrecise;
        for (var round = 0; round < 64 && _pendingDestroy.Count > 0; round++)
        {
            var due = new List<EngineObject>();
            for (var i = 0; i < _pendingDestroy.Count;)
            {
                var (target, at) = _pendingDestroy[i];
                // Targets already destroyed leave the list before their time comes, and go through
                // DestroyNow with the rest.
                if (at <= now || target.IsDestroyed)
                {
                    due.Add(target);
                    // The next entry slides into slot i, so the index stays put here.
                    _pendingDestroy.RemoveAt(i);
                }
                else
                {
                    i++;
                }
            }
            if (due.Count == 0) break;
            foreach (var target in due)
            {
                // Caught per target: the whole batch has already left the pending list, so one
                // failure must not keep the others from being destroyed.
                try
                {
                    target.DestroyNow();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    internal static GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            // "/A/B/C" gives root name "A" and rest "B/C"; "/A" leaves the rest empty and matches
            // roots alone.
            var path = nameOrPath.TrimStart('/');
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            var rest = slash < 0 ? string.Empty : path[(slash + 1)..];
            foreach (var root in Roots)
            {
                if (root.GameObject.Name != rootName) continue;
                var t = rest.Length == 0 ? root : root.Find(rest);
                // A root with the right name but no active object at the path does not end the
                // search; a later root of the same name may have one.
                if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var root in Roots.ToArray())
        {
            var found = FindByName(root, nameOrPath);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindByName(Transform t, string name)
    {
        // An inactive object hides its whole subtree from the search.
        if (!t.GameObject.ActiveSelf || t.IsDestroyed) return null;
        if (t.GameObject.Name == name) return t.GameObject;
        foreach (var child in t.Children)
        {
            var found = FindByName(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    internal static IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        var stack = new Stack<Transform>();
        // Pushed last to first, so that they pop in order. An object comes before its children,
        // and its whole subtree before its next sibling.
        for (var i = Roots.Count - 1; i >= 0; i--) stack.Push(Roots[i]);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.IsDestroyed || (!includeInactive && !t.GameObject.ActiveSelf)) continue;
            yield return t.GameObject;
            for (var i = t.Children.Count - 1; i >= 0; i--) stack.Push(t.Children[i]);
        }
    }

    internal static GameObject? FindWithTag(string tag) => AllObjects(false).FirstOrDefault(g => g.CompareTag(tag));

    internal static GameObject[] FindAllWithTag(string tag) => AllObjects(false).Where(g => g.CompareTag(tag)).ToArray();

    /// <summary>Forgets the whole scene without callbacks (tests start from nothing).</summary>
    internal static void Clear()
    {
        foreach (var go in AllObjects(true).ToArray())
        {
            foreach (var c in go.Components) c.MarkDestroyed();
            go.MarkDestroyed();
        }
        Roots.Clear();
        _behaviours.Clear();
        _pendingStart.Clear();
        _pendingDestroy.Clear();
        // A fresh array, so a pass already running keeps its own and skips what is now destroyed.
        _snapshot = Array.Empty<Behaviour>();
        _behavioursDirty = false;
    }
}
