/*
 * Hands out ScriptFunction and ScriptTable objects for Lua values, giving the same object for the
 * same value while it is in use. Get looks the value up in a Lua-side table from value to
 * reference number, then finds the object for that number in _live. Free undoes both entries and
 * the registry reference. Releases that cannot run at once go through Enqueue and take effect when
 * ProcessQueue runs.
 */
using System.Collections.Concurrent;
using static Scripting.Interop.LuaApi;

namespace Scripting;

/// <summary>
/// The state's script references, interned by value. Main-thread only, except <see cref="Enqueue"/>,
/// which any thread (and finalisers) may call: the queue is drained by <see cref="ProcessQueue"/>.
/// </summary>
internal sealed unsafe class ReferenceTable
{
    private readonly ScriptState _state;
    /// <summary>
    /// Weak, so that this table does not keep an abandoned reference object from being finalised.
    /// </summary>
    private readonly Dictionary<int, WeakReference<ScriptReference>> _live = new();
    /// <summary>
    /// An item with a holder is a release to finish on that object; one without carries only the
    /// number.
    /// </summary>
    private readonly ConcurrentQueue<(int Reference, ScriptReference? Holder)> _queue = new();

    public ReferenceTable(ScriptState state) => _state = state;

    public int Count => _live.Count;

    public int Pending => _queue.Count;

    public ScriptFunction GetFunction(nint L, int index) => (ScriptFunction)Get(L, index, TFunction);

    public ScriptTable GetTable(nint L, int index) => (ScriptTable)Get(L, index, TTable);

    private ScriptReference Get(nint L, int index, int type)
    {
        // The pushes below would shift a relative index.
        index = AbsIndex(L, index);
        lua_rawgeti(L, RegistryIndex, _state.RefsRef);
        lua_pushvalue(L, index);
        lua_rawget(L, -2);
        int existing = (int)lua_tonumber(L, -1);
        lua_settop(L, -2);
        // A missing entry reads as 0. A number whose object was collected or has no holders left
        // is not reused; a new reference replaces it in the Lua-side table.
        if (existing != 0 && _live.TryGetValue(existing, out var weak) && weak.TryGetTarget(out var found) && found.Count > 0)
        {
            lua_settop(L, -2);
            // The caller becomes one more holder of the shared object.
            found.AddHolder();
            return found;
        }
        lua_pushvalue(L, index);
        int reference = luaL_ref(L, RegistryIndex);
        lua_pushvalue(L, index);
        lua_pushnumber(L, reference);
        lua_rawset(L, -3);
        lua_settop(L, -2);
        ScriptReference r = type == TFunction ? new ScriptFunction(_state, reference) : new ScriptTable(_state, reference);
        _live[reference] = new WeakReference<ScriptReference>(r);
        return r;
    }

    public void Free(ScriptReference r) => Free(r.Reference);

    private void Free(int reference)
    {
        nint L = _state.Handle;
        _live.Remove(reference);
        // With the Lua state gone, only the dictionary entry is left to drop.
        if (L == 0) return;
        lua_rawgeti(L, RegistryIndex, _state.RefsRef);
        lua_rawgeti(L, RegistryIndex, reference);
        lua_pushvalue(L, -1);
        lua_rawget(L, -3);
        // Get may have mapped the same value to a newer number since, and that entry must survive.
        if ((int)lua_tonumber(L, -1) == reference)
        {
            lua_settop(L, -2);
            lua_pushnil(L);
            lua_rawset(L, -3);
        }
        else lua_settop(L, -3);
        lua_settop(L, -2);
        luaL_unref(L, RegistryIndex, reference);
    }

    public void Enqueue(int reference, ScriptReference? holder) => _queue.Enqueue((reference, holder));

    /// <summary>Performs the releases requested off the main thread or by finalisers.</summary>
    public void ProcessQueue()
    {
        while (_queue.TryDequeue(out var item))
        {
            if (item.Holder is not null)
            {
                item.Holder.ReleaseQueued();
                continue;
            }
            // from a finaliser: the holder is unreachable, so nobody can use the reference any more
            if (_live.TryGetValue(item.Reference, out var weak) && !weak.TryGetTarget(out _))
                Free(item.Reference);
        }
    }

    /// <summary>
    /// Makes no Lua calls. Surviving objects are marked dead and their finalisers suppressed, so
    /// they cannot queue numbers that no longer mean anything here.
    /// </summary>
    public void Clear()
    {
        foreach (var weak in _live.Values)
            if (weak.TryGetTarget(out var r)) { r.MarkDead(); GC.SuppressFinalize(r); }
        _live.Clear();
        _queue.Clear();
    }
}
