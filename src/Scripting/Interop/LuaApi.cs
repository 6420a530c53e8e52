using System.Runtime.InteropServices;
using System.Text;

namespace Scripting.Interop;

/// <summary>
/// The LuaJIT C API as unmanaged function pointers (blittable arguments only). Entries marked
/// "no GC" skip the runtime's GC transition: they neither allocate nor run Lua code, so no
/// finaliser can call back into managed code while they run. Everything else may allocate
/// (and so run __gc) and uses the ordinary transition.
/// </summary>
/// <remarks>
/// Writing a native function for the scripts: declare a static method
/// <c>[UnmanagedCallersOnly] static int F(nint L)</c>, read its
/// arguments with the <c>lua_to*</c> entries (or <see cref="ScriptArgs"/>), push its results and
/// return their count. To raise a script error, return <c>LuaApi.RaiseError(L, "text")</c> (or
/// <see cref="ScriptArgs.RaiseException"/> from a catch): it pushes the message and returns a
/// negative count, and the C trampoline that called the method raises it after the managed frame
/// is gone. Never call <c>lua_error</c> from C#, never let an exception escape (catch everything),
/// and inside the function use only entries that cannot raise (raw gets and sets, pushes, to*).
/// For hot functions keep the API calls out of the try block (the body in its own method, called
/// from inside the try, as the generated wrappers do): the runtime makes them much slower there.
/// Register it with <c>ScriptState.RegisterFunction</c> or push it with <see cref="PushFunction"/>.
/// </remarks>
public static unsafe class LuaApi
{
    public const int RegistryIndex = -10000;
    public const int EnvironIndex = -10001;
    public const int GlobalsIndex = -10002;
    public const int MultRet = -1;

    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserdata = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserdata = 7, TThread = 8, TCData = 10;

    public const int Ok = 0, Yield = 1, ErrRun = 2, ErrSyntax = 3, ErrMem = 4, ErrErr = 5;

    /// <summary>Returned by a native function after pushing its error message.</summary>
    public const int Error = -1;

    public static int UpvalueIndex(int i) => GlobalsIndex - i;

    // state
    public static readonly delegate* unmanaged<nint> luaL_newstate;
    public static readonly delegate* unmanaged<nint, void> lua_close;
    public static readonly delegate* unmanaged<nint, nint> lua_newthread;
    public static readonly delegate* unmanaged<nint, int, int, int> luaJIT_setmode;

    // debug
    public static readonly delegate* unmanaged<nint, delegate* unmanaged<nint, LuaDebug*, void>, int, int, int> lua_sethook;
    public static readonly delegate* unmanaged<nint, byte*, LuaDebug*, int> lua_getinfo;

    // stack (no GC)
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int> lua_gettop;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_settop;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_pushvalue;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_remove;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_insert;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_replace;
    public static readonly delegate* unmanaged<nint, int, int> lua_checkstack;
    public static readonly delegate* unmanaged<nint, nint, int, void> lua_xmove;

    // access (no GC)
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int> lua_type;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int> lua_isnumber;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int> lua_isstring;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int, int> lua_rawequal;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, double> lua_tonumber;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, nint> lua_tointeger;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int> lua_toboolean;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, nuint> lua_objlen;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void*> lua_touserdata;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, nint> lua_tothread;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void*> lua_topointer;
    /// <summary>May allocate when converting a number.</summary>
    public static readonly delegate* unmanaged<nint, int, nuint*, byte*> lua_tolstring;

    // push
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, void> lua_pushnil;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, double, void> lua_pushnumber;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, nint, void> lua_pushinteger;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_pushboolean;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, void*, void> lua_pushlightuserdata;
    public static readonly delegate* unmanaged<nint, byte*, nuint, void> lua_pushlstring;
    public static readonly delegate* unmanaged<nint, nint, int, void> lua_pushcclosure;
    public static readonly delegate* unmanaged<nint, int> lua_pushthread;

    // get (raw reads do not allocate)
    public static readonly delegate* unmanaged<nint, int, void> lua_gettable;
    public static readonly delegate* unmanaged<nint, int, byte*, void> lua_getfield;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_rawget;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int, void> lua_rawgeti;
    public static readonly delegate* unmanaged<nint, int, int, void> lua_createtable;
    public static readonly delegate* unmanaged<nint, nuint, void*> lua_newuserdata;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int> lua_getmetatable;
    public static readonly delegate* unmanaged<nint, int, void> lua_getfenv;

    // set
    public static readonly delegate* unmanaged<nint, int, void> lua_settable;
    public static readonly delegate* unmanaged<nint, int, byte*, void> lua_setfield;
    public static readonly delegate* unmanaged<nint, int, void> lua_rawset;
    public static readonly delegate* unmanaged<nint, int, int, void> lua_rawseti;
    public static readonly delegate* unmanaged<nint, int, int> lua_setmetatable;
    public static readonly delegate* unmanaged<nint, int, int> lua_setfenv;

    // calls
    public static readonly delegate* unmanaged<nint, int, int, int, int> lua_pcall;
    public static readonly delegate* unmanaged<nint, byte*, nuint, byte*, int> luaL_loadbuffer;
    public static readonly delegate* unmanaged<nint, int, int> lua_resume;
    public static readonly delegate* unmanaged[SuppressGCTransition]<nint, int> lua_status;

    // misc
    public static readonly delegate* unmanaged<nint, int, int, int> lua_gc;
    public static readonly delegate* unmanaged<nint, int, int> lua_next;
    public static readonly delegate* unmanaged<nint, int, void> lua_concat;
    public static readonly delegate* unmanaged<nint, int, int> luaL_ref;
    public static readonly delegate* unmanaged<nint, int, int, void> luaL_unref;
    public static readonly delegate* unmanaged<nint, int, void> luaL_where;
    public static readonly delegate* unmanaged<nint, nint, byte*, int, void> luaL_traceback;

    // standard libraries (opened one by one through scr_openlib)
    public static readonly nint luaopen_base, luaopen_package, luaopen_table, luaopen_io, luaopen_os,
        luaopen_string, luaopen_math, luaopen_debug, luaopen_bit, luaopen_jit, luaopen_ffi;

    // the trampoline library
    /// <summary>The C trampoline every managed native function is called through.</summary>
    public static readonly nint scr_dispatch;
    public static readonly delegate* unmanaged<nint, delegate* unmanaged<nint, int>, void> scr_pushfunction;
    public static readonly delegate* unmanaged<nint, int> scr_pgettable;
    public static readonly delegate* unmanaged<nint, int> scr_psettable;
    public static readonly delegate* unmanaged<nint, nint, byte*, int> scr_openlib;

    static LuaApi()
    {
        nint lj = LuaLibrary.LuaJit;
        nint sh = LuaLibrary.Shim;
        luaL_newstate = (delegate* unmanaged<nint>)Get(lj, "luaL_newstate");
        lua_close = (delegate* unmanaged<nint, void>)Get(lj, "lua_close");
        lua_newthread = (delegate* unmanaged<nint, nint>)Get(lj, "lua_newthread");
        luaJIT_setmode = (delegate* unmanaged<nint, int, int, int>)Get(lj, "luaJIT_setmode");
        lua_sethook = (delegate* unmanaged<nint, delegate* unmanaged<nint, LuaDebug*, void>, int, int, int>)Get(lj, "lua_sethook");
        lua_getinfo = (delegate* unmanaged<nint, byte*, LuaDebug*, int>)Get(lj, "lua_getinfo");
        lua_gettop = (delegate* unmanaged[SuppressGCTransition]<nint, int>)Get(lj, "lua_gettop");
        lua_settop = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Get(lj, "lua_settop");
        lua_pushvalue = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Get(lj, "lua_pushvalue");
        lua_remove = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Get(lj, "lua_remove");
        lua_insert = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Get(lj, "lua_insert");
        lua_replace = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Get(lj, "lua_replace");
        lua_checkstack = (delegate* unmanaged<nint, int, int>)Get(lj, "lua_checkstack");
        lua_xmove = (delegate* unmanaged<nint, nint, int, void>)Get(lj, "lua_xmove");
        lua_type = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)Get(lj, "lua_type");
        lua_isnumber = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)Get(lj, "lua_isnumber");
        lua_isstring = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)Get(lj, "lua_isstring");
        lua_rawequal = (delegate* unmanaged[SuppressGCTransition]<nint, int, int, int>)Get(lj, "lua_rawequal");
        lua_tonumber = (delegate* unmanaged[SuppressGCTransition]<nint, int, double>)Get(lj, "lua_tonumber");
        lua_tointeger = (delegate* unmanaged[SuppressGCTransition]<nint, int, nint>)Get(lj, "lua_tointeger");
        lua_toboolean = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)Get(lj, "lua_toboolean");
        lua_objlen = (delegate* unmanaged[SuppressGCTransition]<nint, int, nuint>)Get(lj, "lua_objlen");
        lua_touserdata = (delegate* unmanaged[SuppressGCTransition]<nint, int, void*>)Get(lj, "lua_touserdata");
        lua_tothread = (delegate* unmanaged[SuppressGCTransition]<nint, int, nint>)Get(lj, "lua_tothread");
        lua_topointer = (delegate* unmanaged[SuppressGCTransition]<nint, int, void*>)Get(lj, "lua_topointer");
        lua_tolstring = (delegate* unmanaged<nint, int, nuint*, byte*>)Get(lj, "lua_tolstring");
        lua_pushnil = (delegate* unmanaged[SuppressGCTransition]<nint, void>)Get(lj, "lua_pushnil");
        lua_pushnumber = (delegate* unmanaged[SuppressGCTransition]<nint, double, void>)Get(lj, "lua_pushnumber");
        lua_pushinteger = (delegate* unmanaged[SuppressGCTransition]<nint, nint, void>)Get(lj, "lua_pushinteger");
        lua_pushboolean = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Get(lj, "lua_pushboolean");
        lua_pushlightuserdata = (delegate* unmanaged[SuppressGCTransition]<nint, void*, void>)Get(lj, "lua_pushlightuserdata");
        lua_pushlstring = (delegate* unmanaged<nint, byte*, nuint, void>)Get(lj, "lua_pushlstring");
        lua_pushcclosure = (delegate* unmanaged<nint, nint, int, void>)Get(lj, "lua_pushcclosure");
        lua_pushthread = (delegate* unmanaged<nint, int>)Get(lj, "lua_pushthread");
        lua_gettable = (delegate* unmanaged<nint, int, void>)Get(lj, "lua_gettable");
        lua_getfield = (delegate* unmanaged<nint, int, byte*, void>)Get(lj, "lua_getfield");
        lua_rawget = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Get(lj, "lua_rawget");
        lua_rawgeti = (delegate* unmanaged[SuppressGCTransition]<nint, int, int, void>)Get(lj, "lua_rawgeti");
        lua_createtable = (delegate* unmanaged<nint, int, int, void>)Get(lj, "lua_createtable");
        lua_newuserdata = (delegate* unmanaged<nint, nuint, void*>)Get(lj, "lua_newuserdata");
        lua_getmetatable = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)Get(lj, "lua_getmetatable");
        lua_getfenv = (delegate* unmanaged<nint, int, void>)Get(lj, "lua_getfenv");
        lua_settable = (delegate* unmanaged<nint, int, void>)Get(lj, "lua_settable");
        lua_setfield = (delegate* unmanaged<nint, int, byte*, void>)Get(lj, "lua_setfield");
        lua_rawset = (delegate* unmanaged<nint, int, void>)Get(lj, "lua_rawset");
        lua_rawseti = (delegate* unmanaged<nint, int, int, void>)Get(lj, "lua_rawseti");
        lua_setmetatable = (delegate* unmanaged<nint, int, int>)Get(lj, "lua_setmetatable");
        lua_setfenv = (delegate* unmanaged<nint, int, int>)Get(lj, "lua_setfenv");
        lua_pcall = (delegate* unmanaged<nint, int, int, int, int>)Get(lj, "lua_pcall");
        luaL_loadbuffer = (delegate* unmanaged<nint, byte*, nuint, byte*, int>)Get(lj, "luaL_loadbuffer");
        lua_resume = (delegate* unmanaged<nint, int, int>)Get(lj, "lua_resume");
        lua_status = (delegate* unmanaged[SuppressGCTransition]<nint, int>)Get(lj, "lua_status");
        lua_gc = (delegate* unmanaged<nint, int, int, int>)Get(lj, "lua_gc");
        lua_next = (delegate* unmanaged<nint, int, int>)Get(lj, "lua_next");
        lua_concat = (delegate* unmanaged<nint, int, void>)Get(lj, "lua_concat");
        luaL_ref = (delegate* unmanaged<nint, int, int>)Get(lj, "luaL_ref");
        luaL_unref = (delegate* unmanaged<nint, int, int, void>)Get(lj, "luaL_unref");
        luaL_where = (delegate* unmanaged<nint, int, void>)Get(lj, "luaL_where");
        luaL_traceback = (delegate* unmanaged<nint, nint, byte*, int, void>)Get(lj, "luaL_traceback");
        luaopen_base = Get(lj, "luaopen_base");
        luaopen_package = Get(lj, "luaopen_package");
        luaopen_table = Get(lj, "luaopen_table");
        luaopen_io = Get(lj, "luaopen_io");
        luaopen_os = Get(lj, "luaopen_os");
        luaopen_string = Get(lj, "luaopen_string");
        luaopen_math = Get(lj, "luaopen_math");
        luaopen_debug = Get(lj, "luaopen_debug");
        luaopen_bit = Get(lj, "luaopen_bit");
        luaopen_jit = Get(lj, "luaopen_jit");
        luaopen_ffi = Get(lj, "luaopen_ffi");
        scr_dispatch = Get(sh, "scr_dispatch");
        scr_pushfunction = (delegate* unmanaged<nint, delegate* unmanaged<nint, int>, void>)Get(sh, "scr_pushfunction");
        scr_pgettable = (delegate* unmanaged<nint, int>)Get(sh, "scr_pgettable");
        scr_psettable = (delegate* unmanaged<nint, int>)Get(sh, "scr_psettable");
        scr_openlib = (delegate* unmanaged<nint, nint, byte*, int>)Get(sh, "scr_openlib");
    }

    private static nint Get(nint lib, string name) => NativeLibrary.GetExport(lib, name);

    // ----- helpers -----

    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(nint L) => lua_createtable(L, 0, 0);
    public static bool lua_isnil(nint L, int i) => lua_type(L, i) == TNil;
    public static bool lua_isnoneornil(nint L, int i) => lua_type(L, i) <= TNil;

    /// <summary>Pushes a managed native function (called through the error trampoline).</summary>
    public static void PushFunction(nint L, delegate* unmanaged<nint, int> fn) => scr_pushfunction(L, fn);

    /// <summary>
    /// Pushes a managed native function with an integer tag as its second upvalue (the trampoline reads
    /// only the first), so one function can serve many registrations and tell them apart.
    /// </summary>
    public static void PushTaggedFunction(nint L, delegate* unmanaged<nint, int> fn, int tag)
    {
        lua_pushlightuserdata(L, fn);
        lua_pushnumber(L, tag);
        lua_pushcclosure(L, scr_dispatch, 2);
    }

    /// <summary>The tag of the running function pushed by <see cref="PushTaggedFunction"/>.</summary>
    public static int FunctionTag(nint L) => (int)lua_tonumber(L, UpvalueIndex(2));

    public static void PushString(nint L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            byte[] bytes = Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        byte empty = 0;
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? &empty : p, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="i"/> (numbers converted), or null.</summary>
    public static string? ToString(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t != TString && t != TNumber) return null;
        nuint len;
        byte* p = lua_tolstring(L, i, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>The bytes of the string at <paramref name="i"/>, or null.</summary>
    public static byte[]? ToBytes(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t != TString && t != TNumber) return null;
        nuint len;
        byte* p = lua_tolstring(L, i, &len);
        return p == null ? null : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    public static void GetField(nint L, int index, string key) { fixed (byte* k = Utf8(key)) lua_getfield(L, index, k); }
    public static void SetField(nint L, int index, string key) { fixed (byte* k = Utf8(key)) lua_setfield(L, index, k); }

    /// <summary>t[key] without metamethods; t at <paramref name="index"/>.</summary>
    public static void RawGetField(nint L, int index, string key)
    {
        index = AbsIndex(L, index);
        PushString(L, key);
        lua_rawget(L, index);
    }

    /// <summary>t[key] = top, without metamethods; pops the value.</summary>
    public static void RawSetField(nint L, int index, string key)
    {
        index = AbsIndex(L, index);
        PushString(L, key);
        lua_insert(L, -2);
        lua_rawset(L, index);
    }

    public static int AbsIndex(nint L, int i) => i > 0 || i <= RegistryIndex ? i : lua_gettop(L) + i + 1;

    /// <summary>
    /// Pushes "where: message" and returns <see cref="Error"/>; a native function returns this value
    /// and the trampoline raises the message.
    /// </summary>
    public static int RaiseError(nint L, string message)
    {
        luaL_where(L, 1);
        PushString(L, message);
        lua_concat(L, 2);
        return Error;
    }

    internal static byte[] Utf8(string s)
    {
        byte[] b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
        return b;
    }
}

/// <summary>The activation record a debug hook receives (the Lua 5.1 layout).</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct LuaDebug
{
    public const int HookCall = 0, HookReturn = 1, HookLine = 2, HookCount = 3, HookTailReturn = 4;
    public const int MaskCall = 1, MaskReturn = 2, MaskLine = 4, MaskCount = 8;

    public int Event;
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    public byte* Source;
    public int CurrentLine;
    public int Upvalues;
    public int LineDefined;
    public int LastLineDefined;
    public fixed byte ShortSource[60];
    private int _activeFunction;
}
