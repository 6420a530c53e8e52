/*
 * Starts the entry component on a real script state and checks what the host and its scripts did.
 * A test first writes its scripts into a package or as loose files, then calls Start, then drives
 * QVApp or steps frames. Results are read from three places: the order of log lines, script
 * globals fetched with Eval, and the objects still registered or alive. The host keeps static
 * state, so a test that sets a static hook or flag puts it back in a finally block, and disposing
 * the fixture destroys the root and releases the app.
 */
using QVFramework;

namespace Client.Tests.script;

/// <summary>Start-up, lifecycle messages and script lookup on a real LuaJIT state.</summary>
public sealed class ScriptHostTests : IDisposable
{
    /// <summary>
    /// Messages are kept twice: in received as "QVApp:start", for exact content and count, and in
    /// the log as "got QVApp start", so that their place among the host's own lines can be checked.
    /// </summary>
    private const string RecordingMain = ScriptHostFixture.Beats + """
        local log = QVFramework.QVLog.Log
        received = {}
        function Main() log("main ran") end
        function OnCSharpMessage(sender, event)
            received[#received + 1] = sender .. ":" .. event
            log("got " .. sender .. " " .. event)
        end
        """;

    /// <summary>
    /// xUnit builds a new instance of this class for each test case, data rows included, so no case
    /// sees the sandbox of another.
    /// </summary>
    private readonly ScriptHostFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Start_runs_Main_then_logs_ANDROID_then_posts_start_first()
    {
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = RecordingMain });

        _f.Start();

        // IndexOf gives -1 for a missing line, so main >= 0 together with the two strict
        // comparisons also proves that the other two lines are present.
        int main = _f.IndexOf("main ran"), android = _f.IndexOf("ANDROID!!"), start = _f.IndexOf("got QVApp start");
        Assert.True(main >= 0 && android > main && start > android, string.Join("\n", _f.Log.Lines));
        Assert.Equal("QVApp:start", _f.Eval<string>("received[1]"));
        Assert.Equal(1, _f.Eval<int>("#received"));
        Assert.NotNull(Engine.GameObject.Find("Platform Listener"));
        Assert.Contains("使用默认脚本管理器", _f.Log.Lines);
    }

    /// <summary>
    /// The order checked is the hook, then the body of Main.lua, then the function Main. The line
    /// added to the script can use log because it joins the same chunk, where log is a local.
    /// </summary>
    [Fact]
    public void Hook_before_Main_runs_after_Main_lua_and_before_Main()
    {
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = RecordingMain + "\nlog('file ran')" });
        QVLua.DoSomethingCallBeforMain = () => QVLog.Log("before main");
        try
        {
            _f.Start();
        }
        finally
        {
            // The hook is static and would run in later tests if it stayed set, even when Start
            // throws.
            QVLua.DoSomethingCallBeforMain = null;
        }

        int before = _f.IndexOf("before main"), file = _f.IndexOf("file ran"), main = _f.IndexOf("main ran");
        Assert.True(before >= 0 && file > before && main > file, string.Join("\n", _f.Log.Lines));
    }

    [Fact]
    public void Lifecycle_posts_reach_the_scripts_and_release_posts_once()
    {
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = RecordingMain });
        var start = _f.Start();

        QVApp.gamePause();
        QVApp.gameResume();
        QVApp.gameReset();
        // Read before the release, so the string ends with reset and the release message is
        // counted separately through the log.
        string seen = _f.Eval<string>("table.concat(received, ' ')");
        QVApp.gameRelease();
        QVApp.gameRelease();

        Assert.Equal("QVApp:start QVApp:pause QVApp:resume QVApp:reset", seen);
        Assert.Equal(1, _f.Count("got QVApp release"));
        Assert.Equal(1, _f.Count("got QVApp start"));
        // The event system outlives both release calls and goes only when the entry object is
        // destroyed below.
        Assert.NotNull(Engine.GameObject.Find("HX_EventSystem"));

        Engine.EngineObject.DestroyImmediate(start.GameObject); // destruction: release again, then the bus goes

        Assert.Equal(1, _f.Count("got QVApp release"));
        Assert.Null(Engine.GameObject.Find("HX_EventSystem"));
    }

    /// <summary>
    /// The false row writes no package at all, and the true row writes one cut to half its length.
    /// Both must end in the same three errors.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Missing_or_damaged_script_package_fails_start_with_the_three_lines_and_no_start(bool damaged)
    {
        if (damaged)
        {
            string path = Path.Combine(_f.Assets, "Assets", "Scripts", "tolua.script");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            byte[] package = ScriptPackage.Build(QVApp.SCRIPT_BUNDLE, new Dictionary<string, string> { ["Main.lua"] = RecordingMain });
            File.WriteAllBytes(path, package[..(package.Length / 2)]);
        }

        _f.Start();

        var errors = _f.Log.Errors.ToList();
        // This IndexOf searches the list for a whole equal line, unlike the fixture's search for
        // contained text. The order runs from the package, through the script resources, to the
        // script start as a whole.
        int ab = errors.IndexOf("无法加载ABScripts/tolua.script");
        int res = errors.IndexOf("lua资源初始化失败!!");
        int init = errors.IndexOf("脚本初始化失败!!");
        Assert.True(ab >= 0 && res > ab && init > res, string.Join("\n", errors));
        Assert.Equal(-1, _f.IndexOf("ANDROID!!"));
        Assert.Null(LuaClient.Instance);
        Assert.Null(Engine.GameObject.Find("Platform Listener"));
    }

    /// <summary>
    /// The rows fail at different points: while the file body runs, by an error raised in Main, and
    /// by a runtime error in Main from indexing nil.
    /// </summary>
    [Theory]
    [InlineData("error('broken file')", "broken file")]
    [InlineData("function Main() error('broken main') end", "broken main")]
    [InlineData("function Main() local t = nil; return t.x end", "attempt to index")]
    public void Script_error_in_Main_fails_start_cleanly(string main, string message)
    {
        // The message handler is defined ahead of the failing code, so the missing "got start"
        // line below means that no start message arrived, not that nobody was listening.
        _f.Package(new Dictionary<string, string>
        {
            ["Main.lua"] = ScriptHostFixture.Beats + "function OnCSharpMessage(a, b) QVFramework.QVLog.Log('got ' .. b) end\n" + main,
        });

        _f.Start();

        Assert.Contains(_f.Log.Errors, e => e.Contains(message) && e.Contains("stack traceback"));
        Assert.Contains("脚本初始化失败!!", _f.Log.Errors);
        Assert.Equal(-1, _f.IndexOf("ANDROID!!"));
        Assert.Equal(-1, _f.IndexOf("got start"));
        Assert.Null(LuaClient.Instance);
        // Nothing is asserted after this: the test passes if a pause and two frames after the
        // failed start throw no exception.
        QVApp.gamePause();
        _f.Step(2);
    }

    [Fact]
    public void Main_comes_from_the_package_and_a_later_require_takes_the_loose_copy()
    {
        _f.Loose("Scripts/Main.lua", ScriptHostFixture.Beats + "function Main() QVFramework.QVLog.Log('loose main') end");
        _f.Loose("Scripts/Util.lua", "return 'loose util'");
        _f.Loose("Scripts/tolua/Deep.lua", "return 'tolua deep'");
        _f.Loose("Scripts/Adapter/Deep.lua", "return 'adapter deep'");
        // Util exists both in the package and as a loose file, and Main.lua requires it while its
        // own body is still running, so early shows which copy wins during start.
        _f.Package(new Dictionary<string, string>
        {
            ["Main.lua"] = ScriptHostFixture.Beats + "early = require('Util') function Main() QVFramework.QVLog.Log('package main') end",
            ["Util.lua"] = "return 'package util'",
        });

        _f.Start();

        Assert.True(_f.IndexOf("package main") >= 0);
        Assert.Equal(-1, _f.IndexOf("loose main"));
        Assert.Equal("package util", _f.Eval<string>("early"));
        // require returns the cached value while package.loaded holds one, so the entry is cleared
        // to force a new search, which now finds the loose copy.
        Assert.Equal("loose util", _f.Eval<string>("(function() package.loaded['Util'] = nil return require('Util') end)()"));
        // Deep is not in the package and lies in two loose directories, so the answer shows that
        // tolua is searched before Adapter.
        Assert.Equal("tolua deep", _f.Eval<string>("require('Deep')"));
    }

    [Fact]
    public void Script_error_in_a_lifecycle_message_is_logged_and_release_completes()
    {
        // The handler raises for each message except start, so the start succeeds while both the
        // pause and the release meet a script error.
        _f.Package(new Dictionary<string, string>
        {
            ["Main.lua"] = ScriptHostFixture.Beats + "function Main() end function OnCSharpMessage(a, b) if b ~= 'start' then error('bad ' .. b) end end",
        });
        _f.Start();

        QVApp.gamePause();
        QVApp.gameRelease();

        Assert.Contains(_f.Log.Errors, e => e.Contains("bad pause") && e.Contains("stack traceback"));
        Assert.Contains(_f.Log.Errors, e => e.Contains("bad release"));
        // These two checks show that the release ran on after its message raised: the script
        // manager is no longer registered and the app's root is cleared.
        Assert.Null(QVObject.sGetObject(QVConfig_Module.MODULE_SCTIPT));
        Assert.Null(QVApp.appGameObject);
    }

    // Literally, the first raising "onRemove" ended the release: later services stayed alive, the
    // packages stayed open, the root stayed set and the second release posted "release" again.
    [Fact]
    public void Raising_onRemove_tables_are_logged_and_the_release_chain_goes_on()
    {
        // Three tables are attached: those of god and early raise in onRemove, that of later does
        // not. Main unregisters early itself, and freed becomes true only if the name is then
        // empty and a second object can register under it.
        _f.Package(new Dictionary<string, string>
        {
            ["Main.lua"] = ScriptHostFixture.Beats + """
                removes, posts = {}, {}
                function OnCSharpMessage(sender, name) posts[#posts + 1] = name end
                local function bound(name, fails)
                    return { onRemove = function(self)
                        removes[#removes + 1] = name
                        if fails then error(name .. ' remove failed') end
                    end }
                end
                function Main()
                    QVFramework.QVObject.sGetObject("GAME_GOD"):attachScript(bound("god", true), false)
                    local early = QVFramework.QVScripts.New()
                    early:register("early")
                    early:attachScript(bound("early", true), false)
                    early:unregister()
                    freed = QVFramework.QVObject.sGetObject("early") == nil and QVFramework.QVScripts.New():register("early")
                    later = QVFramework.QVScripts.New()
                    later:register("later")
                    later:attachScript(bound("later", false), false)
                end
                """,
        });
        _f.Start();
        Assert.True(_f.Eval<bool>("freed"));

        QVApp.gameRelease();
        QVApp.gameRelease(); // destruction after quit

        // The call from early comes first, during Main. By the end of both release calls god's
        // table has been called twice and later's once. The raising calls are therefore one for
        // early and two for god, which gives the three errors counted below.
        Assert.Equal("early god god later", _f.Eval<string>("table.concat(removes, ' ')"));
        Assert.Equal("start release", _f.Eval<string>("table.concat(posts, ' ')"));
        Assert.Equal(3, _f.Log.Errors.Count(e => e.Contains("remove failed")));
        Assert.Null(QVObject.sGetObject("later"));
        Assert.Null(QVObject.sGetObject(QVConfig_Module.MODULE_SCTIPT));
        Assert.Null(Engine.AssetPackage.FindLoaded(QVApp.SCRIPT_BUNDLE));
        Assert.Null(QVApp.appGameObject);
        Assert.Null(QVApp.behaviour);
    }

    private sealed class NotAScriptManager : QVObject { }

    // Literally, the default manager's get-or-create threw an invalid cast out of the entry component.
    [Fact]
    public void A_service_under_GAME_GOD_that_is_no_script_manager_fails_start_with_its_cause()
    {
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = RecordingMain });
        // Registered before Start, so the name is already taken when the host looks for its script
        // manager.
        Assert.True(new NotAScriptManager().register(QVConfig_Module.MODULE_SCTIPT));

        _f.Start();

        // The cause must name the type of the object in the way and, in the same line, the key it
        // holds. The general failure line comes after it.
        int cause = _f.IndexOf(typeof(NotAScriptManager).FullName!), failed = _f.IndexOf("脚本初始化失败!!");
        Assert.True(cause >= 0 && failed > cause, string.Join("\n", _f.Log.Lines));
        Assert.Contains("GAME_GOD", _f.Log.Lines[cause]);
        Assert.Equal(-1, _f.IndexOf("ANDROID!!"));
        Assert.Equal(-1, _f.IndexOf("main ran"));
        Assert.Equal(Engine.SleepTimeout.NeverSleep, Engine.Screen.SleepTimeout);
        QVApp.gamePause();
        _f.Step(2);
    }

    // Literally, a loose name was joined to each directory as it came, so ".." read any file of the device.
    [Theory]
    [InlineData("../outside")]
    [InlineData("tolua/../../outside")]
    [InlineData("{data}/outside")]
    public void Loose_names_leaving_the_script_directories_are_not_found(string name)
    {
        // The file really exists, one level above Scripts. A "cannot open" answer is therefore due
        // to the name and not to a missing file: "../outside" taken from Scripts would lead
        // straight to it.
        _f.Loose("outside.lua", "return 'outside'");
        _f.Loose("Scripts/inside.lua", "return 'inside'");
        _f.Loose("Scripts/tolua/Deep.lua", "return 'deep'");
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = RecordingMain });
        _f.Start();
        // Attribute arguments must be constants, so the absolute path of the sandbox is filled in
        // here.
        name = name.Replace("{data}", _f.Data);

        // The counterpart: a name with ".." is still found when it resolves to a place inside the
        // script directories, here Scripts/inside.lua.
        Assert.Equal("inside", _f.Eval<string>("dofile('tolua/../inside')"));
        // loadfile returns nil and a message, so the second result is taken. dofile raises
        // instead, hence the pcall below, whose second result is the error text.
        Assert.Equal("cannot open " + name, _f.Eval<string>($"select(2, loadfile('{name}'))").Split('\n')[0]);
        Assert.StartsWith("cannot open " + name, _f.Eval<string>($"select(2, pcall(dofile, '{name}'))"));
    }

    // Literally, the editor opened the package like the device.
    [Fact]
    public void In_the_editor_adding_a_script_package_opens_nothing_and_answers_true()
    {
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = RecordingMain });
        // This package exists and holds Extra, so the failing require in the script below shows
        // that it was not opened.
        ScriptPackage.WritePackaged(_f.Assets, "Scripts/extra.script", new Dictionary<string, string> { ["Extra.lua"] = "return 'extra'" });
        _f.Start();
        try
        {
            // The flag is switched on only after the normal start. The three answers are for a
            // package that exists, for one that does not, and for requiring Extra; tostring uses
            // only the first result of pcall.
            string answers = _f.Eval<string>("""
                (function()
                    QVFramework.QVPlatform.isEditorMode = true
                    local god = QVFramework.QVObject.sGetObject("GAME_GOD")
                    local a = god:addSearchingBundle("Scripts/extra.script", false)
                    local b = god:addSearchingBundle("Scripts/missing.script", true)
                    return tostring(a) .. " " .. tostring(b) .. " " .. tostring(pcall(require, "Extra"))
                end)()
                """);

            Assert.Equal("true true false", answers);
            // The single entry left is the one from the start, so neither call added a bundle to
            // the search list.
            Assert.Single(((QVScripts)QVObject.sGetObject(QVConfig_Module.MODULE_SCTIPT)!).mSearchingBundles);
            Assert.DoesNotContain(_f.Log.Errors, e => e.Contains("无法加载AB"));
        }
        finally
        {
            // The flag is static and would leave later tests in editor mode.
            QVPlatform.isEditorMode = false;
        }
    }

    // Literally, the worker only queued the script call to the main thread: the record was done and
    // completed before its work had run. The work sees its own record as p[0], the caller's values after it.
    [Fact]
    public void A_worker_made_from_a_script_function_runs_its_work_before_the_record_completes()
    {
        _f.Package(new Dictionary<string, string>
        {
            ["Main.lua"] = ScriptHostFixture.Beats + """
                worked = 0
                function Main()
                    record = QVFramework.QVThread.sStartThread(QVFramework.QVThreadFunction.New(function(p)
                        worked = worked + 1
                        seen = tostring(p[0] == record) .. ' ' .. p[1] .. ' ' .. p[2] .. ' ' .. #p .. ' ' .. tostring(p[3])
                    end), nil, { 'a', 7 })
                end
                """,
        });
        _f.Start();
        var record = _f.Eval<QVThreadData>("record");
        record.thread?.Join(TimeSpan.FromSeconds(10));
        // The record may or may not be done at this point, and both are accepted. What must not
        // happen is a done record while worked is still 0.
        Assert.True(!record.isDone || _f.Eval<int>("worked") == 1, "done before the work ran");

        // Completion may need frames on the main thread, so up to five are stepped, stopping as
        // soon as the record is done.
        for (int i = 0; i < 5 && !record.isDone; i++) _f.Step();

        Assert.True(record.isDone);
        Assert.False(record.isFailed);
        Assert.Equal(1, _f.Eval<int>("worked"));
        // The length is 3 because the record in p[0] counts along with 'a' and 7, so the last
        // index is 2 and p[3] reads as nil.
        Assert.Equal("true a 7 3 nil", _f.Eval<string>("seen"));
        // Further frames must not run the work a second time.
        _f.Step(2);
        Assert.Equal(1, _f.Eval<int>("worked"));
        Assert.Equal(0, QVObject.sGetObject<QVThread>(QVConfig_Module.MODULE_THREAD)!.runningCount);
    }
}
