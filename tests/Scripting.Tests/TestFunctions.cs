/*
 * Native functions in Lua's C calling form: arguments are read from the stack by index, and the
 * return value counts the results pushed.
 */
using System.Runtime.InteropServices;
using Scripting;
using Scripting.Interop;

namespace Scripting.Tests;

/// <summary>Hand-written native functions, as a module author writes them.</summary>
internal static unsafe class TestFunctions
{
    [UnmanagedCallersOnly]
    public static int Add(nint L)
    {
        if (!ScriptArgs.IsNumber(L, 1) || !ScriptArgs.IsNumber(L, 2)) return ScriptArgs.RaiseError(L, "add expects two numbers");
        LuaApi.lua_pushnumber(L, LuaApi.lua_tonumber(L, 1) + LuaApi.lua_tonumber(L, 2));
        return 1;
    }

    [UnmanagedCallersOnly]
    public static int Throw(nint L)
    {
        // A managed exception must not cross into native code, so it is caught here and raised as
        // a script error.
        try
        {
            throw new InvalidOperationException("thrown by native code");
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }
}
