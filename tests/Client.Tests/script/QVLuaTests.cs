/*
 * Checks what passes between the C# host and the scripts: posted messages, low-memory and
 * scene-load notices, the frame beat and direct function calls. The constructor starts Main.lua,
 * whose handlers write notes into the Lua list seen and count beats in frames. Tests then use the
 * host or the engine and read those globals back. Errors raised by scripts during a frame are
 * looked for in the fixture's log, since they must not stop the engine.
 */
using Engine;
using Engine.SceneManagement;
using QVFramework;

namespace Client.Tests.script;

/// <summary>The Lua host's door into the scripts: messages, low memory, scene loads, beats and its calls.</summary>
public sealed class QVLuaTests : IDisposable
{
    /// <summary>
    /// The beat counts the frame before it may fail, so a failing frame is counted too. failOnce is
    /// cleared before the error is raised, which limits the failure to one beat.
    /// </summary>
    private const string Main = ScriptHostFixture.Beats + """
        seen = {}
        local function note(s) seen[#seen + 1] = s end
        function OnLowMemory() note("low") end
        function OnLevelWasLoaded(i) note("level " .. i) end
        function Main() end
        UpdateBeat[1] = function(dt, udt) frames = (frames or 0) + 1 if failOnce then failOnce = false error("beat failed") end end
        """;

    private readonly ScriptHostFixture _f = new();

    public QVLuaTests()
    {
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = Main });
        _f.Start();
        Assert.NotNull(LuaClient.Instance);
    }

    public void Dispose() => _f.Dispose();

    private static QVLua Host => (QVLua)LuaClient.Instance!;

    private string Seen() => _f.Eval<string>("table.concat(seen, ' ')");

    [Fact]
    public void Post_passes_each_element_as_an_argument_and_waits_for_the_handler_to_exist()
    {
        // No OnCSharpMessage exists yet, so this message is dropped without an error. It is not
        // kept for later: "early" is missing from the final list.
        Host.postMessage(["early"]);
        QVLua.DoString("function OnCSharpMessage(...) local n = select('#', ...) seen[#seen + 1] = n .. ':' .. table.concat({...}, ',') end", "test");

        Host.postMessage(["a", "b", "c"]);
        // An empty array calls the handler with no arguments, which gives "0:"; the call itself is
        // not skipped.
        Host.postMessage([]);

        Assert.Equal("3:a,b,c 0:", Seen());
    }

    [Fact]
    public void Low_memory_and_scene_loads_reach_the_scripts()
    {
        // The scene needs an index before it can be loaded, and that index is what
        // OnLevelWasLoaded receives.
        SceneManager.Register(4, "Four", () => { });

        Application.NotifyLowMemory();
        SceneManager.LoadScene(4);
        _f.Step();

        Assert.Equal("low level 4", Seen());
    }

    [Fact]
    public void A_failing_beat_is_logged_and_the_next_frames_still_beat()
    {
        _f.Step();
        QVLua.DoString("failOnce = true", "test");
        _f.Step(3);

        // One step before the failure and three after it make 4; fewer would mean that the error
        // had stopped the beat.
        Assert.Equal(4, _f.Eval<int>("frames"));
        Assert.Contains(_f.Log.Errors, e => e.Contains("beat failed"));
    }

    [Fact]
    public void A_failing_behaviour_function_is_logged_and_the_frame_goes_on()
    {
        QVLua.DoString("bad = { start = function(self) error('start failed') end }", "test");
        var obj = new GameObject("b");
        QVBehaviour.link(obj, LuaClient.GetMainState()!.GetTable("bad"), false);

        _f.Step(2);

        Assert.Contains(_f.Log.Errors, e => e.Contains("start failed") && e.Contains("stack traceback"));
        // Both frames still beat although start failed in one of them.
        Assert.Equal(2, _f.Eval<int>("frames"));
    }

    [Fact]
    public void CallMethod_passes_the_table_first_or_nothing()
    {
        // Records the number of arguments and the name field of the first, or nil when there is
        // none.
        QVLua.DoString("function f(...) seen[#seen + 1] = select('#', ...) .. ':' .. tostring((...) and (...).name) end t = { name = 'T' }", "test");
        var state = LuaClient.GetMainState()!;

        // A null table is left out instead of being passed as nil, so the function sees 0
        // arguments.
        QVLua.callMethod(state.GetFunction("f"), null);
        // The table comes first and the two values follow, which makes 3 arguments in all.
        QVLua.callMethod(state.GetFunction("f"), state.GetTable("t"), [1, 2]);
        // A null function is ignored, so this call adds no entry.
        QVLua.callMethod(null, state.GetTable("t"));

        Assert.Equal("0:nil 3:T", Seen());
    }

    [Fact]
    public void StackMsg_adds_the_traceback_only_while_the_host_exists()
    {
        Assert.Contains("stack traceback", QVLua.stackMsg("x"));
        // Destroying the host clears LuaClient.Instance at once. Without it stackMsg has no Lua
        // state to ask and returns the text unchanged.
        EngineObject.DestroyImmediate(Host);

        Assert.Null(LuaClient.Instance);
        Assert.Equal("x", QVLua.stackMsg("x"));
        QVApp.gameRelease(); // posting "release" without a state does nothing and raises nothing
        Assert.Null(QVObject.sGetObject(QVConfig_Module.MODULE_SCTIPT));
    }

    [Fact]
    public void Entry_component_records_the_screen_and_keeps_the_screen_awake()
    {
        Assert.Equal(Screen.Width, GamePlatformHelper.width);
        Assert.Equal(Screen.Height, GamePlatformHelper.height);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        // The cast comes before the division, since dividing two integers would drop the fraction
        // of the ratio.
        Assert.Equal((float)Screen.Width / Screen.Height, QVApp.ScreenProportion);
    }
}
