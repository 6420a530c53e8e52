using System.Reflection;
using System.Runtime.CompilerServices;
using Scripting.Interop;
using static Scripting.Interop.LuaApi;

namespace Scripting;

/// <summary>
/// Argument checks, reads and pushes used by native functions (the generated wrappers and hand-written
/// modules). Checks never raise; reads convert; errors are raised by returning <see cref="RaiseError"/>.
/// </summary>
public static unsafe class ScriptArgs
{
    /// <summary>Pushes an error message for the trampoline to raise; returns the value to return.</summary>
    public static int RaiseError(nint L, string message) => LuaApi.RaiseError(L, message);

    /// <summary>Pushes the text of an exception caught in a native function; returns the value to return.</summary>
    public static int RaiseException(nint L, Exception e)
    {
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        if (e is ScriptException) // already carries the script's text and traceback
        {
            PushString(L, e.Message);
            return Error;
        }
        return LuaApi.RaiseError(L, e.Message);
    }

    /// <summary>The tag given when the running function was registered (the <c>tag</c> of <c>ScriptState.RegisterFunction</c>).</summary>
    public static int FunctionTag(nint L) => LuaApi.FunctionTag(L);

    /// <summary>The delegate hooks of the state L belongs to.</summary>
    internal static DelegateHookSet HooksOf(nint L) => ScriptState.FromPointer(L)?.Options.Delegates ?? DelegateHooks.Defaults;

    // ----- checks -----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(nint L, int i) => lua_type(L, i) == TNumber;

    public static bool IsString(nint L, int i) { int t = lua_type(L, i); return t == TString || t == TNil; }
    public static bool IsBool(nint L, int i) => lua_type(L, i) == TBoolean;
    public static bool IsFunction(nint L, int i) { int t = lua_type(L, i); return t == TFunction || t == TNil; }
    public static bool IsTable(nint L, int i) { int t = lua_type(L, i); return t == TTable || t == TNil; }
    /// <summary>A number, a numeric text or a script 64-bit integer (int64_t or uint64_t cdata; no other cdata).</summary>
    public static bool IsInt64(nint L, int i) { int t = lua_type(L, i); return t == TNumber || t == TString || (t == TCData && IsInt64Value(L, i)); }

    // Overload choice among number forms. Where overloads of one member, for the same number of
    // arguments, take different number types at one place, the script number's value chooses first:
    // an integral number goes to the first integral form whose type holds it, in the order int, long,
    // uint, ulong, short, ushort, sbyte, byte, char (a script 64-bit integer counts as integral for the
    // 64-bit forms); a number with a fraction (or NaN or an infinity), or an integral one that no
    // integral form holds, goes to a floating form, double before float. Only when no form fits that way
    // does the usual order decide (the first form taking any number; fractions are then truncated).
    // So QVUtility.getBytes(258, true) is the int form and getBytes(1.239, true) the float form. The
    // wrapper generator writes this first pass only for members that have such overloads.

    /// <summary>An integral number in [min, maxExclusive).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsIntegral(nint L, int i, double min, double maxExclusive)
    {
        if (lua_type(L, i) != TNumber) return false;
        double d = lua_tonumber(L, i);
        return d >= min && d < maxExclusive && d == Math.Floor(d);
    }

    /// <summary>A number or a script 64-bit integer (no numeric text).</summary>
    public static bool IsNumberOrInt64(nint L, int i) => lua_type(L, i) == TNumber || IsInt64Value(L, i);

    /// <summary>Anything but nil (or nothing).</summary>
    public static bool IsNotNil(nint L, int i) => lua_type(L, i) > TNil;

    /// <summary>A script 64-bit integer: an int64_t or uint64_t cdata.</summary>
    public static bool IsInt64Value(nint L, int i) => ScriptState.Int64Kind(L, i) != 0;
    public static bool IsBytes(nint L, int i) { int t = lua_type(L, i); return t == TString || t == TNil; }
    public static bool IsAny(nint L, int i) => lua_type(L, i) != TNone;

    /// <summary>A native object of type T, or nil (for reference types).</summary>
    public static bool IsObject<T>(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t == TNil) return !typeof(T).IsValueType;
        if (t != TUserdata) return false;
        ScriptState? s = ScriptState.FromPointer(L);
        if (s is null) return false;
        object? o = s.Objects.ToObject(L, i);
        return o is T || (o is null && !typeof(T).IsValueType && ObjectTranslator.IsNativeObject(L, i));
    }

    /// <summary>A type: a bound class table (the scripts' <c>Engine.Camera</c>), a native Type, or nil.</summary>
    public static bool IsType(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t == TNil) return true;
        ScriptState? s = ScriptState.FromPointer(L);
        if (s is null) return false;
        if (t == TTable) return s.ClassTypeAt(L, i) is not null;
        return t == TUserdata && s.Objects.ToObject(L, i) is Type;
    }

    /// <summary>The type of a bound class table, a native Type as it is, or null.</summary>
    public static Type? ToType(nint L, int i)
    {
        ScriptState? s = ScriptState.FromPointer(L);
        if (s is null) return null;
        return lua_type(L, i) == TTable ? s.ClassTypeAt(L, i) : s.Objects.ToObject(L, i) as Type;
    }

    /// <summary>An enumeration value of T or a number.</summary>
    public static bool IsEnum<T>(nint L, int i) where T : struct, Enum
    {
        int t = lua_type(L, i);
        if (t == TNumber) return true;
        return t == TUserdata && ScriptState.FromPointer(L)?.Objects.ToObject(L, i) is T;
    }

    /// <summary>A script function, nil, or a native delegate of type D.</summary>
    public static bool IsDelegate<D>(nint L, int i) where D : Delegate
    {
        if (HooksOf(L).TryGetType(typeof(D), out DelegateTypeHelpers helpers) && helpers.Check is { } check) return check(L, i);
        int t = lua_type(L, i);
        if (t == TFunction || t == TNil) return true;
        return t == TUserdata && ScriptState.FromPointer(L)?.Objects.ToObject(L, i) is D;
    }

    // ----- reads -----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(nint L, int i) => lua_tonumber(L, i);

    public static int ToInt(nint L, int i) => (int)lua_tonumber(L, i);
    public static bool ToBool(nint L, int i) => lua_toboolean(L, i) != 0;
    public static string? ToStringOrNull(nint L, int i) => LuaApi.ToString(L, i);
    public static byte[]? ToBytes(nint L, int i) => LuaApi.ToBytes(L, i);

    public static long ToLong(nint L, int i)
    {
        switch (lua_type(L, i))
        {
            case TNumber: return (long)lua_tonumber(L, i);
            case TCData: return IsInt64Value(L, i) ? *(long*)lua_topointer(L, i) : 0;
            case TString: return long.TryParse(LuaApi.ToString(L, i), out long v) ? v : 0;
            default: return 0;
        }
    }

    public static ulong ToULong(nint L, int i)
    {
        switch (lua_type(L, i))
        {
            case TNumber:
                double d = lua_tonumber(L, i);
                return d < 0 ? unchecked((ulong)(long)d) : (ulong)d;
            case TCData: return IsInt64Value(L, i) ? *(ulong*)lua_topointer(L, i) : 0;
            case TString: return ulong.TryParse(LuaApi.ToString(L, i), out ulong v) ? v : 0;
            default: return 0;
        }
    }

    /// <summary>An array of T: a native T[], a script table (its elements 1..n), or nil.</summary>
    public static bool IsArray<T>(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t == TNil || t == TTable) return true;
        return t == TUserdata && ScriptState.FromPointer(L)?.Objects.ToObject(L, i) is T[];
    }

    /// <summary>A native T[] as it is, or a new array of a script table's elements 1..n converted to T.</summary>
    public static T[]? ToArray<T>(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t == TUserdata) return ToObject<T[]>(L, i);
        if (t != TTable) return null;
        ScriptState? s = ScriptState.FromPointer(L);
        if (s is null) return null;
        i = LuaApi.AbsIndex(L, i);
        int n = (int)lua_objlen(L, i);
        var result = new T[n];
        for (int k = 0; k < n; k++)
        {
            lua_rawgeti(L, i, k + 1);
            result[k] = s.ToValue<T>(L, -1)!;
            lua_settop(L, -2);
        }
        return result;
    }

    /// <summary>A two-dimensional T array: a native T[,], a script table of equally long tables, or nil.</summary>
    public static bool IsArray2<T>(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t == TNil || t == TTable) return true;
        return t == TUserdata && ScriptState.FromPointer(L)?.Objects.ToObject(L, i) is T[,];
    }

    /// <summary>
    /// A native T[,] as it is, or a new one from a script table of tables: t[x + 1][y + 1] becomes
    /// [x, y]. A table whose rows are not all tables of the same length is refused.
    /// </summary>
    public static T[,]? ToArray2<T>(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t == TUserdata) return ToObject<T[,]>(L, i);
        if (t != TTable) return null;
        ScriptState? s = ScriptState.FromPointer(L);
        if (s is null) return null;
        i = LuaApi.AbsIndex(L, i);
        int n = (int)lua_objlen(L, i);
        int m = -1;
        T[,]? result = null;
        for (int x = 0; x < n; x++)
        {
            lua_rawgeti(L, i, x + 1);
            try
            {
                if (lua_type(L, -1) != TTable)
                    throw new ArgumentException($"a two-dimensional array needs a table of tables: entry {x + 1} is not a table");
                int len = (int)lua_objlen(L, -1);
                if (m < 0)
                {
                    m = len;
                    result = new T[n, m];
                }
                else if (len != m)
                    throw new ArgumentException($"a two-dimensional array needs rows of one length: row {x + 1} has {len} entries, row 1 has {m}");
                for (int y = 0; y < m; y++)
                {
                    lua_rawgeti(L, -1, y + 1);
                    result![x, y] = s.ToValue<T>(L, -1)!;
                    lua_settop(L, -2);
                }
            }
            finally
            {
                lua_settop(L, -2);
            }
        }
        return result ?? new T[0, 0];
    }

    public static T? ToObject<T>(nint L, int i)
    {
        object? o = ScriptState.FromPointer(L)?.Objects.ToObject(L, i);
        return o is T t ? t : default;
    }

    public static T ToEnum<T>(nint L, int i) where T : struct, Enum
    {
        if (lua_type(L, i) == TNumber)
        {
            long n = (long)lua_tonumber(L, i);
            switch (Unsafe.SizeOf<T>())
            {
                case 1: { byte b = (byte)n; return Unsafe.As<byte, T>(ref b); }
                case 2: { short h = (short)n; return Unsafe.As<short, T>(ref h); }
                case 8: return Unsafe.As<long, T>(ref n);
                default: { int w = (int)n; return Unsafe.As<int, T>(ref w); }
            }
        }
        return ToObject<T>(L, i);
    }

    public static ScriptFunction? ToFunction(nint L, int i) =>
        lua_type(L, i) == TFunction ? ScriptState.FromPointer(L)?.References.GetFunction(L, i) : null;

    public static ScriptTable? ToTable(nint L, int i) =>
        lua_type(L, i) == TTable ? ScriptState.FromPointer(L)?.References.GetTable(L, i) : null;

    /// <summary>A delegate of type D from a script function (through the delegate hooks), nil or a native delegate.</summary>
    public static D? ToDelegate<D>(nint L, int i) where D : Delegate
    {
        switch (lua_type(L, i))
        {
            case TFunction:
                ScriptFunction f = ToFunction(L, i)!;
                DelegateHookSet hooks = HooksOf(L);
                if (hooks.TryGetType(typeof(D), out DelegateTypeHelpers helpers)) return (D)helpers.Create(f, null, false);
                return (D?)hooks.CreateDelegate(typeof(D), f);
            case TUserdata:
                return ToObject<D>(L, i);
            default:
                return null;
        }
    }

    /// <summary>Any script value as a native value (numbers as double).</summary>
    public static object? ToValue(nint L, int i) => ScriptState.FromPointer(L)?.ToValue(L, i);

    // ----- pushes -----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushDouble(nint L, double v) => lua_pushnumber(L, v);

    public static void PushBool(nint L, bool v) => lua_pushboolean(L, v ? 1 : 0);
    public static void PushString(nint L, string? v) => LuaApi.PushString(L, v);
    public static void PushNil(nint L) => lua_pushnil(L);
    public static void PushBytes(nint L, byte[]? v) { if (v is null) lua_pushnil(L); else LuaApi.PushBytes(L, v); }
    public static void PushLong(nint L, long v) => ScriptState.PushInt64(L, v);
    public static void PushULong(nint L, ulong v) => ScriptState.PushUInt64(L, v);

    /// <summary>Pushes a script 64-bit integer (exact, whatever the native 64-bit mode).</summary>
    public static void PushInt64Value(nint L, long v) => ScriptState.PushInt64Value(L, v);

    /// <summary>Pushes a script unsigned 64-bit integer (exact, whatever the native 64-bit mode).</summary>
    public static void PushUInt64Value(nint L, ulong v) => ScriptState.PushUInt64Value(L, v);

    public static void PushObject(nint L, object? o)
    {
        if (o is Delegate d && HooksOf(L).TryGetType(d.GetType(), out DelegateTypeHelpers helpers) && helpers.Push is { } push)
        {
            push(L, d);
            return;
        }
        ScriptState? s = ScriptState.FromPointer(L);
        if (s is null) lua_pushnil(L);
        else s.PushValue(L, o);
    }

    public static void PushEnum<T>(nint L, T v) where T : struct, Enum => PushObject(L, v);

    /// <summary>Pushes a value of a static type without boxing for the common types.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(nint L, ScriptState state, T v)
    {
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref v));
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref v));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref v));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref v) ? 1 : 0);
        else if (typeof(T) == typeof(long)) ScriptState.PushInt64(L, Unsafe.As<T, long>(ref v));
        else state.PushValue(L, v);
    }
}
