/*
 * Takes QVApp through init, pause, resume, input, reset and release with a fake script manager in
 * place of a Lua host. The fake must be registered under MODULE_SCTIPT before gameInit, which then
 * uses it instead of the default one. The fake and a probe object write to one shared list, so the
 * tests can compare the order of events across both. The sandbox supplies the log and is disposed
 * after each test.
 */
using Client.Tests.core;
using Engine;
using QVFramework;

namespace Client.Tests.script;

/// <summary>The lifecycle rules of the application with a script manager that records its messages.</summary>
public sealed class QVAppLifecycleTests : IDisposable
{
    private sealed class RecordingScripts : QVScripts
    {
        public bool InitResult = true;
        public readonly List<string> Events;

        public RecordingScripts(List<string> events) => Events = events;

        /// <summary>
        /// Returns a result chosen by the test, which decides whether gameInit goes on or gives up.
        /// </summary>
        public override bool init(string deafultBunld)
        {
            Events.Add("init:" + deafultBunld);
            return InitResult;
        }

        /// <summary>
        /// Joins the message parts with commas, so a post of "QVApp" and "start" is recorded as
        /// "QVApp,start".
        /// </summary>
        public override void postMessage(object?[] obj) => Events.Add(string.Join(",", obj));
    }

    /// <summary>
    /// Stands for any registered object; it shows when a reset reaches the registry compared with
    /// the message to the scripts.
    /// </summary>
    private sealed class ResetProbe : QVObject
    {
        private readonly List<string> _events;
        public ResetProbe(List<string> events) => _events = events;
        public override void onReset() => _events.Add("onReset");
    }

    private sealed class Root : Behaviour { }

    private readonly ClientSandbox _sandbox = new("qvapp");
    private readonly List<string> _events = new();


    public void Dispose() => _sandbox.Dispose();

    private RecordingScripts Register(bool initResult = true)
    {
        var scripts = new RecordingScripts(_events) { InitResult = initResult };
        Assert.True(QVObject.sRegister(QVConfig_Module.MODULE_SCTIPT, scripts));
        return scripts;
    }

    private static Root NewRoot() => new GameObject("root").AddComponent<Root>();

    [Fact]
    public void Registered_script_manager_is_used_and_start_follows_ANDROID()
    {
        var scripts = Register();
        var root = NewRoot();

        Assert.True(QVApp.gameInit(root, QVPlatform.PlatformName.Android));

        // The start message has to come after init, because the scripts cannot take messages
        // before they are loaded.
        Assert.Equal(["init:Scripts/tolua.script", "QVApp,start"], _events);
        // This log line belongs to the fallback manager, so its absence shows that the registered
        // one was kept.
        Assert.DoesNotContain("使用默认脚本管理器", _sandbox.Log.Lines);
        Assert.Contains("ANDROID!!", _sandbox.Log.Lines);
        Assert.NotNull(GameObject.Find(QVPlatformListener.LISTENER_NAME));
        Assert.Equal(QVPlatform.PlatformName.Android, QVPlatform.targetPlatform);
        Assert.Same(root.GameObject, QVApp.appGameObject);
        string data = QVPath.persistentDataPath;
        // The order counts as well as the content: the subfolders come before the Scripts folder
        // that holds them. Tolua and tolua differ in case and are separate entries.
        Assert.Equal(
            [data + "/Scripts/Adapter", data + "/Scripts/Framework", data + "/Scripts/Tolua",
             data + "/Scripts/tolua", data + "/Scripts"],
            scripts.mSearchingPath);
    }

    [Fact]
    public void Failed_init_logs_failure_without_listener_or_start()
    {
        Register(initResult: false);

        Assert.False(QVApp.gameInit(NewRoot(), QVPlatform.PlatformName.Android));

        Assert.Equal(["init:Scripts/tolua.script"], _events);
        Assert.Contains("脚本初始化失败!!", _sandbox.Log.Errors);
        Assert.DoesNotContain("ANDROID!!", _sandbox.Log.Lines);
        Assert.Null(GameObject.Find(QVPlatformListener.LISTENER_NAME));
        // A failed init does not unregister the script manager.
        Assert.NotNull(QVObject.sGetObject(QVConfig_Module.MODULE_SCTIPT));
    }

    [Fact]
    public void Lifecycle_operations_post_in_order_and_release_posts_once()
    {
        Register();
        QVApp.gameInit(NewRoot(), QVPlatform.PlatformName.Android);
        // Registered after gameInit, so its single entry in the list comes from gameReset alone.
        new ResetProbe(_events).register("probe");

        QVApp.gamePause();
        QVApp.gameResume();
        QVApp.gameInput();
        QVApp.gameReset();
        QVApp.gameRelease();
        // The first release unregisters the script manager and clears the application's object and
        // behaviour. This second release and the pause after it therefore post nothing, and the
        // list ends with one release.
        QVApp.gameRelease();
        QVApp.gamePause();

        // onReset stands before "QVApp,reset": the registered objects are reset first and the
        // scripts hear of it afterwards.
        Assert.Equal(
            ["init:Scripts/tolua.script", "QVApp,start", "QVApp,pause", "QVApp,resume", "QVApp,input",
             "onReset", "QVApp,reset", "QVApp,release"],
            _events);
        Assert.Null(QVApp.appGameObject);
        Assert.Null(QVApp.behaviour);
        Assert.Null(QVObject.sGetObject(QVConfig_Module.MODULE_SCTIPT));
    }
}
