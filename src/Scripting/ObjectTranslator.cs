using System.Runtime.CompilerServices;
using static Scripting.Interop.LuaApi;

namespace Scripting;

/// <summary>
/// The table of native objects the scripts hold: one userdata per live object (kept in a weak
/// script-side cache), each naming a slot here. A slot lives while any userdata of it lives.
/// Main-thread only (finalisers run inside the script GC, on the main thread).
/// </summary>
internal sealed unsafe class ObjectTranslator
{
    private const int Magic = 0x0B1EC7ED;

    private struct Slot
    {
        public object? Target;
        public int Userdata; // live userdata naming this slot (a collected one may be replaced before its finaliser runs)
    }

    private readonly ScriptState _state;
    private Slot[] _slots = new Slot[256];
    private readonly Stack<int> _free = new();
    private int _next = 1;
    private int _count;
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, object> _enumBoxes = new();

    public ObjectTranslator(ScriptState state) => _state = state;

    /// <summary>Live native objects held by the scripts.</summary>
    public int Count => _count;

    private struct Box
    {
        public int Slot;
        public int Magic;
    }

    public void Push(nint L, object? o)
    {
        if (o is null || ObjectLiveness.IsDestroyed(o))
        {
            lua_pushnil(L);
            return;
        }
        if (o is Enum) o = CanonicalEnum(o);
        if (_slotOf.TryGetValue(o, out int slot))
        {
            lua_rawgeti(L, RegistryIndex, _state.CacheRef);
            lua_rawgeti(L, -1, slot);
            if (lua_type(L, -1) == TUserdata)
            {
                lua_remove(L, -2);
                return;
            }
            lua_settop(L, -3);
        }
        else
        {
            slot = _free.Count > 0 ? _free.Pop() : _next++;
            if (slot >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
            _slots[slot].Target = o;
            _slots[slot].Userdata = 0;
            _slotOf[o] = slot;
            _count++;
        }
        NewUserdata(L, o, slot);
    }

    private void NewUserdata(nint L, object o, int slot)
    {
        Box* box = (Box*)lua_newuserdata(L, (nuint)sizeof(Box));
        box->Slot = slot;
        box->Magic = Magic;
        _slots[slot].Userdata++;
        lua_rawgeti(L, RegistryIndex, _state.MetaOf(o.GetType()));
        lua_setmetatable(L, -2);
        lua_rawgeti(L, RegistryIndex, _state.CacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_settop(L, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SlotAt(nint L, int index)
    {
        if (lua_type(L, index) != TUserdata || lua_objlen(L, index) != (nuint)sizeof(Box)) return 0;
        Box* box = (Box*)lua_touserdata(L, index);
        return box->Magic == Magic ? box->Slot : 0;
    }

    /// <summary>The native object at a stack index; null for anything else or a destroyed engine object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ToObject(nint L, int index)
    {
        int slot = SlotAt(L, index);
        if (slot == 0 || slot >= _slots.Length) return null;
        object? o = _slots[slot].Target;
        return o is not null && ObjectLiveness.IsDestroyed(o) ? null : o;
    }

    /// <summary>True when the value is one of our userdata (even if its object was destroyed).</summary>
    public static bool IsNativeObject(nint L, int index) => SlotAt(L, index) != 0;

    public void OnCollected(nint L, int index)
    {
        int slot = SlotAt(L, index);
        if (slot == 0 || slot >= _slots.Length) return;
        ref Slot s = ref _slots[slot];
        if (--s.Userdata > 0) return;
        if (s.Target is not null) _slotOf.Remove(s.Target);
        s.Target = null;
        _free.Push(slot);
        _count--;
    }

    private object CanonicalEnum(object boxed)
    {
        if (_enumBoxes.TryGetValue(boxed, out object? canonical)) return canonical;
        _enumBoxes[boxed] = boxed;
        return boxed;
    }

    public void Clear()
    {
        Array.Clear(_slots);
        _slotOf.Clear();
        _free.Clear();
        _count = 0;
        _next = 1;
    }
}
