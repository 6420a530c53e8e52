/*
 * Holds mutable static paths and switches; LuaClient passes openLuaSocket into the state's
 * options.
 */
using Engine;

namespace QVFramework;

/// <summary>Settings of the binding layer read by the Lua host.</summary>
public static class LuaConst
{
    public static string luaDir = Application.DataPath + "/Lua";
    public static string toluaDir = Application.DataPath + "/Scripting/Lua";
    public static string osDir = "Android";
    /// <summary>
    /// Initialisers run in textual order, so osDir must stay above; assigning osDir later changes
    /// neither this path nor zbsDir.
    /// </summary>
    public static string luaResDir = string.Format("{0}/{1}/Lua", Application.PersistentDataPath, osDir);
    public static string zbsDir = luaResDir + "/mobdebug/";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger;
}
