using Engine;

namespace QVFramework;

/// <summary>
/// The application lifecycle: starts paths, the script manager and the script state, drives the
/// registry's per-frame passes and tells the scripts about every lifecycle event ("QVApp", event).
/// </summary>
public static class QVApp
{
    public const string SCRIPT_BUNDLE = "Scripts/tolua.script";

    /// <summary>The application's root object; kept by the script manager, which makes one when none is set.</summary>
    public static GameObject? appGameObject
    {
        get => QVScripts.appRoot;
        set => QVScripts.appRoot = value;
    }

    public static Behaviour? behaviour;

    /// <summary>Screen width over height, recorded by <see cref="gameInit"/> (the core keeps it for the layers below).</summary>
    public static float ScreenProportion
    {
        get => QVAppScreen.ScreenProportion;
        set => QVAppScreen.ScreenProportion = value;
    }

    public static bool gameInit(Behaviour root, QVPlatform.PlatformName targetPlatform)
    {
        QVPlatform.setTargetPlatform(targetPlatform);
        ScreenProportion = Screen.Height == 0 ? 0f : (float)Screen.Width / Screen.Height;
        appGameObject = root.GameObject;
        behaviour = root;
        QVPath.init();

        var scripts = findOrCreateScripts();
        if (scripts is null)
        {
            QVLog.LogError("脚本初始化失败!!", QVLog.LogType.Game);
            return false;
        }
        string data = QVPath.persistentDataPath;
        scripts.addSearchingPath(data + "/Scripts/Adapter");
        scripts.addSearchingPath(data + "/Scripts/Framework");
        scripts.addSearchingPath(data + "/Scripts/Tolua");
        scripts.addSearchingPath(data + "/Scripts/tolua");
        scripts.addSearchingPath(data + "/Scripts");

        if (!scripts.init(SCRIPT_BUNDLE))
        {
            QVLog.LogError("脚本初始化失败!!", QVLog.LogType.Game);
            return false;
        }
        QVPlatformListener.init();
        QVLog.Log("ANDROID!!", QVLog.LogType.Game);
        post("start");
        return true;
    }

    public static void gameUpdate() => QVObject.sUpdate(Time.DeltaTime, Time.UnscaledDeltaTime);

    public static void gameLateUpdate() => QVObject.sLateUpdate(Time.DeltaTime, Time.UnscaledDeltaTime);

    public static void gamePause() => post("pause");

    public static void gameResume() => post("resume");

    public static void gameInput() => post("input");

    public static void gameReset()
    {
        QVObject.sReset();
        post("reset");
    }

    public static void gameRelease()
    {
        if (QVConfig.isDebug) QVLog.LogWarning("卸载游戏!!", QVLog.LogType.Game);
        var scripts = getScripts();
        if (scripts is not null)
        {
            post("release");
            try
            {
                scripts.clear();
            }
            catch (Exception e)
            {
                QVLog.LogError(e);
            }
        }
        QVObject.sClear();
        appGameObject = null;
        behaviour = null;
    }

    private static IQVScripts? getScripts() =>
        QVObject.sGetObject(QVConfig_Module.MODULE_SCTIPT) as IQVScripts;

    /// <summary>
    /// The script manager under "GAME_GOD", made and registered when the name is free; none (with a
    /// line naming the service) when another kind of service holds the name.
    /// </summary>
    internal static IQVScripts? findOrCreateScripts()
    {
        var registered = QVObject.sGetObject(QVConfig_Module.MODULE_SCTIPT);
        if (registered is IQVScripts found) return found;
        if (registered is not null)
        {
            QVLog.LogError("the service registered as \"" + QVConfig_Module.MODULE_SCTIPT + "\" (" +
                registered.GetType().FullName + ") is not a script manager", QVLog.LogType.Game);
            return null;
        }
        var scripts = QVObject.sGetObject<QVScripts>(QVConfig_Module.MODULE_SCTIPT)!;
        QVLog.Log("使用默认脚本管理器", QVLog.LogType.Game);
        return scripts;
    }

    /// <summary>
    /// Posts ("QVApp", name) when the script manager is registered. A script error in the handler is
    /// logged with its traceback and the lifecycle step goes on.
    /// </summary>
    internal static void post(string name)
    {
        var scripts = getScripts();
        if (scripts is null) return;
        try
        {
            scripts.postMessage(["QVApp", name]);
        }
        catch (Exception e)
        {
            QVLog.LogError(e);
        }
    }
}
