using System.Diagnostics;
using Engine;

namespace App.Tests;

/// <summary>The program's start screen answers a real click: an X pointer event sent to its window presses the start button.</summary>
[Trait("Category", "Window")]
[Collection("Program window")]
public sealed class StartScreenClickTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("startclick").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }


    private static async Task<string> Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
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

    private static bool Logged(System.Text.StringBuilder log, string line)
    {
        lock (log) return log.ToString().Contains(line);
    }

    /// <summary>Waits, within a bound, until <paramref name="done"/> holds; true when it did.</summary>
    private static async Task<bool> Until(Func<bool> done, TimeSpan bound)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > bound) return false;
            await Task.Delay(50);
        }
        return true;
    }

    [Fact]
    public async Task Clicking_the_start_button_recolours_it_and_runs_the_script_handler()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (Xvfb)");
        string programDir = ProgramRun.ProgramDirectory();
        string shot = Path.Combine(_dir, "shot.png");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
        // No frame limit: on a busy machine a fixed number of frames can run out before the click is handled.
        // The run ends on SIGTERM once the handler has logged, which still writes the screenshot of the last frame.
        foreach (var a in new[] { Path.Combine(programDir, "GameClient.dll"), "--screenshot", shot,
                     "--data-dir", Path.Combine(_dir, "data"), "--assets-dir", Path.Combine(programDir, "assets") })
            start.ArgumentList.Add(a);
        var log = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (log) log.AppendLine(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        var errors = process.StandardError.ReadToEndAsync();
        string Log() { lock (log) return log.ToString(); }
        try
        {
            Assert.True(await Until(() => Logged(log, "OnCSharpMessage: QVApp start") || process.HasExited, TimeSpan.FromSeconds(60))
                && !process.HasExited, "the start screen did not come up: " + Log());
            string pid = process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string window = "";
            // Only a mapped window takes pointer events.
            for (var clock = Stopwatch.StartNew(); window.Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(20); )
            {
                window = (await Xdotool("search", "--onlyvisible", "--pid", pid, "--name", Application.DefaultProductName)).Split('\n')[0];
                if (window.Length == 0) await Task.Delay(100);
            }
            Assert.True(window.Length > 0, "no visible program window: " + Log());
            // The button sits 315 canvas units below the centre of a 1280 x 720 screen: 675 pixels from the top.
            // Other test windows may share the display: raise ours, and click again while no press got through.
            // The button stays down long enough for a frame to see it down: a frame on a busy machine can take
            // longer than a quick tap, and a press and release inside one frame leave no trace in the mouse state.
            for (int attempt = 0; attempt < 8 && !Logged(log, "UIStartScreen: 开始游戏") && !process.HasExited; attempt++)
            {
                await Xdotool("windowraise", window);
                await Xdotool("mousemove", "--window", window, "640", "675");
                await Task.Delay(300);
                await Xdotool("mousedown", "1");
                await Task.Delay(500 * (attempt + 1));
                await Xdotool("mouseup", "1");
                await Until(() => Logged(log, "UIStartScreen: 开始游戏"), TimeSpan.FromSeconds(2));
            }
            // The button's tint fades in over a tenth of a second of game time; a frame's step is at most a
            // third of a second, so any frame a second after the handler shows the settled colour.
            if (Logged(log, "UIStartScreen: 开始游戏")) await Task.Delay(1000);
            if (!process.HasExited) ProgramRun.Signal(process.Id, 15);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program or xdotool did not finish in time: " + Log());
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        process.WaitForExit();
        string text = Log();
        Assert.True(process.ExitCode == 128 + 15, text + await errors);
        Assert.True(text.Contains("UIStartScreen: 开始游戏"), "no click reached the button (window " + text + ")");
        Assert.Contains("Screenshot written to", text);

        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        // Left part of the button, clear of its label: green after the click (red before).
        Color32 p = image.GetPixels32()[45 * image.Width + 520];
        Assert.True(Math.Abs(p.R - 51) <= 12 && Math.Abs(p.G - 191) <= 12 && Math.Abs(p.B - 77) <= 12, $"button pixel is {p.R},{p.G},{p.B}");
    }
}
