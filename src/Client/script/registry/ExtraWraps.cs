using System.Runtime.InteropServices;
using Scripting;

namespace QVFramework;

/// <summary>Script forms of members the generated wrappers cannot express (reference parameters, engine callbacks).</summary>
internal static unsafe class ExtraWraps
{
    /// <summary>Adds them to the class tables already registered in the current module.</summary>
    public static void Register(ScriptState L)
    {
        L.BeginModule("QVEventListener");
        L.RegisterFunction("ClearListener", &ClearListener);
        L.EndModule();
    }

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

    /// <summary>ClearListener(listener): clears it and returns nil, the emptied reference.</summary>
    [UnmanagedCallersOnly]
    private static int ClearListener(nint L)
    {
        try
        {
            if (Scripting.Interop.LuaApi.lua_gettop(L) != 1 || !ScriptArgs.IsObject<QVEventListener>(L, 1))
                return ScriptArgs.RaiseError(L, "invalid arguments to method: QVFramework.QVEventListener.ClearListener");
            var listener = ScriptArgs.ToObject<QVEventListener>(L, 1);
            QVEventListener.ClearListener(ref listener);
            ScriptArgs.PushObject(L, listener);
            return 1;
        }
        catch (Exception e)
        {
            return ScriptArgs.RaiseException(L, e);
        }
    }
}
