using System.Runtime.CompilerServices;
using Scripting.Interop;
using static Scripting.Interop.LuaApi;

namespace Scripting.Modules.Pb;

/// <summary>
/// What one script state's <c>pb</c> module holds: the loaded schema, the options, and the
/// script-side caches of defaults tables (dropped whenever the schema changes). Main-thread only.
/// </summary>
internal sealed unsafe class PbContext
{
    private static readonly ConditionalWeakTable<ScriptState, PbContext> _contexts = new();

    private readonly ScriptState _state;
    private readonly Dictionary<string, int> _defaultsRefs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _metatableRefs = new(StringComparer.Ordinal);
    private string[]? _typeNames;

    private PbContext(ScriptState state)
    {
        _state = state;
        Pool.Changed += OnSchemaChanged;
    }

    public PbTypePool Pool { get; } = new();

    public PbOptions Options { get; } = new();

    public static PbContext For(ScriptState state) => _contexts.GetValue(state, s => new PbContext(s));

    public static PbContext? From(nint L) => ScriptState.FromPointer(L) is { } state ? For(state) : null;

    /// <summary>Every type name (messages and enums), sorted, for the stateless iterator of pb.types.</summary>
    public string[] TypeNames => _typeNames ??=
        Pool.Messages.Select(m => m.FullName).Concat(Pool.Enums.Select(e => e.FullName)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>Pushes the defaults table of a message type (made once, then shared).</summary>
    public void PushDefaults(nint L, PbMessageType type)
    {
        if (_defaultsRefs.TryGetValue(type.FullName, out int r))
        {
            lua_rawgeti(L, RegistryIndex, r);
            return;
        }
        PbLuaValues.PushMessage(L, PbDefaults.Of(type, Options), type, this, target: 0, withMetatable: false);
        lua_pushvalue(L, -1);
        _defaultsRefs[type.FullName] = luaL_ref(L, RegistryIndex);
    }

    /// <summary>Replaces (table on top, popped) or drops (nil on top, popped) the defaults table of a type.</summary>
    public void SetDefaults(nint L, PbMessageType type)
    {
        Unref(L, _defaultsRefs, type.FullName);
        Unref(L, _metatableRefs, type.FullName);
        if (lua_type(L, -1) == TTable) _defaultsRefs[type.FullName] = luaL_ref(L, RegistryIndex);
        else lua_pop(L, 1);
    }

    /// <summary>Pushes the metatable { __index = defaults } that decoded messages get under "use_default_metatable".</summary>
    public void PushDefaultsMetatable(nint L, PbMessageType type)
    {
        if (_metatableRefs.TryGetValue(type.FullName, out int r))
        {
            lua_rawgeti(L, RegistryIndex, r);
            return;
        }
        lua_createtable(L, 0, 1);
        PushDefaults(L, type);
        RawSetField(L, -2, "__index");
        lua_pushvalue(L, -1);
        _metatableRefs[type.FullName] = luaL_ref(L, RegistryIndex);
    }

    private void OnSchemaChanged()
    {
        _typeNames = null;
        if (_state.IsDisposed) return;
        nint L = _state.Handle;
        foreach (int r in _defaultsRefs.Values) luaL_unref(L, RegistryIndex, r);
        foreach (int r in _metatableRefs.Values) luaL_unref(L, RegistryIndex, r);
        _defaultsRefs.Clear();
        _metatableRefs.Clear();
    }

    /// <summary>Options change what defaults tables hold (enum names or numbers, empty arrays).</summary>
    public void OnOptionsChanged() => OnSchemaChanged();

    private static void Unref(nint L, Dictionary<string, int> refs, string key)
    {
        if (refs.Remove(key, out int r)) luaL_unref(L, RegistryIndex, r);
    }
}
