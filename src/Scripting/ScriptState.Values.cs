using System.Collections;
using static Scripting.Interop.LuaApi;

namespace Scripting;

public sealed unsafe partial class ScriptState
{
    private ReferenceTable? _references;
    private int _int64CtorRef, _uint64CtorRef, _int64KindRef;

    internal ReferenceTable References => _references ??= new ReferenceTable(this);

    private ScriptCoroutines? _coroutines;

    internal ScriptCoroutines Coroutines => _coroutines ??= new ScriptCoroutines(this);

    /// <summary>Coroutines currently suspended on an engine event.</summary>
    public int WaitingCoroutines => Coroutines.Waiting;

    internal static bool DefaultNativeInt64 { get; private set; }

    /// <summary>
    /// Native 64-bit mode: when on, 64-bit integers reach the scripts as LuaJIT's int64/uint64 values;
    /// when off (the default), as numbers (exact up to 2^53). A view of the running state's option;
    /// setting it also sets the default of later states.
    /// </summary>
    public static bool UseNativeInt64
    {
        get => Running?.Options.UseNativeInt64 ?? DefaultNativeInt64;
        set
        {
            DefaultNativeInt64 = value;
            if (Running is { } s) s.Options.UseNativeInt64 = value;
        }
    }

    private static bool NativeInt64(nint L) => FromPointer(L)?.Options.UseNativeInt64 == true;

    /// <summary>Live references handed out by this state.</summary>
    public int ReferenceCount => References.Count;

    /// <summary>Native objects the scripts currently hold.</summary>
    public int ObjectCount => Objects.Count;

    /// <summary>Values held in the script registry (references, class tables, the binding layer's tables); freed slots do not count.</summary>
    public int RegistrySize
    {
        get
        {
            nint L = _handle;
            int n = 0;
            lua_pushnil(L);
            while (lua_next(L, RegistryIndex) != 0)
            {
                if (lua_type(L, -1) != TNumber) n++;
                lua_settop(L, -2);
            }
            return n;
        }
    }

    /// <summary>
    /// Pushes any native value: nil, booleans, numbers, strings, byte ranges, references, objects. Byte
    /// arrays become byte strings (<c>#s</c> their length, <c>s:byte(i)</c> the byte at i, from 1); other
    /// arrays native arrays that the scripts index from 0 (see <see cref="ArrayMeta"/>).
    /// </summary>
    public void PushValue(object? o) => PushValue(_handle, o);

    internal void PushValue(nint L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); break;
            case string s: PushString(L, s); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case double d: lua_pushnumber(L, d); break;
            case int i: lua_pushnumber(L, i); break;
            case float f: lua_pushnumber(L, f); break;
            case long l: PushInt64(L, l); break;
            case ulong ul: PushUInt64(L, ul); break;
            case uint ui: lua_pushnumber(L, ui); break;
            case short sh: lua_pushnumber(L, sh); break;
            case ushort us: lua_pushnumber(L, us); break;
            case byte by: lua_pushnumber(L, by); break;
            case sbyte sb: lua_pushnumber(L, sb); break;
            case char c: lua_pushnumber(L, c); break;
            case decimal m: lua_pushnumber(L, (double)m); break;
            case ScriptReference r: r.Push(L); break;
            case ScriptByteBuffer buf: buf.Push(L); break;
            case byte[] bytes: PushBytes(L, bytes); break;
            default: Objects.Push(L, o); break;
        }
    }

    /// <summary>The value at a stack index as a native value (numbers as double, tables and functions as references).</summary>
    public object? ToValue(int index) => ToValue(_handle, index);

    internal object? ToValue(nint L, int index)
    {
        switch (lua_type(L, index))
        {
            case TBoolean: return lua_toboolean(L, index) != 0;
            case TNumber: return lua_tonumber(L, index);
            case TString: return Interop.LuaApi.ToString(L, index);
            case TTable: return References.GetTable(L, index);
            case TFunction: return References.GetFunction(L, index);
            case TUserdata: return Objects.ToObject(L, index);
            case TCData:
                return Int64Kind(L, index) switch
                {
                    1 => *(long*)lua_topointer(L, index),
                    2 => *(ulong*)lua_topointer(L, index),
                    _ => null, // other cdata has no native form
                };
            default: return null;
        }
    }

    /// <summary>The value at a stack index converted to T (default when it does not convert).</summary>
    public T? ToValue<T>(int index) => ToValue<T>(_handle, index);

    internal T? ToValue<T>(nint L, int index)
    {
        if (typeof(T) == typeof(double)) { double d = lua_tonumber(L, index); return System.Runtime.CompilerServices.Unsafe.As<double, T>(ref d); }
        if (typeof(T) == typeof(int)) { int i = (int)lua_tonumber(L, index); return System.Runtime.CompilerServices.Unsafe.As<int, T>(ref i); }
        if (typeof(T) == typeof(float)) { float f = (float)lua_tonumber(L, index); return System.Runtime.CompilerServices.Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(bool)) { bool b = lua_toboolean(L, index) != 0; return System.Runtime.CompilerServices.Unsafe.As<bool, T>(ref b); }
        if (typeof(T) == typeof(long)) { long l = ScriptArgs.ToLong(L, index); return System.Runtime.CompilerServices.Unsafe.As<long, T>(ref l); }
        if (typeof(T) == typeof(ulong)) { ulong l = ScriptArgs.ToULong(L, index); return System.Runtime.CompilerServices.Unsafe.As<ulong, T>(ref l); }
        if (typeof(T) == typeof(char)) { char ch = ToChar(L, index); return System.Runtime.CompilerServices.Unsafe.As<char, T>(ref ch); }
        if (typeof(T) == typeof(string)) return (T?)(object?)Interop.LuaApi.ToString(L, index);
        if (typeof(T) == typeof(byte[])) return (T?)(object?)ToBytes(L, index);
        object? o = ToValue(L, index);
        if (o is T t) return t;
        if (o is double n && typeof(T).IsEnum) return (T)Enum.ToObject(typeof(T), (long)n);
        if (o is IConvertible c && typeof(IConvertible).IsAssignableFrom(typeof(T)) && !typeof(T).IsEnum)
        {
            try { return (T)Convert.ChangeType(c, typeof(T), System.Globalization.CultureInfo.InvariantCulture); }
            catch (Exception) { return default; }
        }
        return default;
    }

    // Characters go to scripts as their code; coming back, a code or a one-character string is accepted.
    private static char ToChar(nint L, int index)
    {
        if (lua_type(L, index) == TNumber) return (char)(int)lua_tonumber(L, index);
        string? s = lua_type(L, index) == TString ? Interop.LuaApi.ToString(L, index) : null;
        return string.IsNullOrEmpty(s) ? '\0' : s[0];
    }

    /// <summary>
    /// 1 when the value at index is a script 64-bit integer (an int64_t cdata), 2 for a uint64_t, 0 for
    /// anything else: only these two are ever read as 64 bits, any other cdata is refused.
    /// </summary>
    internal static int Int64Kind(nint L, int index)
    {
        if (lua_type(L, index) != TCData) return 0;
        ScriptState? s = FromPointer(L);
        if (s is null || s._int64KindRef == 0) return 0;
        index = Interop.LuaApi.AbsIndex(L, index);
        lua_rawgeti(L, RegistryIndex, s._int64KindRef);
        lua_pushvalue(L, index);
        int kind = lua_pcall(L, 1, 1, 0) == Ok ? (int)lua_tonumber(L, -1) : 0;
        lua_settop(L, -2);
        return kind;
    }

    /// <summary>Pushes a script 64-bit integer whatever the native 64-bit mode (a number only without the ffi).</summary>
    internal static void PushInt64Value(nint L, long v) => PushWide(L, v, signed: true);

    /// <summary>Pushes a script unsigned 64-bit integer whatever the native 64-bit mode.</summary>
    internal static void PushUInt64Value(nint L, ulong v) => PushWide(L, unchecked((long)v), signed: false);

    internal static void PushInt64(nint L, long v)
    {
        if (!NativeInt64(L))
        {
            lua_pushnumber(L, v);
            return;
        }
        PushWide(L, v, signed: true);
    }

    internal static void PushUInt64(nint L, ulong v)
    {
        if (!NativeInt64(L))
        {
            lua_pushnumber(L, v);
            return;
        }
        PushWide(L, unchecked((long)v), signed: false);
    }

    private static void PushWide(nint L, long v, bool signed)
    {
        ScriptState? s = FromPointer(L);
        int ctor = s is null ? 0 : signed ? s._int64CtorRef : s._uint64CtorRef;
        if (ctor == 0)
        {
            lua_pushnumber(L, signed ? v : (double)unchecked((ulong)v));
            return;
        }
        lua_rawgeti(L, RegistryIndex, ctor);
        lua_pushnumber(L, signed ? (int)(v >> 32) : (uint)((ulong)v >> 32));
        lua_pushnumber(L, (uint)v);
        if (lua_pcall(L, 2, 1, 0) != Ok)
        {
            lua_settop(L, -2);
            lua_pushnumber(L, signed ? v : (double)unchecked((ulong)v));
        }
    }

    private void InitInt64()
    {
        nint L = _handle;
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, _helpersRef);
        GetField(L, -1, "int64");
        if (lua_type(L, -1) == TFunction) _int64CtorRef = luaL_ref(L, RegistryIndex); else lua_settop(L, -2);
        GetField(L, -1, "uint64");
        if (lua_type(L, -1) == TFunction) _uint64CtorRef = luaL_ref(L, RegistryIndex); else lua_settop(L, -2);
        GetField(L, -1, "int64kind");
        if (lua_type(L, -1) == TFunction) _int64KindRef = luaL_ref(L, RegistryIndex); else lua_settop(L, -2);
        lua_settop(L, top);
    }
}
