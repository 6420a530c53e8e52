using System.Runtime.CompilerServices;
using static Scripting.Interop.LuaApi;

namespace Scripting.Interop;

/// <summary>
/// Reads of a native function's arguments straight from the script stack, for the generated
/// wrappers' hot path: a call into the library costs several times more from managed code than the
/// read itself. The layout (64-bit LuaJIT 2.1: the frame base and top pointers of a state, numbers
/// stored as plain doubles) is checked against the library's own answers once at start-up; when it
/// does not hold, every read goes through the library. The environment variable
/// <c>SCRIPTING_STACK_READS=library</c> turns the direct reads off, so their gain can be measured
/// (bench/Bench, <c>StackReadBenchmarks</c>).
/// </summary>
/// <remarks>Only for positive argument indices of the running native function, before it pushes.</remarks>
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

    // The library calls live out of line: the runtime does not inline a method of another assembly
    // that makes unmanaged calls, and the fast paths above must inline into the wrappers.
    [MethodImpl(MethodImplOptions.NoInlining)] private static int ApiTop(nint L) => lua_gettop(L);
    [MethodImpl(MethodImplOptions.NoInlining)] private static bool ApiIsNumber(nint L, int i) => lua_type(L, i) == TNumber;
    [MethodImpl(MethodImplOptions.NoInlining)] private static double ApiToNumber(nint L, int i) => lua_tonumber(L, i);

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
            return SameTop(L);
        }
        finally
        {
            lua_close(L);
        }
    }

    private static bool SameTop(nint L) => RawTop(L) == lua_gettop(L);
}
