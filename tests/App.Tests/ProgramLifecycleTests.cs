namespace App.Tests;

/// <summary>How the program ends: signals, exit statuses, a second copy on the same data, a script that never returns.</summary>
/// <remarks>Its windows would cover those of the click tests on the same display, so it runs in their collection.</remarks>
[Collection("Program window")]
[Trait("Category", "Window")]
public sealed class ProgramLifecycleTests
{
    /// <summary>A game that counts frames in its update beat, logs its lifecycle messages and stores a setting at release.</summary>
    private static string Game(string onFrame = "", string inMain = "") => $$"""
        local QVLog = QVFramework.QVLog
        local function beat(f) return setmetatable({}, { __call = function(_, ...) if f then f(...) end end }) end
        frames = 0
        UpdateBeat = beat(function()
            frames = frames + 1
            {{onFrame}}
        end)
        LateUpdateBeat = beat()
        FixedUpdateBeat = beat()
        function Main()
            QVLog.Log("Main ran")
            {{inMain}}
        end
        function OnCSharpMessage(sender, name)
            QVLog.Log("message " .. tostring(name) .. " at frame " .. frames)
            if name == "release" then Engine.Prefs.SetString("quit", "clean") end
        end
        """;

    /// <summary>A launcher that starts the program with SIGINT ignored, as a shell without job control starts a background command.</summary>
    private static readonly string[] _ignoringInterrupt = ["sh", "-c", "trap '' INT; exec \"$0\" \"$@\""];

    [Theory]
    [InlineData(15, "SIGTERM", false)]
    [InlineData(2, "SIGINT", false)]
    [InlineData(2, "SIGINT", true)]
    [InlineData(1, "SIGHUP", false)]
    public void A_quit_signal_runs_the_quit_of_a_closed_window_and_saves_the_settings(int signal, string name, bool startedIgnoringInterrupt)
    {
        using var game = new ScriptedGame(Game());
        using var program = new ProgramProcess(["--data-dir", game.DataDir, "--assets-dir", game.AssetsDir],
            launcher: startedIgnoringInterrupt ? _ignoringInterrupt : null);
        program.WaitFor("message start");
        program.Signal(signal);
        Assert.Equal(128 + signal, program.WaitForExit());
        Assert.Contains("Quitting on " + name, program.Output);
        Assert.Contains("message release", program.Output);
        Assert.Contains("\"quit\": \"clean\"", File.ReadAllText(Path.Combine(game.DataDir, "prefs.json")));
    }

    [Fact]
    public void A_lost_display_connection_runs_the_quit_and_ends_with_its_own_status()
    {
        using var game = new ScriptedGame(Game());
        using var server = TestSupport.VirtualDisplay.Start();
        using var program = new ProgramProcess(["--data-dir", game.DataDir, "--assets-dir", game.AssetsDir],
            new() { ["DISPLAY"] = server.Name });
        program.WaitFor("message start");
        server.Kill(); // at once, as a crashed or disconnected server goes
        Assert.Equal(ExitCodes.DisplayLost, program.WaitForExit());
        Assert.Contains("The connection to the display was lost", program.Output);
        Assert.Contains("message release", program.Output);
        Assert.Contains("\"quit\": \"clean\"", File.ReadAllText(Path.Combine(game.DataDir, "prefs.json")));
    }

    [Fact]
    public void A_second_copy_on_the_same_data_directory_refuses_and_leaves_the_first_ones_log_alone()
    {
        using var game = new ScriptedGame(Game());
        using var first = game.Start();
        first.WaitFor("message start");
        using (var second = game.Start("--frames", "1"))
        {
            Assert.Equal(ExitCodes.DataDirectoryInUse, second.WaitForExit());
            Assert.Contains("in use by another running copy", second.Errors);
        }
        Assert.Contains("Main ran", File.ReadAllText(Path.Combine(game.DataDir, "client.log")));
        first.Signal(15);
        Assert.Equal(143, first.WaitForExit());
    }

    [Theory]
    [InlineData("ok", ExitCodes.Ok)]
    [InlineData("script error", ExitCodes.ScriptsFailed)]
    [InlineData("screenshot into a directory", ExitCodes.ScreenshotFailed)]
    [InlineData("no display", ExitCodes.StartFailed)]
    public void A_frames_run_tells_by_its_exit_status_how_it_went(string run, int expected)
    {
        using var game = new ScriptedGame(Game(inMain: run == "script error" ? "error('broken start')" : ""));
        string shot = Path.Combine(game.Root, run == "screenshot into a directory" ? "" : "shot.png");
        var args = new List<string> { "--data-dir", game.DataDir, "--assets-dir", game.AssetsDir, "--frames", "3", "--screenshot", shot };
        using var program = new ProgramProcess(args, run == "no display" ? new() { ["DISPLAY"] = null } : null);
        Assert.Equal(expected, program.WaitForExit());
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void In_a_read_only_data_directory_a_writable_log_still_opens_and_keeps_what_it_held()
    {
        using var game = new ScriptedGame(Game());
        Directory.CreateDirectory(game.DataDir);
        string log = Path.Combine(game.DataDir, "client.log");
        File.WriteAllText(log, "earlier run\n");
        const UnixFileMode readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        foreach (var dir in Directory.EnumerateDirectories(game.Root, "*", SearchOption.AllDirectories).Append(game.Root))
            File.SetUnixFileMode(dir, readable);
        foreach (var file in Directory.EnumerateFiles(game.Root, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // A user who may not write in the directory but owns the log file (for root nothing is read-only).
        string[]? launcher = null;
        if (Environment.UserName == "root")
        {
            Assert.Equal(0, chown(log, 65534, 65534));
            launcher = ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"];
        }
        else
        {
            File.SetUnixFileMode(game.DataDir, readable & ~UnixFileMode.UserWrite);
        }
        try
        {
            using var program = new ProgramProcess(["--data-dir", game.DataDir, "--assets-dir", game.AssetsDir, "--frames", "3"],
                new() { ["HOME"] = Path.GetTempPath() }, launcher);
            Assert.True(program.WaitForExit() == ExitCodes.Ok, program.Output + program.Errors);
            var lines = File.ReadAllLines(log);
            Assert.Equal("earlier run", lines[0]);
            Assert.Single(lines, l => l.Contains("[Warning] Log file " + log + " not rotated to .prev"));
            Assert.Contains(lines, l => l.Contains("message release at frame 3"));
        }
        finally
        {
            File.SetUnixFileMode(game.DataDir, readable);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int chown(string path, int owner, int group);

    [Fact]
    public void A_script_that_never_returns_is_reported_and_ended_and_the_client_goes_on()
    {
        using var game = new ScriptedGame(Game(
            onFrame: "if frames == 3 then QVLog.Log('callback spins') while true do os.time() end end",
            inMain: "coroutine.resume(coroutine.create(function() Yield(nil) QVLog.Log('coroutine spins') while true do os.time() end end))"));
        using var program = game.Start("--frames", "20", "--script-time-limit", "1");
        Assert.Equal(ExitCodes.Ok, program.WaitForExit(120));
        string log = program.Output;
        Assert.Contains("coroutine spins", log);
        Assert.Contains("has not ended after 1 s; script call under way: a coroutine resumed by the frame loop", log);
        Assert.Contains("callback spins", log);
        Assert.Contains("has not ended after 1 s; script call under way: UpdateBeat", log);
        // Each ended where it spun: the coroutine in Main (line 12), the callback in the update beat (line 6).
        Assert.Contains("Main.lua:12: script call ended: the frame ran longer than the limit of 1 s", log);
        Assert.Contains("Main.lua:6: script call ended: the frame ran longer than the limit of 1 s", log);
        // Frames went on after both: the release message counts them.
        Assert.Matches(@"message release at frame (1\d|20)\b", log);
    }

    [Fact]
    public void Raising_finalizers_and_runaway_nesting_through_native_code_are_script_errors_and_the_client_goes_on()
    {
        // Frames 1-100 leave 1,000 raising finalizers each, of the three kinds; frames 3-5 nest calls
        // through native code without end: an event listener raising its own event, an event manager
        // listener posting its own id, and doString running itself.
        using var game = new ScriptedGame(Game(
            onFrame: """
                if frames <= 100 then
                    for i = 1, 400 do local p = newproxy(true) getmetatable(p).__gc = function() error("gc boom") end end
                    for i = 1, 300 do ffi.gc(ffi.new("int[1]"), function() error("ffi boom") end) end
                    for i = 1, 300 do local u = newproxy(false) debug.setmetatable(u, { __gc = function() error("meta boom") end }) end
                end
                local probe = probes[frames]
                if probe then
                    -- garbage native objects, whose finalizers the collector runs while the error travels back
                    for i = 1, 50000 do Engine.UI.UIEvent.New() end
                    local ok, err = pcall(probe)
                    QVLog.Log("probe " .. frames .. ": " .. tostring(ok) .. " " .. #tostring(err) .. " bytes: " .. tostring(err):sub(1, 120))
                end
                """,
            inMain: """
                ffi = require("ffi")
                local S = QVFramework.QVObject.sGetObject(QVFramework.QVConfig_Module.MODULE_SCTIPT)
                local ev = Engine.UI.UIEvent.New()
                ev:AddListener(function() ev:Invoke() end)
                local M = QVFramework.QVEventManager
                M.addListener(77, "", QVFramework.QVEventListener.EventCallBack(function() M.postEvent(77, {}) return false end))
                function nest(n) S:doString("nest(" .. (n + 1) .. ")") end
                probes = { [3] = function() ev:Invoke() end, [4] = function() M.postEvent(77, {}) end, [5] = function() nest(1) end }
                """));
        using var program = game.Start("--frames", "130");
        Assert.Equal(ExitCodes.Ok, program.WaitForExit(120));
        string log = program.Output;
        // Logged with the script position, in full the first ten times, then at every power of ten.
        Assert.Matches(@"finalizer error: .*Main\.lua:\d+: (gc|ffi|meta) boom", log);
        Assert.Matches(@"finalizer error \(10000 so far\): .*Main\.lua:\d+: (gc|ffi|meta) boom", log);
        for (int frame = 3; frame <= 5; frame++)
            Assert.Matches($@"probe {frame}: false \d+ bytes: .*script calls from native code nested deeper than 200", log);
        // Reported once each, to the probe's pcall, not at every level on the way; with one traceback.
        Assert.Equal(3, System.Text.RegularExpressions.Regex.Count(log, "nested deeper than 200"));
        Assert.DoesNotMatch(@"probe \d: false \d{5,} bytes", log);
        Assert.Contains("message release at frame 130", log);
    }

    [Fact]
    public void A_compiled_loop_past_the_limit_is_reported_as_one_that_cannot_be_ended_and_a_second_quit_signal_ends_the_program()
    {
        // os.time() keeps a loop in the interpreter (the test above); plain arithmetic gets compiled.
        using var game = new ScriptedGame(Game(onFrame: "if frames == 3 then QVLog.Log('compiled spins') local x = 0 while true do x = x + 1 end end"));
        using var program = game.Start("--script-time-limit", "1");
        program.WaitFor("has not ended after 1 s; script call under way: UpdateBeat; asking it to end");
        program.WaitFor("has not ended after 2 s; script call under way: UpdateBeat" + App.FrameWatchdog.UnendedText);
        Assert.DoesNotContain("script call ended", program.Output);
        program.Signal(15);
        Thread.Sleep(500);
        program.Signal(15);
        Assert.Equal(128 + 15, program.WaitForExit());
    }

    /// <summary>
    /// A launcher that runs <paramref name="setUp"/> in a mount namespace of its own (as root of a user
    /// namespace), then the program, then <paramref name="after"/>; null where the machine allows none.
    /// </summary>
    private static string[]? InMountNamespace(string setUp, string after = "true")
    {
        using var probe = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("unshare", ["-rm", "true"]) { RedirectStandardError = true });
        if (probe is null || !probe.WaitForExit(10_000) || probe.ExitCode != 0) return null;
        return ["unshare", "-rm", "sh", "-c", setUp + " || exit 99; \"$0\" \"$@\"; code=$?; " + after + "; exit $code"];
    }

    [Fact]
    public void A_read_only_data_directory_that_held_an_earlier_run_starts_with_a_warning()
    {
        using var game = new ScriptedGame(Game());
        using (var earlier = game.Start("--frames", "2")) Assert.Equal(ExitCodes.Ok, earlier.WaitForExit());
        Assert.True(File.Exists(Path.Combine(game.DataDir, DataDirectoryLock.FileName)));
        string d = game.DataDir;
        var launcher = InMountNamespace($"mount --bind {d} {d} && mount -o remount,bind,ro {d}");
        if (launcher is null) return; // no mount namespace to be had here: nothing to make read-only without changing the machine
        using var program = new ProgramProcess(["--data-dir", d, "--assets-dir", game.AssetsDir, "--frames", "3"], launcher: launcher);
        Assert.True(program.WaitForExit() == ExitCodes.Ok, program.Output + program.Errors);
        Assert.Contains("The data directory " + d + " cannot be locked for writing", program.Output);
        Assert.Contains("message release at frame 3", program.Output);
    }

    [Fact]
    public void On_a_full_disk_the_screenshot_fails_with_its_status_and_leaves_nothing_at_its_path()
    {
        using var game = new ScriptedGame(Game());
        string disk = Path.Combine(game.Root, "disk");
        string listing = Path.Combine(game.Root, "listing.txt");
        Directory.CreateDirectory(disk);
        var launcher = InMountNamespace($"mount -t tmpfs -o size=64k tmpfs {disk} && (dd if=/dev/zero of={disk}/fill bs=4k 2>/dev/null; true)",
            $"ls -A {disk} > {listing}");
        if (launcher is null) return; // no mount namespace to be had here: no small disk to fill without changing the machine
        using var program = new ProgramProcess(["--data-dir", game.DataDir, "--assets-dir", game.AssetsDir, "--frames", "3",
            "--screenshot", Path.Combine(disk, "shot.png")], launcher: launcher);
        Assert.True(program.WaitForExit() == ExitCodes.ScreenshotFailed, program.Output + program.Errors);
        Assert.Contains("Screenshot " + Path.Combine(disk, "shot.png") + " could not be written", program.Output);
        Assert.Equal("fill", File.ReadAllText(listing).Trim()); // neither the screenshot nor its temporary
    }
}
