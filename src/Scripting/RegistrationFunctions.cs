/*
 * Supplies callbacks for class tables: text conversion, array length and indexing, and adding to
 * or subtracting from delegates. Each takes the native object from stack index 1 through
 * ScriptArgs, raises a script error if it has the wrong type, and otherwise pushes one result.
 * Script functions used with delegates go through the hooks of the state, which turn them into
 * delegates or find the entry to remove. Exceptions are passed to ScriptArgs.RaiseException so
 * that none leaves the callback.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Scripting.Interop.LuaApi;

namespace Scripting;

/// <summary>Native functions shared by every class table.</summary>
internal static unsafe class RegistrationFunctions
{
    [UnmanagedCallersOnly]
    public static int ObjectToString(nint L)
    {
        try
        {
            // An argument that yields no object prints as "null" instead of raising an error.
            object? o = ScriptArgs.ToObject<object>(L, 1);
            PushString(L, o?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary>#array and array.Length.</summary>
    [UnmanagedCallersOnly]
    public static int ArrayLength(nint L)
    {
        try
        {
            if (ScriptArgs.ToObject<Array>(L, 1) is not Array a) return RaiseError(L, "invalid arguments to method: Array.Length");
            // Length counts the elements of all dimensions, so a 2 by 3 array gives 6.
            lua_pushnumber(L, a.Length);
            return 1;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary>array[i]: the element at i, counted from 0 as on the native side; nil outside 0..Length-1.</summary>
    [UnmanagedCallersOnly]
    public static int ArrayItem(nint L)
    {
        try
        {
            // GetValue with a single index works only on one-dimensional arrays, so others are
            // refused.
            if (ScriptArgs.ToObject<Array>(L, 1) is not Array a || a.Rank != 1) return RaiseError(L, "invalid arguments to method: Array.get_Item");
            // NaN fails every comparison below, so an index that is not a number gives nil.
            double k = lua_type(L, 2) == TNumber ? lua_tonumber(L, 2) : double.NaN;
            // The range is checked on the double, before the cast. For length 3, index 2 gives the
            // last element, while 3, -1 and 1.5 give nil.
            if (k >= 0 && k < a.Length && k == Math.Floor(k)) ScriptArgs.PushObject(L, a.GetValue((int)k));
            else lua_pushnil(L);
            return 1;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary>delegate + function (or delegate): the combined delegate; a script function goes through the delegate hooks.</summary>
    [UnmanagedCallersOnly]
    public static int DelegateAdd(nint L)
    {
        try
        {
            if (ScriptArgs.ToObject<Delegate>(L, 1) is not Delegate d) return RaiseError(L, "invalid arguments to method: Delegate.op_Addition");
            // The function is turned into a delegate of the same type as the left operand, because
            // Delegate.Combine refuses mixed types.
            Delegate? add = lua_type(L, 2) switch
            {
                TFunction => ScriptArgs.HooksOf(L).CreateDelegate(d.GetType(), ScriptArgs.ToFunction(L, 2)!),
                TUserdata => ScriptArgs.ToObject<Delegate>(L, 2),
                _ => null,
            };
            // Delegate.Combine would accept null and return the left operand unchanged, so a bad
            // operand has to be caught here.
            if (add is null) return RaiseError(L, "invalid arguments to method: Delegate.op_Addition");
            // Delegates are immutable: the combined one is a new object, and the script must store
            // it for the addition to take effect.
            ScriptArgs.PushObject(L, Delegate.Combine(d, add));
            return 1;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    /// <summary>delegate - function (or delegate): the delegate without the first matching entry.</summary>
    [UnmanagedCallersOnly]
    public static int DelegateSub(nint L)
    {
        try
        {
            if (ScriptArgs.ToObject<Delegate>(L, 1) is not Delegate d) return RaiseError(L, "invalid arguments to method: Delegate.op_Subtraction");
            Delegate? rest;
            if (lua_type(L, 2) == TFunction)
            {
                // This call now holds a reference to the function, and each path below must see
                // that it is released once.
                ScriptFunction f = ScriptArgs.ToFunction(L, 2)!;
                // the hook receives the function and lets it go; without one it is ours to let go
                if (ScriptArgs.HooksOf(L).RemoveByFunction is { } remove) rest = remove(d, f);
                else
                {
                    // With no hook to match the function to an entry, the delegate is returned
                    // unchanged.
                    f.Release();
                    rest = d;
                }
            }
            else if (ScriptArgs.ToObject<Delegate>(L, 2) is Delegate other) rest = ScriptArgs.HooksOf(L).RemoveDelegate(d, other);
            else return RaiseError(L, "invalid arguments to method: Delegate.op_Subtraction");
            ScriptArgs.PushObject(L, rest);
            return 1;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }
}
