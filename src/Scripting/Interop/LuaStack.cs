using System.Runtime.CompilerServices;
using static Scripting.Interop.LuaApi;

namespace Scripting.Interop;

/// <summary>
/// Reads of a native function's arguments straight from the script stack, and the push of its one
/// number result, for the generated wrappers' hot path: a call into the library costs several times
/// more from managed code than the read itself. The layout (64-bit LuaJIT 2.1: the frame base and top pointers of a state, numbers
/// stored as plain doubles) is checked against the library's own answers once at start-up; when it
/// does not hold, every read goes through the library. The environment variable
/// <c>SCRIPTING_STACK_READS=library</c> turns the direct reads off, so their gain can be measured
/// (bench/Bench, <c>StackReadBenchmarks</c>).
/// </summary>
/// <remarks>Only for positive argument indices of the running native function, before it pushes; the
/// number result only as its first push.</remarks>
public static unsafe class LuaStack
{
    private const int BaseOffset = 32, TopOffset = 40;
    // type tags of the 64-bit layout: a value is a double when its top 17 bits, sign-extended, are below this
    private const uint NumberTag = ~13u;

    /// <summary>Whether the direct reads are in use (the layout check passed and they are not switched off).</summary>
    public static readonly bool Direct = Environment.GetEnvironmentVariable("SCRIPTING_STACK_READS") != "library" && CheckLayout();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(nint L) =>
        Direct ? RawTop(L) : ApiTop(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(nint L, int i)
    {
        return Direct ? DoubleAt(L, i) != null : ApiIsNumber(L, i);
    }

    /// <summary>The number at i (0 when it is not one, as the library answers).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToNumber(nint L, int i)
    {
        if (!Direct) return ApiToNumber(L, i);
        double* d = DoubleAt(L, i);
        return d != null ? *d : ApiToNumber(L, i); // the library converts strings that read as numbers
    }

    // ----- arguments within the frame -----
    // For the wrappers, once they have compared Top with the number of arguments a form takes: an index
    // from 1 to Top needs no bounds check, and a slot found to hold a number is read as it is.

    /// <summary>Whether argument i (1 to <see cref="Top"/>) is a number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumberArg(nint L, int i) =>
        Direct ? (uint)((long)(*(ulong**)(L + BaseOffset))[i - 1] >> 47) < NumberTag : ApiIsNumber(L, i);

    /// <summary>Argument i (1 to <see cref="Top"/>), which <see cref="IsNumberArg"/> found to be a number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double NumberArg(nint L, int i) =>
        Direct ? *(double*)(*(ulong**)(L + BaseOffset) + (i - 1)) : ApiToNumber(L, i);

    /// <summary>
    /// Pushes a number as a native function's first result: the runtime gives a native function at
    /// least 20 free slots, so the slot at the top is there. A NaN is stored in the one form the
    /// runtime gives NaNs (any other NaN would read as a tagged value).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumberResult(nint L, double v)
    {
        if (!Direct)
        {
            ApiPushNumber(L, v);
            return;
        }
        double* t = *(double**)(L + TopOffset);
        *t = double.IsNaN(v) ? double.NaN : v;
        *(double**)(L + TopOffset) = t + 1;
    }

    // The library calls live out of line: the runtime does not inline a method of another assembly
    // that makes unmanaged calls, and the fast paths above must inline into the wrappers.
    [MethodImpl(MethodImplOptions.NoInlining)] private static int ApiTop(nint L) => lua_gettop(L);
    [MethodImpl(MethodImplOptions.NoInlining)] private static bool ApiIsNumber(nint L, int i) => lua_type(L, i) == TNumber;
    [MethodImpl(MethodImplOptions.NoInlining)] private static double ApiToNumber(nint L, int i) => lua_tonumber(L, i);
    [MethodImpl(MethodImplOptions.NoInlining)] private static void ApiPushNumber(nint L, double v) => lua_pushnumber(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RawTop(nint L) => (int)((*(long*)(L + TopOffset) - *(long*)(L + BaseOffset)) >> 3);

    /// <summary>The slot of argument i when it holds a number, else null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double* DoubleAt(nint L, int i)
    {
        ulong* b = *(ulong**)(L + BaseOffset);
        ulong* t = *(ulong**)(L + TopOffset);
        if (i <= 0 || b + i > t) return null;
        ulong* slot = b + i - 1;
        return (uint)((long)*slot >> 47) < NumberTag ? (double*)slot : null;
    }

    // A throwaway state, a few values of each kind, and the library's answers for them.
    private static bool CheckLayout()
    {
        if (IntPtr.Size != 8) return false;
        nint L = luaL_newstate();
        if (L == 0) return false;
        try
        {
            if (!SameTop(L)) return false;
            // each push moves the top by one 8-byte slot
            long top0 = *(long*)(L + TopOffset);
            lua_pushnil(L);
            bool moved = *(long*)(L + TopOffset) == top0 + 8 && SameTop(L);
            lua_settop(L, 0);
            if (!moved) return false;
            double[] numbers = [0, -0.0, 1.5, -7, double.MaxValue, double.PositiveInfinity, double.NaN];
            foreach (double d in numbers) lua_pushnumber(L, d);
            lua_pushnil(L);
            lua_pushboolean(L, 1);
            lua_pushboolean(L, 0);
            PushString(L, "12");
            lua_createtable(L, 0, 0);
            lua_pushlightuserdata(L, (void*)0x1000);
            if (!SameTop(L)) return false;
            int n = lua_gettop(L);
            for (int i = 1; i <= n + 1; i++)
            {
                double* d = DoubleAt(L, i);
                bool apiNumber = lua_type(L, i) == TNumber;
                if (apiNumber != (d != null)) return false;
                if (apiNumber && BitConverter.DoubleToInt64Bits(*d) != BitConverter.DoubleToInt64Bits(lua_tonumber(L, i)))
                    return false;
            }
            lua_settop(L, 3);
            if (!SameTop(L)) return false;
            // a number written at the top reads back as the library's own, NaN in the library's form
            lua_pushnumber(L, double.NaN);
            if (BitConverter.DoubleToInt64Bits(*(double*)(*(long*)(L + TopOffset) - 8)) != BitConverter.DoubleToInt64Bits(double.NaN)) return false;
            lua_settop(L, 3);
            double* t = *(double**)(L + TopOffset);
            *t = -2.5;
            *(double**)(L + TopOffset) = t + 1;
            return SameTop(L) && lua_gettop(L) == 4 && lua_type(L, 4) == TNumber && lua_tonumber(L, 4) == -2.5;
        }
        finally
        {
            lua_close(L);
        }
    }

    private static bool SameTop(nint L) => RawTop(L) == lua_gettop(L);
}
