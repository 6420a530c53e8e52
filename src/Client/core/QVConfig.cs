namespace QVFramework;

/// <summary>
/// Debug switches and fixed names, all built-in defaults the scripts may change. Written on the main
/// thread; workers only read them.
/// </summary>
public static class QVConfig
{
    public static bool isDebug = false;
    public static bool isDebugAssets = false;
    public static bool isDebugNetWork = false;
    public static bool isDebugNetWorkInDeep = false;

    /// <summary>Seconds; offered to the scripts only.</summary>
    public static float _ASSETS_LIFE_TIME = 30f;

    /// <summary>Field of a bound script table that refers back to its scene behaviour.</summary>
    public static string _SCRIPT_BEHAVIOUR_NAME_ = "Behaviour";

    /// <summary>Field of a bound script table that refers back to its service module.</summary>
    public static string _SCRIPT_CONTAINER_NAME_ = "Container";
}
