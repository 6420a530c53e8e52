using Engine;
using QVFramework;

/// <summary>
/// The string-keyed message bus between the native side and the scripts: events queued from any thread
/// are delivered once per frame on the main thread, oldest first, to the listeners of their name;
/// one-shot time-outs call their listener once their seconds have passed.
/// Threads: <see cref="dispatchMessage"/>, <see cref="dispatchMessages"/>, <see cref="addTimeoutLisetner"/>,
/// <see cref="removeTimeOutListener"/> and <see cref="Instance"/> (for an existing bus) may be called from
/// any thread; the queue and the time-out list are guarded by <c>mLock</c>, which the pass holds only
/// while it takes work out, never while it calls listeners. Listener registration and all delivery are
/// main-thread only.
/// </summary>
public class HX_EventSystem : Behaviour
{
    private static volatile HX_EventSystem? mInstance;
    private static volatile bool isQuit;

    /// <summary>
    /// The clock of the time-out deadlines: monotonic, so a changed wall clock neither fires time-outs
    /// early nor holds them back. Tests replace it.
    /// </summary>
    public static TimeProvider clock = TimeProvider.System;

    // The engine's test reset forgets the scene, and the bus with it.

    private List<HX_DispachEvent> dispatchEvents = new();
    private readonly Dictionary<string, List<HX_EventListner>> uiEventsLisners = new();
    private readonly Dictionary<int, string> uiListMap = new();
    private readonly List<HX_TimeOutCallback> mTimeoutList = new();
    private int mListenerID;
    private readonly object mLock = new();

    /// <summary>The bus, created on the first main-thread call; none once it was shut down.</summary>
    public static HX_EventSystem? Instance()
    {
        if (isQuit)
            return null;
        var bus = mInstance;
        if (bus is not null && !bus.IsDestroyed)
            return bus;
        if (!EngineLoop.IsMainThread)
            return null;
        var holder = new GameObject("HX_EventSystem");
        bus = holder.AddComponent<HX_EventSystem>();
        DontDestroyOnLoad(holder);
        mInstance = bus;
        return bus;
    }

    /// <summary>Destroys the bus at once; <see cref="Instance"/> answers none for the rest of the process.</summary>
    public static void desyInstance()
    {
        isQuit = true;
        var bus = mInstance;
        mInstance = null;
        if (bus is not null && !bus.IsDestroyed)
        {
            bus.cleanUp();
            DestroyImmediate(bus.GameObject);
        }
    }

    public void dispatchMessage(string? eventname, string[]? datas)
    {
        var ev = new HX_DispachEvent { eventName = eventname };
        if (datas != null)
            ev.eventData.AddRange(datas);
        lock (mLock)
            dispatchEvents.Add(ev);
    }

    /// <summary>"name|a||b" queues name with the data a, "" and b.</summary>
    public void dispatchMessages(string? datas)
    {
        if (datas == null)
            return;
        var pieces = datas.Split('|');
        var ev = new HX_DispachEvent { eventName = pieces[0] };
        for (int i = 1; i < pieces.Length; i++)
            ev.eventData.Add(pieces[i]);
        lock (mLock)
            dispatchEvents.Add(ev);
    }

    public int createListernerID() => Interlocked.Increment(ref mListenerID);

    /// <summary>A script listener; lower priorities hear an event first, later ones first among equals.</summary>
    public int addListener(string eventname, Scripting.ScriptFunction function, short property) =>
        addListener(eventname, new QVScriptFunction(function), property);

    /// <summary>A script listener behind the core's own function abstraction.</summary>
    public int addListener(string eventname, IQVScriptFunction function, short property)
    {
        ArgumentNullException.ThrowIfNull(eventname);
        ArgumentNullException.ThrowIfNull(function);
        var record = new HX_EventListner { func = function, property = property, id = createListernerID() };
        var list = ListOf(eventname);
        int at = list.FindIndex(l => l.property < property);
        list.Insert(at < 0 ? list.Count : at, record);
        uiListMap[record.id] = eventname;
        return record.id;
    }

    /// <summary>A native listener; higher priorities hear an event first, later ones first among equals.</summary>
    public int addListener2(string eventname, HX_EventCallBack function, short property)
    {
        ArgumentNullException.ThrowIfNull(eventname);
        ArgumentNullException.ThrowIfNull(function);
        var record = new HX_EventListner { nativeListener = function, property = property, id = createListernerID() };
        var list = ListOf(eventname);
        int at = list.FindIndex(l => l.property > property);
        list.Insert(at < 0 ? list.Count : at, record);
        uiListMap[record.id] = eventname;
        return record.id;
    }

    private List<HX_EventListner> ListOf(string eventname)
    {
        if (!uiEventsLisners.TryGetValue(eventname, out var list))
        {
            list = new List<HX_EventListner>();
            uiEventsLisners[eventname] = list;
        }
        return list;
    }

    /// <summary>Takes effect at once, also during a delivery.</summary>
    public void removeListener(int id)
    {
        if (!uiListMap.TryGetValue(id, out var name))
            return;
        if (uiEventsLisners.TryGetValue(name, out var list))
        {
            int at = list.FindIndex(l => l.id == id);
            if (at >= 0)
            {
                var record = list[at];
                record.removed = true;
                record.func?.release();
                record.func = null;
                list.RemoveAt(at);
            }
        }
        uiListMap.Remove(id);
    }

    /// <summary>Calls <c>callback.whenTimeOut(data)</c> once <paramref name="timeOut"/> seconds have passed.</summary>
    public int addTimeoutLisetner(HX_TimeOutLisoner callback, string? data, int timeOut)
    {
        ArgumentNullException.ThrowIfNull(callback);
        long now = NowTicks();
        // Zero or less is due at the next pass; the strict comparison there needs a deadline in the past.
        long outTime = timeOut > 0 ? now + timeOut * TimeSpan.TicksPerSecond : now - 1;
        var record = new HX_TimeOutCallback
        {
            id = createListernerID(), outTime = outTime, data = data, nativeListener = callback,
        };
        lock (mLock)
            mTimeoutList.Add(record);
        return record.id;
    }

    public void removeTimeOutListener(int id)
    {
        lock (mLock)
        {
            int at = mTimeoutList.FindIndex(t => t.id == id);
            if (at >= 0)
                mTimeoutList.RemoveAt(at);
        }
    }

    protected override void Update() => runPass();

    protected override void OnDestroy() => destroyed();

    /// <summary>The destruction callback's work; the scripts can also call it as a function.</summary>
    internal void destroyed()
    {
        cleanUp();
        if (ReferenceEquals(mInstance, this))
            mInstance = null;
    }

    /// <summary>The per-frame pass: the queued events, then the due time-outs.</summary>
    public void runPass()
    {
        List<HX_DispachEvent>? batch = null;
        lock (mLock)
        {
            // Swap the queue out, so senders queue into a fresh list while this batch is delivered.
            if (dispatchEvents.Count > 0)
            {
                batch = dispatchEvents;
                dispatchEvents = new List<HX_DispachEvent>();
            }
        }
        if (batch != null)
        {
            for (int i = 0; i < batch.Count; i++)
            {
                try
                {
                    deliver(batch[i]);
                }
                catch (Exception e)
                {
                    // The rest of the batch goes back ahead of what was queued since; pending
                    // time-outs stay and those due fire in the next pass.
                    QVLog.LogError("HX_EventSystem listener error on " + batch[i].eventName + ": " + e, QVLog.LogType.Other);
                    lock (mLock)
                        dispatchEvents.InsertRange(0, batch.Skip(i + 1));
                    return;
                }
            }
        }
        fireTimeouts();
    }

    private void deliver(HX_DispachEvent ev)
    {
        var name = ev.eventName;
        try
        {
            if (name == null || !uiEventsLisners.TryGetValue(name, out var list) || list.Count == 0)
                return;
            // Walk a copy from the last entry to the first: a callback that removes or adds listeners
            // shifts the live list, which would call one listener twice or skip another. Removal still
            // takes effect at once through the record's flag; listeners added now hear the next event.
            var listeners = list.ToArray();
            for (int pos = listeners.Length - 1; pos >= 0; pos--)
            {
                var record = listeners[pos];
                if (record.removed)
                    continue;
                var func = record.func;
                if (func != null && func.isAlive())
                    func.call(ev.eventData.ToArray());
                if (!record.removed)
                    record.nativeListener?.onGetMessage(name, ev.eventData);
            }
        }
        finally
        {
            ev.eventData.Clear();
        }
    }

    private void fireTimeouts()
    {
        List<HX_TimeOutCallback>? due = null;
        lock (mLock)
        {
            if (mTimeoutList.Count == 0)
                return;
            long now = NowTicks();
            for (int i = 0; i < mTimeoutList.Count; i++)
            {
                var t = mTimeoutList[i];
                if (t.data != null && t.outTime < now)
                    (due ??= new List<HX_TimeOutCallback>()).Add(t);
            }
            if (due == null)
                return;
            mTimeoutList.RemoveAll(due.Contains);
        }
        for (int i = due.Count - 1; i >= 0; i--)
        {
            try
            {
                due[i].nativeListener.whenTimeOut(due[i].data!);
            }
            catch (Exception e)
            {
                QVLog.LogError("HX_EventSystem time-out error: " + e, QVLog.LogType.Other);
            }
        }
    }

    /// <summary>What destruction does: drops the queue, the listeners and the pending time-outs.</summary>
    public void cleanUp()
    {
        lock (mLock)
        {
            dispatchEvents.Clear();
            mTimeoutList.Clear();
        }
        foreach (var list in uiEventsLisners.Values)
            foreach (var record in list)
            {
                record.removed = true;
                record.func?.release();
                record.func = null;
            }
        uiEventsLisners.Clear();
        uiListMap.Clear();
    }

    private static long NowTicks()
    {
        var c = clock;
        return c.GetElapsedTime(0, c.GetTimestamp()).Ticks;
    }

    /// <summary>Forgets the bus, also after <see cref="desyInstance"/>, and restores the clock (the client's reset).</summary>
    internal static void resetForTests()
    {
        mInstance = null;
        isQuit = false;
        clock = TimeProvider.System;
    }

    internal int pendingTimeouts
    {
        get { lock (mLock) return mTimeoutList.Count; }
    }
}
