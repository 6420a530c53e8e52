namespace QVFramework;

/// <summary>
/// Integer-id events delivered at once, inside the post, to the id's listeners and then to those of
/// <see cref="QVEventType.event_logic"/>. Removal is lazy: marked listeners leave their list after
/// the next post of their id. Main thread only; no lock.
/// </summary>
public class QVEventManager : QVSingletion<QVEventManager>
{
    protected readonly Dictionary<int, List<QVEventListener>> mEventSet = new();

    public static QVEventListener addListener(int id, string? tag, QVEventListener.EventCallBack call) =>
        Instance._addListener(id, tag, call);

    public static QVEventListener addListener(QVEventType id, string? tag, QVEventListener.EventCallBack call) =>
        addListener((int)id, tag, call);

    public static bool removeListener(QVEventListener data) => Instance._removeListener(data);

    public static bool removeListener(int id, string? tag) => Instance._removeListener(id, tag);

    public static bool removeListener(QVEventType id, string? tag) => removeListener((int)id, tag);

    public static void removeAllListeners(int id) => Instance._removeAllListeners(id);

    public static void removeAllListeners(QVEventType id) => removeAllListeners((int)id);

    public static void postEvent(int id, object[] parms) => Instance._postEvent(id, parms);

    public static void postEvent(QVEventType typeId, object[] parms) => postEvent((int)typeId, parms);

    public QVEventListener _addListener(int id, string? tag, QVEventListener.EventCallBack call)
    {
        var listener = new QVEventListener(id, tag, call);
        _addListener(listener);
        return listener;
    }

    public void _addListener(QVEventListener data)
    {
        if (!mEventSet.TryGetValue(data.getEventId(), out var list))
        {
            list = new List<QVEventListener>();
            mEventSet[data.getEventId()] = list;
        }
        else if (!data.isRemoved() && data.hasTag())
        {
            // A tag names at most one live listener per id: the newest replaces the older ones.
            list.RemoveAll(l =>
            {
                if (!l.isSameTag(data.getTag()))
                    return false;
                l.markRemoved();
                return true;
            });
        }
        list.Add(data);
    }

    public bool _removeListener(QVEventListener data)
    {
        data.markRemoved();
        return true;
    }

    public bool _removeListener(int id, string? tag)
    {
        if (!mEventSet.TryGetValue(id, out var list))
            return false;
        bool found = false;
        foreach (var l in list)
        {
            if (l.isSameTag(tag))
            {
                l.markRemoved();
                found = true;
            }
        }
        return found;
    }

    public void _removeAllListeners(int id)
    {
        if (mEventSet.TryGetValue(id, out var list))
            foreach (var l in list)
                l.markRemoved();
    }

    public void _postEvent(int id, object[] parms)
    {
        Run(id, parms);
        Run((int)QVEventType.event_logic, parms);
    }

    private void Run(int id, object[] parms)
    {
        if (!mEventSet.TryGetValue(id, out var list))
            return;
        // A snapshot: listeners added by a callback wait for the next post, and a nested post may
        // sweep the list without disturbing this walk.
        var snapshot = list.ToArray();
        foreach (var l in snapshot)
        {
            if (l.isRemoved() || l.isDone())
                continue;
            if (l.check(parms))
                l.done();
        }
        list.RemoveAll(l => l.isDone() || l.isRemoved());
    }

    public void clear()
    {
        foreach (var list in mEventSet.Values)
            foreach (var l in list)
                l.clear();
        mEventSet.Clear();
    }

    public List<QVEventListener>? findEventList(int id) => mEventSet.TryGetValue(id, out var list) ? list : null;

    public QVEventListener? findEventData(int id, string? tag)
    {
        if (string.IsNullOrEmpty(tag) || !mEventSet.TryGetValue(id, out var list))
            return null;
        return list.Find(l => l.isSameTag(tag));
    }

    /// <summary>Forgets every listener (the client's reset).</summary>
    internal static void resetState() => Current?.clear();
}
