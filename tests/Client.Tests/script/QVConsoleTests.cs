/*
 * Tests the debug console, the profiler overlay and the Lua state handlers. User input is
 * simulated: Frame looks up a drawn text in the immediate-mode draw list, places the mouse on it
 * and steps the engine. What the scripts receive is gathered in a Lua list, for the tests that
 * call StartScripts first. A text can be pressed after an earlier frame has drawn it, so a visible
 * window needs one plain Frame before the first press.
 */
using Engine;
using QVFramework;

namespace Client.Tests.script;

/// <summary>The debug console and the profiler overlay, driven through the immediate-mode UI's frames with a running script host.</summary>
public sealed class QVConsoleTests : IDisposable
{
    private readonly ScriptHostFixture _f = new();

    /// <summary>
    /// A fixed size keeps the mouse positions and the resolution text of the overlay predictable.
    /// </summary>
    public QVConsoleTests() => Screen.SetSize(800, 600);

    public void Dispose() => _f.Dispose();

    private void StartScripts()
    {
        // OnCSharpMessage leaves out messages from QVApp, such as the lifecycle ones, so that
        // received holds just the commands and dumps that the tests cause.
        _f.Package(new Dictionary<string, string>
        {
            ["Main.lua"] = ScriptHostFixture.Beats + """
                received = {}
                function Main() end
                function OnCSharpMessage(a, b) if a ~= 'QVApp' then received[#received + 1] = a .. ' ' .. tostring(b) end end
                qv_assetManager = { dump = function() received[#received + 1] = 'dump' end }
                """,
        });
        _f.Start();
    }

    private string Received() => _f.Eval<string>("table.concat(received, ';')");

    /// <summary>One frame with the left button pressed on the drawn text (and released after), plus typed text.</summary>
    private void Frame(string? press = null, string typed = "")
    {
        var at = Vector2.Zero;
        if (press is not null)
        {
            // Reads the list left by the previous frame; First throws if the text was not drawn
            // there.
            var r = ImmediateUI.DrawList.First(d => d.Text == press).Rect;
            // Mouse positions count from the bottom of the screen and drawn rectangles from the
            // top. At a height of 600, a rectangle at Y = 100 is pressed at 600 - 102 = 498, two
            // units inside its edge.
            at = new Vector2(r.X + 2, Screen.Height - (r.Y + 2));
        }
        Input.SetFrame(new InputFrame { MousePosition = at, MouseButtons = press is null ? 0 : 1, InputString = typed });
        EngineLoop.Step(0.016f);
        // Lets the button go for the next step; otherwise a later press would look like the same
        // one still held.
        Input.SetFrame(new InputFrame { MousePosition = at });
    }

    [Fact]
    public void The_console_keeps_the_last_250_entries_typed_by_severity()
    {
        var console = new GameObject("c").AddComponent<QVConsole>();
        // 260 entries against a limit of 250 push out the ten oldest, m0 to m9, so the list runs
        // from m10 to m259.
        for (int i = 0; i < 260; i++) console.LogCallback("m" + i, "", LogKind.Info);
        Assert.Equal(250, console.logList.Count);
        Assert.Equal(("m10", "m259"), (console.logList[0].str, console.logList[^1].str));
        console.logList.Clear();
        console.LogCallback("boom", "at X", LogKind.Error);
        console.LogCallback("bang", "at Y", LogKind.Exception);
        // This one goes through the general log instead of a direct call, which shows that the
        // console listens to it.
        Log.Warning("careful");
        Log.Info("plain");
        console.LogCallback("sure", "at Z", LogKind.Assert);
        // An entry's text is the message with the stack trace joined straight on. Errors and
        // exceptions have type 2 and warnings 1; plain messages and asserts share 0.
        Assert.Equal([("boomat X", 2), ("bangat Y", 2), ("careful", 1), ("plain", 0), ("sure", 0)],
            console.logList.Select(e => (e.str, e.type)));
    }

    [Fact]
    public void A_command_typed_and_sent_reaches_the_scripts_trimmed_and_lower_cased()
    {
        StartScripts();
        var console = new GameObject("c").AddComponent<QVConsole>();
        console.Visible = true;
        Log.Warning("shown");
        Frame();
        Assert.Contains(ImmediateUI.DrawList, d => d.Text == "shown" && d.Color == Color.Yellow);
        // a press on the text field gives it the keyboard; the row's field is the fill just left of the button
        var button = ImmediateUI.DrawList.First(d => d.Text == "发送").Rect;
        // The field has no text of its own to search for, so it is picked by position: the last
        // textless rectangle that starts above the button's top edge and ends to its left.
        var field = ImmediateUI.DrawList.Last(d => d.Text is null && d.Rect.Y < button.Y && d.Rect.X + d.Rect.Width < button.X).Rect;
        Input.SetFrame(new InputFrame { MousePosition = new Vector2(field.X + 5, Screen.Height - (field.Y + 5)), MouseButtons = 1 });
        EngineLoop.Step(0.016f);
        Frame(typed: "  Reload ");
        // Typing keeps the text as entered; trimming and lower-casing happen when it is sent.
        Assert.Equal("  Reload ", console.cmd);
        // A line break sends the command and empties the line, just as the button does further
        // down.
        Frame(typed: "\n");
        _f.Step();
        Assert.Equal("QVTriggerScript reload", Received());
        Assert.Equal("", console.cmd);
        console.cmd = "Two";
        Frame(press: "发送");
        _f.Step();
        Assert.Equal("QVTriggerScript reload;QVTriggerScript two", Received());
    }

    [Fact]
    public void Without_a_script_manager_sending_only_empties_the_line_and_an_empty_console_shows_the_command_row()
    {
        // Empties the object registry, so there is no script manager to send to.
        QVObject.sClear();
        var console = new GameObject("c").AddComponent<QVConsole>();
        console.logList.Clear();
        console.cmd = "noone";
        console.SendCmd();
        Assert.Equal("", console.cmd);
        // Cleared again because sending may have added entries, and a drawn entry would add its
        // text to the expected single button.
        console.logList.Clear();
        console.Visible = true;
        Frame();
        Assert.Equal(["发送"], ImmediateUI.DrawList.Where(d => d.Text is not null).Select(d => d.Text));
    }

    [Fact]
    public void The_overlay_runs_the_asset_dump_and_flips_the_console()
    {
        StartScripts();
        var tools = new GameObject("p").AddComponent<QVProfilerTools>();
        Assert.NotNull(tools.profileTools);
        // Twenty frames of 0.016 last 0.32 seconds, enough for the rate to be measured, and they
        // also draw the buttons pressed below.
        for (int i = 0; i < 20; i++) Frame();
        Assert.InRange(tools.fps, 62f, 63f); // 1 / 0.016
        Assert.StartsWith(" FPS: 62.50 \nCurrentResolution: 800 X 600 \nTotalAllocatedMemory：", tools.InfoText());
        Frame(press: "资源");
        Assert.Equal("dump", Received());
        Frame(press: "控制台");
        Assert.True(tools.profileTools!.Visible);
        Frame(press: "控制台");
        Assert.False(tools.profileTools.Visible);
    }

    [Fact]
    public void State_handlers_run_in_order_and_a_failing_one_stops_the_rest()
    {
        var seen = new List<string>();
        // The handler list is static, so it is emptied before and after to keep other tests'
        // handlers out and these ones in.
        LuaDebugDelegate.mHandlers.Clear();
        LuaDebugDelegate.addHander(p => seen.Add("a" + p));
        LuaDebugDelegate.addHander(_ => throw new InvalidOperationException("broken"));
        LuaDebugDelegate.addHander(p => seen.Add("c" + p));
        // The exception of the second handler passes through to the caller, so the first has run
        // with 7 and the third is not reached.
        Assert.Throws<InvalidOperationException>(() => LuaDebugDelegate.OnLuaStateInited(7));
        Assert.Equal(["a7"], seen);
        LuaDebugDelegate.mHandlers.Clear();
    }
}
