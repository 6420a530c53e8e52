using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;

namespace App.Tests;

/// <summary>
/// The program running in its window, its log collected as it comes, clicked through X pointer events;
/// disposing kills it if it still runs. With no frame limit (0) the run ends on SIGTERM in
/// <see cref="Finish"/>: on a busy machine a fixed number of frames can run out before the clicks are
/// handled, and SIGTERM still takes the normal quit, which writes the screenshot of the last frame.
/// </summary>
internal sealed class ProgramWindowRun : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _log = new();
    private readonly TaskCompletionSource _ready = new();
    private readonly Task<string> _errors;
    private readonly bool _untilSignalled;
    private string _window = "";

    public ProgramWindowRun(string dir, int frames)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (Xvfb)");
        string programDir = ProgramRun.ProgramDirectory();
        Screenshot = Path.Combine(dir, "shot.png");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        _untilSignalled = frames <= 0;
        foreach (var a in new[] { Path.Combine(programDir, "GameClient.dll"), "--screenshot", Screenshot,
                     "--data-dir", Path.Combine(dir, "data"), "--assets-dir", Path.Combine(programDir, "assets") })
            start.ArgumentList.Add(a);
        if (!_untilSignalled)
        {
            start.ArgumentList.Add("--frames");
            start.ArgumentList.Add(frames.ToString(CultureInfo.InvariantCulture));
        }
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_log) _log.AppendLine(e.Data);
            if (e.Data.Contains("OnCSharpMessage: QVApp start")) _ready.TrySetResult();
        };
        _process.Start();
        _process.BeginOutputReadLine();
        _errors = _process.StandardError.ReadToEndAsync();
    }

    public string Screenshot { get; }

    public string Log
    {
        get { lock (_log) return _log.ToString(); }
    }

    public bool Logged(string line) => Log.Contains(line);

    private static async Task<string> Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        // the bound covers the whole call: a stuck xdotool is killed, never waited for
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill();
            throw;
        }
        return (await output).Trim();
    }

    /// <summary>Waits until the scripts have started and the program's window is found.</summary>
    public async Task WaitForWindow()
    {
        await _ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
        for (int i = 0; i < 50 && _window.Length == 0; i++)
        {
            // only a mapped window takes pointer events
            _window = (await Xdotool("search", "--onlyvisible", "--pid", _process.Id.ToString(CultureInfo.InvariantCulture), "--name", Application.DefaultProductName)).Split('\n')[0];
            if (_window.Length == 0) await Task.Delay(100);
        }
        Assert.NotEqual("", _window);
    }

    /// <summary>
    /// Clicks at a window position (pixels from the top left) until the log shows the line, at most
    /// <paramref name="attempts"/> times: the window of the test before may still be closing, so ours is raised first. The button is held
    /// longer at each attempt: the mouse state is sampled once a frame, and a press and release inside one
    /// slow frame leave no trace.
    /// </summary>
    public async Task ClickUntilLogged(int x, int y, string line, int attempts = 8)
    {
        for (int attempt = 0; attempt < attempts && !Logged(line) && !_process.HasExited; attempt++)
        {
            await MoveTo(x, y);
            await Task.Delay(300);
            await Xdotool("mousedown", "1");
            await Task.Delay(Math.Min(4000, 200 + 400 * attempt));
            await Xdotool("mouseup", "1");
            await WaitForLine(line, TimeSpan.FromSeconds(2));
        }
    }

    /// <summary>One click at a window position, the button held for a few frames; for clicks that log nothing themselves.</summary>
    public async Task Click(int x, int y)
    {
        await MoveTo(x, y);
        await Task.Delay(300);
        await Xdotool("mousedown", "1");
        await Task.Delay(400);
        await Xdotool("mouseup", "1");
    }

    /// <summary>Types the text as X key events into the window that has the focus, a key every 150 ms.</summary>
    public Task TypeText(string text) => Xdotool("type", "--delay", "150", text);

    /// <summary>
    /// Drags from one window position to another until the log shows the line, at most
    /// <paramref name="attempts"/> times: pressed and held, moved in ten steps, held still at the end
    /// (so no fling carries on after the release), released. Holds grow at each attempt, as for clicks.
    /// </summary>
    public async Task DragUntilLogged(int fromX, int fromY, int toX, int toY, string line, int attempts = 6)
    {
        for (int attempt = 0; attempt < attempts && !Logged(line) && !_process.HasExited; attempt++)
        {
            int hold = Math.Min(4000, 300 + 400 * attempt);
            await MoveTo(fromX, fromY);
            await Task.Delay(300);
            await Xdotool("mousedown", "1");
            await Task.Delay(hold);
            for (int step = 1; step <= 10; step++)
            {
                await Xdotool("mousemove", "--window", _window, (fromX + (toX - fromX) * step / 10).ToString(CultureInfo.InvariantCulture),
                    (fromY + (toY - fromY) * step / 10).ToString(CultureInfo.InvariantCulture));
                await Task.Delay(hold / 10);
            }
            await Task.Delay(hold);
            await Xdotool("mouseup", "1");
            await WaitForLine(line, TimeSpan.FromSeconds(3));
        }
    }

    private async Task MoveTo(int x, int y)
    {
        await Xdotool("windowraise", _window);
        await Xdotool("mousemove", "--window", _window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Asserts that the log shows the line; a failure names it and gives the whole log.</summary>
    public void AssertLogged(string line) => Assert.True(Logged(line), "missing \"" + line + "\" in " + Log);

    /// <summary>Waits for the demo's login view and clicks its button until the lobby has opened.</summary>
    public async Task OpenLobby()
    {
        await WaitForLine("ViewDemo: Login 1 order 50", TimeSpan.FromSeconds(10));
        await Task.Delay(500);
        await ClickUntilLogged(925, 660, "ViewDemo: Lobby 2 order 50");
        AssertLogged("ViewDemo: Lobby 2 order 50");
    }

    /// <summary>Waits until the log shows the line or the time is up; answers whether it showed.</summary>
    public async Task<bool> WaitForLine(string line, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (!Logged(line) && !_process.HasExited && DateTime.UtcNow < end) await Task.Delay(50);
        return Logged(line);
    }

    /// <summary>Waits for the last frame; asserts a clean exit and answers the screenshot.</summary>
    public async Task<Texture2D> Finish(TimeSpan limit)
    {
        using var cancel = new CancellationTokenSource(limit);
        if (_untilSignalled && !_process.HasExited)
        {
            // a fade started by the last click settles within a second of game time
            await Task.Delay(1000);
            if (!_process.HasExited) ProgramRun.Signal(_process.Id, 15);
        }
        try
        {
            await _process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not run to its last frame: " + Log);
        }
        _process.WaitForExit();
        Assert.True(_process.ExitCode == (_untilSignalled ? 128 + 15 : 0), Log + await _errors);
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(Screenshot)));
        return image;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
