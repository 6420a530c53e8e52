using System.Runtime.InteropServices;
using Scripting;

namespace QVFramework;

/// <summary>Script forms of members the generated wrappers cannot express (engine callbacks).</summary>
internal static unsafe class ExtraWraps
{
    /// <summary>Adds them to the class tables already registered in the root module.</summary>
    public static void RegisterRoot(ScriptState L)
    {
        // the bus's engine callbacks, callable by the scripts as functions
        L.BeginModule("HX_EventSystem");
        L.RegisterFunction("Update", &BusUpdate);
        L.RegisterFunction("OnDestroy", &BusOnDestroy);
        L.EndModule();
    }

    /// <summary>bus:Update(): one per-frame pass (queued events, then due time-outs).</summary>
    [UnmanagedCallersOnly]
    private static int BusUpdate(nint L) => CallBus(L, "Update", static bus => bus.runPass());

    /// <summary>bus:OnDestroy(): what the bus's destruction does (listeners and queues cleared, instance let go).</summary>
    [UnmanagedCallersOnly]
    private static int BusOnDestroy(nint L) => CallBus(L, "OnDestroy", static bus => bus.destroyed());

    private static int CallBus(nint L, string name, Action<HX_EventSystem> call)
    {
        try
        {
            HX_EventSystem? bus = Scripting.Interop.LuaApi.lua_gettop(L) == 1 ? ScriptArgs.ToObject<HX_EventSystem>(L, 1) : null;
            if (bus is null)
                return ScriptArgs.RaiseError(L, "invalid arguments to method: HX_EventSystem." + name);
            call(bus);
            return 0;
        }
        catch (Exception e)
        {
            return ScriptArgs.RaiseException(L, e);
        }
    }
}
