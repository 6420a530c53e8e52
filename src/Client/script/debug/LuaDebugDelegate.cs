namespace QVFramework;

/// <summary>Handlers to run with the native script-state handle once the state exists. Main thread only.</summary>
public static class LuaDebugDelegate
{
#pragma warning disable CS8981 // the name the scripts' side knows
    public delegate void handler(IntPtr luastate);
#pragma warning restore CS8981

    public static readonly List<handler> mHandlers = [];

    public static void addHander(handler h) => mHandlers.Add(h);

    /// <summary>Calls every handler in order of addition; a throwing one stops the rest and reaches the caller.</summary>
    public static void OnLuaStateInited(IntPtr luastate)
    {
        foreach (var h in mHandlers.ToArray()) h(luastate);
    }
}
