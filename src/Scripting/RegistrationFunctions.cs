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
            object? o = ScriptArgs.ToObject<object>(L, 1);
            PushString(L, o?.ToString() ?? "null");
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
            Delegate? add = lua_type(L, 2) switch
            {
                TFunction => ScriptArgs.HooksOf(L).CreateDelegate(d.GetType(), ScriptArgs.ToFunction(L, 2)!),
                TUserdata => ScriptArgs.ToObject<Delegate>(L, 2),
                _ => null,
            };
            if (add is null) return RaiseError(L, "invalid arguments to method: Delegate.op_Addition");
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
                ScriptFunction f = ScriptArgs.ToFunction(L, 2)!;
                rest = ScriptArgs.HooksOf(L).RemoveDelegate(d, f);
                f.Release();
            }
            else if (ScriptArgs.ToObject<Delegate>(L, 2) is Delegate other) rest = ScriptArgs.HooksOf(L).RemoveDelegate(d, other);
            else return RaiseError(L, "invalid arguments to method: Delegate.op_Subtraction");
            ScriptArgs.PushObject(L, rest);
            return 1;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }
}
