using System.Runtime.InteropServices;
using Scripting;
using Scripting.Interop;

namespace Bench;

/// <summary>
/// Managed native functions that do almost nothing: the floor under a bound function's cost (the
/// trampoline and the runtime's entry into managed code), and what one argument read adds to it.
/// </summary>
internal static unsafe class EntryProbes
{
    [UnmanagedCallersOnly]
    public static int PushOne(nint L)
    {
        LuaApi.lua_pushnumber(L, 1);
        return 1;
    }

    [UnmanagedCallersOnly]
    public static int CheckFirst(nint L)
    {
        if (LuaApi.lua_type(L, 1) != LuaApi.TNumber) return ScriptArgs.RaiseError(L, "number expected");
        LuaApi.lua_pushnumber(L, 1);
        return 1;
    }
}
