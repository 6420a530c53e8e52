using System.Reflection;
using Scripting;

namespace QVFramework;

/// <summary>
/// Turns script functions into the delegate types the scripts may hand to native code, and takes
/// script-made delegates out of multicast delegates again. Main thread only.
/// </summary>
public static class DelegateFactory
{
    /// <summary>Makes a delegate of one type: (function or none, table or none, with-table flag).</summary>
    public delegate Delegate DelegateCreate(ScriptFunction? func, ScriptTable? self, bool flag);

    private sealed class Entry
    {
        public required DelegateCreate Create;
        public required Func<ScriptDelegateBridge> NewBridge;
        public required Delegate Nop;
    }

    public static readonly Dictionary<Type, DelegateCreate> dict = new();

    private static readonly Dictionary<Type, Entry> Entries = new();

    // Bridges of the current state by (type, function reference, table reference): one function handed
    // over twice shares one bridge. Held weakly, so a bridge no delegate refers to any more is collected
    // and its script references are released by the binding layer.
    private static readonly Dictionary<(Type, int, int), WeakReference<ScriptDelegateBridge>> Bridges = new();
    private static int s_sinceSweep;

    /// <summary>Types the factory knows, in registration order.</summary>
    public static IReadOnlyCollection<Type> Types => Entries.Keys;

    public static void Init()
    {
        dict.Clear();
        Entries.Clear();
        Bridges.Clear();
        DelegateTypes.RegisterAll();
    }

    /// <summary>Registers one delegate type with its bridge kind and its do-nothing instance.</summary>
    public static void Register<TDelegate, TBridge>(TDelegate nop)
        where TDelegate : Delegate
        where TBridge : ScriptDelegateBridge, new()
    {
        var entry = new Entry
        {
            NewBridge = static () => new TBridge(),
            Nop = nop,
            Create = null!,
        };
        entry.Create = (func, self, flag) => Make(typeof(TDelegate), entry, func, flag ? self : null);
        Entries[typeof(TDelegate)] = entry;
        dict[typeof(TDelegate)] = entry.Create;
        DelegateTypes.InstallHelpers<TDelegate>(entry.Create);
    }

    public static Delegate? CreateDelegate(Type t, ScriptFunction? func) => CreateDelegate(t, func, null, false);

    public static Delegate? CreateDelegate(Type t, ScriptFunction? func, ScriptTable? self) =>
        CreateDelegate(t, func, self, true);

    private static Delegate? CreateDelegate(Type t, ScriptFunction? func, ScriptTable? self, bool withTable)
    {
        if (!Entries.TryGetValue(t, out var entry))
            throw new ScriptException(string.Format("Delegate {0} not register", t.FullName));
        if (ScriptRefs.IsNone(func)) return entry.Nop;
        var table = withTable && !ScriptRefs.IsNone(self) ? self : null;
        if (Bridges.TryGetValue(Key(t, func!, table), out var weak) && weak.TryGetTarget(out var shared)
            && ScriptRefs.Same(shared.func, func))
        {
            // The bridge keeps its own references; the duplicate hand-outs are not kept.
            if (func!.Count > 1) func.Release();
            if (table is not null && table.Count > 1) table.Release();
            shared.delegateCount++;
            return Delegate.CreateDelegate(t, shared, shared.method!);
        }
        return entry.Create(func, table, table is not null);
    }

    private static Delegate Make(Type t, Entry entry, ScriptFunction? func, ScriptTable? self)
    {
        if (ScriptRefs.IsNone(func)) return entry.Nop;
        var bridge = entry.NewBridge();
        bridge.Bind(func!, self);
        bridge.method = bridge.CallMethod;
        bridge.delegateCount = 1;
        var key = Key(t, bridge.func!, bridge.self);
        bridge.recordKey = key;
        if (++s_sinceSweep >= 256) Sweep();
        Bridges[key] = new WeakReference<ScriptDelegateBridge>(bridge);
        return Delegate.CreateDelegate(t, bridge, bridge.method);
    }

    private static (Type, int, int) Key(Type t, ScriptFunction func, ScriptTable? table) =>
        (t, func.Reference, table?.Reference ?? 0);

    // Drops the records of collected bridges.
    private static void Sweep()
    {
        s_sinceSweep = 0;
        foreach (var key in Bridges.Where(e => !e.Value.TryGetTarget(out _)).Select(e => e.Key).ToList())
            Bridges.Remove(key);
    }

    /// <summary>obj without its first script-made entry that calls func.</summary>
    public static Delegate? RemoveDelegate(Delegate? obj, ScriptFunction? func)
    {
        if (obj is null) return null;
        try
        {
            foreach (var entry in obj.GetInvocationList())
            {
                if (entry.Target is ScriptDelegateBridge bridge && !ScriptRefs.IsNone(bridge.func)
                    && ScriptRefs.Same(bridge.func, func))
                {
                    Dropped(bridge);
                    return Delegate.Remove(obj, entry);
                }
            }
            return obj;
        }
        finally
        {
            ReleaseHandOut(func);
        }
    }

    // The function given for the comparison is the caller's hand-out: let it go unless it is the very
    // holder a live bridge keeps.
    private static void ReleaseHandOut(ScriptFunction? func)
    {
        if (ScriptRefs.IsNone(func)) return;
        int held = Bridges.Values.Count(w => w.TryGetTarget(out var b) && ScriptRefs.Same(b.func, func));
        if (func!.Count > held) func.Release();
    }

    /// <summary>obj without dg.</summary>
    public static Delegate? RemoveDelegate(Delegate? obj, Delegate? dg)
    {
        if (obj is null || dg is null) return obj;
        if (dg.Target is not ScriptDelegateBridge target) return Delegate.Remove(obj, dg);
        foreach (var entry in obj.GetInvocationList())
        {
            if (ReferenceEquals(entry.Target, target))
            {
                Dropped(target);
                return Delegate.Remove(obj, entry);
            }
        }
        return obj;
    }

    // A bridge's references go only with its last delegate, so a sibling delegate keeps working.
    private static void Dropped(ScriptDelegateBridge bridge)
    {
        if (--bridge.delegateCount > 0) return;
        if (bridge.recordKey is ValueTuple<Type, int, int> key
            && Bridges.TryGetValue(key, out var weak) && weak.TryGetTarget(out var recorded) && ReferenceEquals(recorded, bridge))
            Bridges.Remove(key);
        ScriptRefs.Release(bridge.func);
        ScriptRefs.Release(bridge.self);
        bridge.func = null;
        bridge.self = null;
    }
}
