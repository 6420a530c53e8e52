using System.Diagnostics;
using System.Globalization;
using Engine;

namespace App.Tests;

/// <summary>The demo's views answer real clicks: log in, stack two windows in the lobby, close the top one.</summary>
[Trait("Category", "Window")]
[Collection("Program window")]
public sealed class ViewDemoClickTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("viewclick").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Login_lobby_and_window_stack_follow_the_clicks()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (Xvfb)");
        string programDir = ProgramRun.ProgramDirectory();
        string shot = Path.Combine(_dir, "shot.png");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
        foreach (var a in new[] { Path.Combine(programDir, "GameClient.dll"), "--frames", "1500", "--screenshot", shot,
                     "--data-dir", Path.Combine(_dir, "data"), "--assets-dir", Path.Combine(programDir, "assets") })
            start.ArgumentList.Add(a);
        var log = new System.Text.StringBuilder();
        var ready = new TaskCompletionSource();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (log) log.AppendLine(e.Data);
            if (e.Data.Contains("OnCSharpMessage: QVApp start")) ready.TrySetResult();
        };
        process.Start();
        process.BeginOutputReadLine();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(150));
        try
        {
            await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
            string window = "";
            for (int i = 0; i < 50 && window.Length == 0; i++)
            {
                window = (await StartScreenClickTests.Xdotool("search", "--pid", process.Id.ToString(CultureInfo.InvariantCulture), "--name", Application.DefaultProductName)).Split('\n')[0];
                if (window.Length == 0) await Task.Delay(100);
            }
            Assert.NotEqual("", window);
            // Each click is repeated (other test windows may share the display) until its log line shows.
            foreach (var (x, y, line) in new[] { (925, 660, "ViewDemo: Lobby 2 order 50"), (925, 660, "ViewDemo: Window 10 order 50"),
                         (925, 660, "ViewDemo: Window 11 order 150"), (610, 195, "ViewDemo: 关闭窗口 11") })
            {
                for (int attempt = 0; attempt < 3 && !StartScreenClickTests.Logged(log, line); attempt++)
                {
                    await StartScreenClickTests.Xdotool("windowraise", window);
                    await StartScreenClickTests.Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
                    await Task.Delay(300);
                    await StartScreenClickTests.Xdotool("mousedown", "1");
                    await Task.Delay(150);
                    await StartScreenClickTests.Xdotool("mouseup", "1");
                    await Task.Delay(700);
                }
                Assert.True(StartScreenClickTests.Logged(log, line), "missing \"" + line + "\" in " + log);
            }
            await process.WaitForExitAsync(limit.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not run to its last frame: " + log);
        }
        process.WaitForExit();
        string text;
        lock (log) text = log.ToString();
        Assert.True(process.ExitCode == 0, text + await errors);

        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        var pixels = image.GetPixels32();
        void Near(int x, int yFromTop, int r, int g, int b)
        {
            Color32 p = pixels[(image.Height - 1 - yFromTop) * image.Width + x];
            Assert.True(Math.Abs(p.R - r) <= 14 && Math.Abs(p.G - g) <= 14 && Math.Abs(p.B - b) <= 14, $"pixel ({x},{yFromTop}) is {p.R},{p.G},{p.B}, expected about {r},{g},{b}");
        }
        Near(840, 660, 51, 128, 230);  // the lobby's open button where the login button was
        Near(470, 195, 230, 115, 51);  // the first window's close button, still open
        Near(670, 195, 20, 25, 56);    // where the closed top window was: the background again
    }
}
