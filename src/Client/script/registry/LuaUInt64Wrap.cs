/*
 * Exposes 64-bit unsigned integer objects to Lua scripts as the class table LuaUInt64. Register
 * fills that table with pointers to the callbacks below, which Lua then calls with the script's
 * arguments on its stack, the first at index 1. Each callback checks the argument count and types,
 * reads the object through Self, pushes what the native class returns and gives back the number of
 * results. Bad arguments end in a script error, and exceptions are caught in the callback and
 * handed to RaiseException, because a managed exception that escapes an UnmanagedCallersOnly
 * method brings the process down.
 */
using System.Runtime.InteropServices;
using Scripting;
using static Scripting.Interop.LuaApi;

namespace ScriptWraps;

/// <summary>
/// What the scripts see of <see cref="LuaUInt64"/>. Written out by hand because the operators pick their form
/// by the right operand: for + and - a script number takes part as a 64-bit value, for * and / it gives a
/// script number; the left operand must be the object itself.
/// </summary>
internal static unsafe class LuaUInt64Wrap
{
    /// <summary>
    /// Used in the error texts only; the table name is the separate literal passed to BeginClass.
    /// </summary>
    private const string Path = "LuaUInt64";

    /// <summary>
    /// The names with two underscores are Lua metamethods, which is how x + y in a script reaches
    /// Add and tostring(x) reaches ToText. Functions have to be registered between BeginClass and
    /// EndClass.
    /// </summary>
    public static void Register(ScriptState state)
    {
        state.BeginClass(typeof(LuaUInt64), null, "LuaUInt64");
        state.RegisterFunction("New", &New);
        state.RegisterFunction("ToString", &ToText);
        state.RegisterFunction("k", &ToText);
        state.RegisterFunction("setData", &SetData);
        state.RegisterFunction("getData", &GetData);
        state.RegisterFunction("toBytes", &ToBytes);
        state.RegisterFunction("fromBytes", &FromBytes);
        state.RegisterFunction("Compare", &Compare);
        state.RegisterFunction("__add", &Add);
        state.RegisterFunction("__sub", &Sub);
        state.RegisterFunction("__mul", &Mul);
        state.RegisterFunction("__div", &Div);
        state.RegisterFunction("__tostring", &ToText);
        state.EndClass();
    }

    /// <summary>
    /// Callers return its result straight away, as the callback's own. Operators pass their op_
    /// name, so a bad x + y reads "invalid arguments to method: LuaUInt64.op_Addition".
    /// </summary>
    private static int Fail(nint L, string member) => ScriptArgs.RaiseError(L, "invalid arguments to method: " + Path + "." + member);

    /// <summary>
    /// The userdata test refuses nil, tables and plain numbers whatever IsObject makes of them;
    /// Self depends on that.
    /// </summary>
    private static bool IsSelf(nint L, int i) => ScriptArgs.IsObject<LuaUInt64>(L, i) && lua_type(L, i) == TUserdata;

    /// <summary>
    /// Call only after IsSelf has passed for the same index: the null-forgiving mark checks nothing
    /// at run time.
    /// </summary>
    private static LuaUInt64 Self(nint L, int i) => ScriptArgs.ToObject<LuaUInt64>(L, i)!;

    [UnmanagedCallersOnly]
    private static int New(nint L)
    {
        try
        {
            // Reading the type before the count is harmless, since lua_type accepts an index past
            // the top. TCData lets in LuaJIT's boxed 64-bit values, such as 5ULL; the string "5"
            // is refused.
            int t = lua_type(L, 1);
            if (lua_gettop(L) != 1 || (t != TNumber && t != TCData))
                return ScriptArgs.RaiseError(L, "invalid arguments to ctor method: " + Path + ".New");
            ScriptArgs.PushObject(L, new LuaUInt64(ScriptArgs.ToULong(L, 1)));
            return 1;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int ToText(nint L)
    {
        try
        {
            // Serves ToString, k and __tostring alike, so a failure in any of them is reported as
            // ToString.
            if (lua_gettop(L) != 1 || !IsSelf(L, 1)) return Fail(L, "ToString");
            ScriptArgs.PushString(L, Self(L, 1).ToString());
            return 1;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int SetData(nint L)
    {
        try
        {
            // lua_type reports the stored type without converting, so setData(5) fails while
            // setData("5") passes.
            if (lua_gettop(L) != 2 || !IsSelf(L, 1) || lua_type(L, 2) != TString) return Fail(L, "setData");
            Self(L, 1).setData(ScriptArgs.ToStringOrNull(L, 2)!);
            return 0;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int GetData(nint L)
    {
        try
        {
            if (lua_gettop(L) != 1 || !IsSelf(L, 1)) return Fail(L, "getData");
            // PushDouble would not do here: a double holds whole numbers exactly only up to 2^53,
            // so 9007199254740993 would come out as 9007199254740992.
            ScriptArgs.PushULong(L, Self(L, 1).getData());
            return 1;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int ToBytes(nint L)
    {
        try
        {
            if (lua_gettop(L) != 1 || !IsSelf(L, 1)) return Fail(L, "toBytes");
            // The buffer pushes itself; returning 1 relies on it leaving one value on the stack.
            Self(L, 1).toBytes().Push(L);
            return 1;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int FromBytes(nint L)
    {
        try
        {
            if (lua_gettop(L) != 2 || !IsSelf(L, 1) || lua_type(L, 2) != TString) return Fail(L, "fromBytes");
            // Read as raw bytes, not through ToStringOrNull, because a Lua string may hold
            // arbitrary binary data.
            Self(L, 1).fromBytes(new ScriptByteBuffer(ScriptArgs.ToBytes(L, 2)!));
            return 0;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int Compare(nint L)
    {
        try
        {
            // An argument that fits neither form falls through to the Fail at the end; the
            // operators below share this shape.
            if (lua_gettop(L) == 2 && IsSelf(L, 1))
            {
                if (lua_type(L, 2) == TNumber)
                {
                    ScriptArgs.PushDouble(L, Self(L, 1).Compare(lua_tonumber(L, 2)));
                    return 1;
                }
                if (IsSelf(L, 2))
                {
                    ScriptArgs.PushDouble(L, Self(L, 1).Compare(Self(L, 2)));
                    return 1;
                }
            }
            return Fail(L, "Compare");
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int Add(nint L)
    {
        try
        {
            // Lua also calls __add for 5 + x, with the operands in written order, so 5 sits at
            // index 1 and the call fails, while x + 5 works.
            if (lua_gettop(L) == 2 && IsSelf(L, 1))
            {
                if (lua_type(L, 2) == TNumber)
                {
                    ScriptArgs.PushObject(L, Self(L, 1) + LuaUInt64.numberOperand(lua_tonumber(L, 2)));
                    return 1;
                }
                if (IsSelf(L, 2))
                {
                    ScriptArgs.PushObject(L, Self(L, 1) + Self(L, 2));
                    return 1;
                }
            }
            return Fail(L, "op_Addition");
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int Sub(nint L)
    {
        try
        {
            if (lua_gettop(L) == 2 && IsSelf(L, 1))
            {
                if (lua_type(L, 2) == TNumber)
                {
                    ScriptArgs.PushObject(L, Self(L, 1) - LuaUInt64.numberOperand(lua_tonumber(L, 2)));
                    return 1;
                }
                if (IsSelf(L, 2))
                {
                    ScriptArgs.PushObject(L, Self(L, 1) - Self(L, 2));
                    return 1;
                }
            }
            return Fail(L, "op_Subtraction");
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int Mul(nint L)
    {
        try
        {
            if (lua_gettop(L) == 2 && IsSelf(L, 1))
            {
                if (lua_type(L, 2) == TNumber)
                {
                    // The raw double goes in without numberOperand, and a plain number comes out.
                    // So (x * 2) + y fails in Add, its left side no longer being an object, while
                    // y + (x * 2) is accepted.
                    ScriptArgs.PushDouble(L, Self(L, 1) * lua_tonumber(L, 2));
                    return 1;
                }
                if (IsSelf(L, 2))
                {
                    ScriptArgs.PushObject(L, Self(L, 1) * Self(L, 2));
                    return 1;
                }
            }
            return Fail(L, "op_Multiply");
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int Div(nint L)
    {
        try
        {
            if (lua_gettop(L) == 2 && IsSelf(L, 1))
            {
                if (lua_type(L, 2) == TNumber)
                {
                    // The divisor's type decides the result's: x / 2 gives a script number, x /
                    // LuaUInt64.New(2) an object.
                    ScriptArgs.PushDouble(L, Self(L, 1) / lua_tonumber(L, 2));
                    return 1;
                }
                if (IsSelf(L, 2))
                {
                    ScriptArgs.PushObject(L, Self(L, 1) / Self(L, 2));
                    return 1;
                }
            }
            return Fail(L, "op_Division");
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }
}
