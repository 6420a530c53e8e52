namespace QVFramework;

/// <summary>Registry names of the well-known services.</summary>
public static class QVConfig_Module
{
    public static string MODULE_ASSETSMANAGER = "AssetsManager";
    public static string MODULE_THREAD = "ThreadManager";
    public static string MODULE_SCTIPT = "GAME_GOD";
}
