using Engine;
using Engine.SceneManagement;
using Scripting;

namespace QVFramework;

/// <summary>
/// Owner of the one script state: creates it, opens the libraries, binds every class and delegate type,
/// starts the beats, runs "Main.lua", calls Main, forwards scene loads and tears everything down.
/// Main thread only.
/// </summary>
public class LuaClient : Behaviour
{
    public static LuaClient? Instance { get; protected set; }

    protected ScriptState? luaState;
    protected LuaLooper? looper;
    protected ScriptFunction? levelLoaded;

    /// <summary>False when creating the state, running "Main.lua" or calling Main failed.</summary>
    public bool started { get; private set; }

    public static ScriptState? GetMainState() => Instance?.luaState;

    public static ScriptFunction? GetFunction(string path) => GetMainState()?.GetFunction(path, logMiss: false);

    protected override void Awake()
    {
        Instance = this;
        try
        {
            InitLoader();
            // The state opens its standard libraries and the system modules as it is created.
            luaState = new ScriptState(new ScriptStateOptions
            {
                OpenBit = QVPlatform.targetPlatform == QVPlatform.PlatformName.Mac,
                OpenLpeg = true,
                OpenSocket = LuaConst.openLuaSocket,
            });
            OpenLibs();
            Bind();
            LoadLuaFiles();
        }
        catch (Exception e)
        {
            // A failed start is reported here and through `started`; the caller decides what follows.
            QVLog.LogError(e);
            return;
        }
        Application.LowMemory += OnLowMemoryHandler;
        SceneManager.SceneLoaded += OnSceneLoaded;
        started = true;
    }

    protected virtual void InitLoader() => _ = LuaFileUtils.Instance;

    /// <summary>The pb and struct modules come with the state; nothing further is opened here.</summary>
    protected virtual void OpenLibs() { }

    protected virtual void Bind()
    {
        // The suspend-and-resume globals come with the state; the beat driver resumes them.
        BinderHook.Bind(luaState!);
        DelegateHooks.Init();
    }

    protected virtual void LoadLuaFiles() => OnLoadFinished();

    protected virtual void OnLoadFinished()
    {
        StartLooper();
        StartMain();
    }

    protected void StartLooper()
    {
        looper = GameObject.AddComponent<LuaLooper>();
        looper.Init(luaState!);
    }

    protected virtual void StartMain()
    {
        luaState!.DoFile("Main.lua");
        QVLua.safeRelease(ref levelLoaded);
        levelLoaded = luaState.GetFunction("OnLevelWasLoaded", logMiss: false);
        CallMain();
    }

    protected virtual void CallMain()
    {
        // A missing Main is reported by the state's missed-lookup line; the start goes on.
        var main = luaState!.GetFunction("Main");
        if (main is null) return;
        try
        {
            main.Call();
        }
        finally
        {
            main.Release();
        }
    }

    protected virtual void OnLowMemoryHandler() { }

    private void OnSceneLoaded(Scene scene)
    {
        if (luaState is null) return;
        if (ScriptRefs.IsNone(levelLoaded)) levelLoaded = luaState.GetFunction("OnLevelWasLoaded", logMiss: false);
        if (!ScriptRefs.IsNone(levelLoaded)) ScriptRefs.Call(levelLoaded!, null, [scene.BuildIndex]);
    }

    protected virtual void Destroy()
    {
        if (luaState is null)
        {
            // A host whose state never came up still gives up its place.
            if (ReferenceEquals(Instance, this)) Instance = null;
            return;
        }
        SceneManager.SceneLoaded -= OnSceneLoaded;
        Application.LowMemory -= OnLowMemoryHandler;
        var quit = luaState.GetFunction("OnApplicationQuit", logMiss: false);
        try
        {
            if (quit is not null) ScriptRefs.Call(quit, null, []);
        }
        catch (Exception e)
        {
            QVLog.LogError(e);
        }
        finally
        {
            quit?.Release();
        }
        var state = luaState;
        luaState = null;
        QVLua.safeRelease(ref levelLoaded);
        if (looper) EngineObject.DestroyImmediate(looper!);
        looper = null;
        state.Dispose();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnDestroy() => Destroy();

    protected override void OnApplicationQuit() => Destroy();
}
