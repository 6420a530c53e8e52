using System.Runtime.InteropServices;
using Scripting;

namespace QVFramework;

/// <summary>Script forms of members the generated wrappers cannot express (reference parameters).</summary>
internal static unsafe class ExtraWraps
{
    /// <summary>Adds them to the class tables already registered in the current module.</summary>
    public static void Register(ScriptState L)
    {
        L.BeginModule("QVEventListener");
        L.RegisterFunction("ClearListener", &ClearListener);
        L.EndModule();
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
