/*
 * Reads, writes and calls fields of a script table held through a registry reference. An operation
 * pushes that table onto the state's Lua stack, works on the top entries and then sets the stack
 * back to its earlier height. Reads go through PushField, which turns a script error into a
 * ScriptException. Call builds on GetFunction and releases the function reference it got.
 */
using static Scripting.Interop.LuaApi;

namespace Scripting;

/// <summary>A reference to a script table: fields by name (metamethods honoured, protected). Main-thread only.</summary>
public sealed unsafe class ScriptTable : ScriptReference
{
    internal ScriptTable(ScriptState state, int reference) : base(state, reference) { }

    /// <summary>The field's value, or null.</summary>
    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public T? Get<T>(string key)
    {
        nint L = State.Handle;
        int top = lua_gettop(L);
        PushField(L, key);
        // Conversion has to happen before lua_settop, which drops the value from the stack.
        T? v = State.ToValue<T>(-1);
        lua_settop(L, top);
        return v;
    }

    /// <summary>The function at the field, or null when it is none.</summary>
    public ScriptFunction? GetFunction(string key)
    {
        nint L = State.Handle;
        int top = lua_gettop(L);
        PushField(L, key);
        ScriptFunction? f = lua_type(L, -1) == TFunction ? State.References.GetFunction(L, -1) : null;
        lua_settop(L, top);
        return f;
    }

    /// <summary>
    /// Leaves the field's value on top of the stack; the caller records the height beforehand and
    /// restores it after use. On a script error it restores the height itself before throwing.
    /// </summary>
    private void PushField(nint L, string key)
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(ScriptTable), "the table reference was released");
        State.CheckMainThread();
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, Reference);
        PushString(L, key);
        if (scr_pgettable(L) != Ok)
        {
            string msg = State.PopError();
            lua_settop(L, top);
            throw new ScriptException(msg);
        }
    }

    public void Set(string key, object? value)
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(ScriptTable), "the table reference was released");
        State.CheckMainThread();
        nint L = State.Handle;
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, Reference);
        PushString(L, key);
        State.PushValue(value);
        if (scr_psettable(L) != Ok)
        {
            // The message is taken first, because lua_settop would discard it with the rest.
            string msg = State.PopError();
            lua_settop(L, top);
            throw new ScriptException(msg);
        }
        lua_settop(L, top);
    }

    /// <summary>Number of array elements (the length operator without metamethods).</summary>
    public int Length
    {
        get
        {
            nint L = State.Handle;
            lua_rawgeti(L, RegistryIndex, Reference);
            int n = (int)lua_objlen(L, -1);
            // Index -2 makes the entry below the top the new top, so just the table is popped.
            lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>Calls the function at a field, with this table first when <paramref name="withSelf"/>.</summary>
    public void Call(string key, bool withSelf, params object?[] args)
    {
        ScriptFunction? f = GetFunction(key);
        // A field without a function makes the call a silent no-op.
        if (f is null) return;
        try
        {
            // The call is disposed at the end of the try block, before the finally releases its
            // function. The table is pushed ahead of the arguments so that it arrives first.
            using var call = f.BeginCall();
            if (withSelf) call.Push(this);
            call.PushArgs(args);
            call.Run();
        }
        finally { f.Release(); }
    }
}
