/*
 * Runs the game client against a local server process and checks that both server lines reach the
 * client's log and that the panel is green in the final screenshot. The server starts first,
 * because the client needs the port it prints. The test then polls the client's output, stops the
 * client with SIGTERM and reads the log and screenshot after it has exited. Dispose ends the
 * server and removes the temporary directory.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine;

namespace App.Tests;

/// <summary>The demo game against the local game server it ships with (on an ephemeral port here).</summary>
[Trait("Category", "Window")]
[Collection("Program window")]
[Trait("Category", "Server")]
public sealed class DemoServerWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("demoserver").FullName;
    private Process? _server;

    public void Dispose()
    {
        // The pattern also covers a null field, when the test failed before the server started.
        if (_server is { HasExited: false }) _server.Kill(entireProcessTree: true);
        _server?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_demo_shows_the_line_its_server_sends()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (Xvfb)");
        string programDir = StartScreenWindowTests.ProgramDirectory();
        // The server is taken from the build with the same last two directory names as the
        // client's; for a client in "bin/Debug/X" that is "GamePeer/bin/Debug/X".
        string peer = Path.GetFullPath(Path.Combine(programDir, "..", "..", "..", "..", "..", "tools", "GamePeer", "bin",
            new DirectoryInfo(programDir).Parent!.Name, new DirectoryInfo(programDir).Name, "GamePeer.dll"));
        var serverStart = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
        foreach (var a in new[] { peer, "--port", "0", "--seconds", "120" }) serverStart.ArgumentList.Add(a);
        _server = Process.Start(serverStart)!;
        using var ready = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        string? first = await _server.StandardOutput.ReadLineAsync(ready.Token);
        // Port 0 lets the system choose a free port, so the real one is read from the end of the
        // server's first line: "...:40123" gives 40123.
        var port = Regex.Match(first ?? "", @":(\d+)$");
        Assert.True(port.Success, first);

        string shot = Path.Combine(_dir, "shot.png");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
        // No frame limit: on a busy machine the server's answers can come later than any fixed number of
        // frames. The run ends on SIGTERM once both lines are shown, which still writes the last frame's screenshot.
        foreach (var a in new[] { Path.Combine(programDir, "GameClient.dll"), "--screenshot", shot,
                     "--data-dir", Path.Combine(_dir, "data"), "--assets-dir", Path.Combine(programDir, "assets") })
            start.ArgumentList.Add(a);
        start.Environment["LD_PRELOAD"] = StartScreenWindowTests.LuaJitPath();
        start.Environment["GAME_SERVER_PORT"] = port.Groups[1].Value;
        var output = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = start };
        // Output arrives on other threads while the test polls it, so the handler and Log share
        // one lock.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        string Log() { lock (output) return output.ToString(); }
        try
        {
            // Ends at the echoed line, at an early exit or after 90 seconds. A timeout is not
            // reported here; the log assertions below catch it.
            for (var clock = Stopwatch.StartNew(); !process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(90)
                     && !Log().Contains("NetDemo: 收到服务器: echo: 你好, 服务器"); )
                await Task.Delay(50);
            if (!process.HasExited) ProgramRun.Signal(process.Id, 15);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            Assert.Fail("the program did not stop on SIGTERM: " + Log());
        }
        finally
        {
            // Reached with a live process when the wait failed, so that no client outlives the
            // test.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        // The overload without a timeout also waits for the redirected output to end, so the log
        // is complete when read.
        process.WaitForExit();
        string log = Log();
        // A process ended by a signal reports 128 plus its number, here 143 for SIGTERM; a client
        // that quit by itself with another code fails here.
        Assert.True(process.ExitCode == 128 + 15, log);
        Assert.Contains("NetDemo: 收到服务器: 服务器: 欢迎", log);
        Assert.Contains("NetDemo: 收到服务器: echo: 你好, 服务器", log);

        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        StartScreenWindowTests.AssertNear(image, image.Width / 2, image.Height / 2, 51, 204, 89); // the panel turned green
    }
}
