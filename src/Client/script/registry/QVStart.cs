using Engine;
using Scripting;

namespace QVFramework;

/// <summary>
/// The entry component: the one place where the engine enters the client. Everything is forwarded to
/// <see cref="QVApp"/>.
/// </summary>
public class QVStart : Behaviour
{
    /// <summary>What the start-up's <see cref="QVApp.gameInit"/> answered; the program's exit status reports it.</summary>
    public bool ScriptsStarted { get; private set; }

    protected override void Awake()
    {
        GamePlatformHelper.width = Screen.Width;
        GamePlatformHelper.height = Screen.Height;
        EngineObject.DontDestroyOnLoad(GameObject);
        HX_EventSystem.Instance();
        installHooks();
        ScriptsStarted = QVApp.gameInit(this, QVPlatform.PlatformName.Android);
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
    }

    /// <summary>The binding layer's hooks; set before the script state exists.</summary>
    public static void installHooks()
    {
        DelegateHooks.Create = DelegateFactory.CreateDelegate;
        DelegateHooks.CreateWithSelf = DelegateFactory.CreateDelegate;
        DelegateHooks.RemoveByFunction = DelegateFactory.RemoveDelegate;
        DelegateHooks.RemoveByDelegate = DelegateFactory.RemoveDelegate;
        DelegateHooks.Initialize = DelegateFactory.Init;
        BinderHook.Binder = LuaBinder.Bind;
        // The binding layer's own lines (missed lookups, registration time) belong in the client's log.
        ScriptState.DebugLog = message => Log.Info(message);
    }

    protected override void Update() => QVApp.gameUpdate();

    protected override void LateUpdate() => QVApp.gameLateUpdate();

    protected override void OnApplicationPause(bool ispause)
    {
        if (ispause) QVApp.gamePause();
        else QVApp.gameResume();
    }

    protected override void OnApplicationQuit() => QVApp.gameRelease();

    protected override void OnDestroy()
    {
        QVApp.gameRelease();
        HX_EventSystem.desyInstance();
    }

    /// <summary>
    /// A reduced start a scene may wire: default script manager, two search paths, the script package,
    /// then "start" whether or not the scripts started.
    /// </summary>
    public void startGame()
    {
        var scripts = QVApp.findOrCreateScripts();
        if (scripts is null)
        {
            QVLog.LogError("脚本初始化失败!!", QVLog.LogType.Game);
        }
        else
        {
            scripts.addSearchingPath(QVPath.persistentDataPath + "/Scripts/tolua");
            scripts.addSearchingPath(QVPath.persistentDataPath + "/Scripts/Tolua");
            if (!scripts.init(QVApp.SCRIPT_BUNDLE)) QVLog.LogError("脚本初始化失败!!", QVLog.LogType.Game);
        }
        QVApp.post("start");
    }
}
