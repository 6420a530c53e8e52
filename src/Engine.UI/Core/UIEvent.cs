namespace Engine.UI;

/// <summary>
/// A list of listeners a control raises; a throwing listener is logged and the others still run.
/// Listeners wired by a template (persistent) are kept apart from those added at run time: removing
/// all listeners drops the run-time ones only, and the persistent ones hear an event first. Main
/// thread only.
/// </summary>
[Serializable]
public class UIEvent
{
    private readonly List<Action> _persistent = [];
    private readonly List<Action> _listeners = [];

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    /// <summary>Wires a listener as a template does; it stays through <see cref="RemoveAllListeners"/>.</summary>
    public void AddPersistentListener(Action listener) => _persistent.Add(listener);
    public int PersistentListenerCount => _persistent.Count;

    public void Invoke()
    {
        if (_persistent.Count > 0) Call(_persistent.ToArray());
        if (_listeners.Count > 0) Call(_listeners.ToArray());
    }

    private static void Call(Action[] listeners)
    {
        foreach (var l in listeners)
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>
/// A list of listeners taking one argument. Listeners wired by a template (persistent) are kept apart
/// from those added at run time: removing all listeners drops the run-time ones only, and the
/// persistent ones hear an event first.
/// </summary>
[Serializable]
public class UIEvent<T>
{
    private readonly List<Action<T>> _persistent = [];
    private readonly List<Action<T>> _listeners = [];

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    /// <summary>Wires a listener as a template does; it stays through <see cref="RemoveAllListeners"/>.</summary>
    public void AddPersistentListener(Action<T> listener) => _persistent.Add(listener);
    public int PersistentListenerCount => _persistent.Count;

    public void Invoke(T value)
    {
        if (_persistent.Count > 0) Call(_persistent.ToArray(), value);
        if (_listeners.Count > 0) Call(_listeners.ToArray(), value);
    }

    private static void Call(Action<T>[] listeners, T value)
    {
        foreach (var l in listeners)
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
