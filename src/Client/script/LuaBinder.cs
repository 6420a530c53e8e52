using Engine;
using Scripting;

namespace QVFramework;

/// <summary>
/// The binding registry: what the scripts see of the native side, registered into each new script
/// state before "Main.lua" runs.
/// </summary>
public static class LuaBinder
{
    public static void Bind(ScriptState L)
    {
        float t = Time.RealtimeSinceStartup;
        L.BeginModule(null);
        L.EndModule();
        ScriptState.DebugLog(string.Format("Register lua type cost time: {0}", Time.RealtimeSinceStartup - t));
    }
}
