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


    internal static async Task<string> Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = await p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await p.WaitForExitAsync(limit.Token);
        return output.Trim();
    }

    internal static bool Logged(System.Text.StringBuilder log, string line)
    {
        lock (log) return log.ToString().Contains(line);
    }

    [Fact]
    public async Task Clicking_the_start_button_recolours_it_and_runs_the_script_handler()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (Xvfb)");
        string programDir = ProgramRun.ProgramDirectory();
        string shot = Path.Combine(_dir, "shot.png");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
        // The demo runs at 60 frames a second: 600 frames leave the click plenty of time.
        foreach (var a in new[] { Path.Combine(programDir, "GameClient.dll"), "--frames", "600", "--screenshot", shot,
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
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
            string window = "";
            for (int i = 0; i < 50 && window.Length == 0; i++)
            {
                window = (await Xdotool("search", "--pid", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", Application.DefaultProductName)).Split('\n')[0];
                if (window.Length == 0) await Task.Delay(100);
            }
            Assert.NotEqual("", window);
            // The button sits 315 canvas units below the centre of a 1280 x 720 screen: 675 pixels from the top.
            // Other test windows may share the display: raise ours, and click again if the first press was lost.
            for (int attempt = 0; attempt < 3 && !Logged(log, "UIStartScreen: 开始游戏"); attempt++)
            {
                await Xdotool("windowraise", window);
                await Xdotool("mousemove", "--window", window, "640", "675");
                await Task.Delay(300);
                await Xdotool("mousedown", "1");
                await Task.Delay(200);
                await Xdotool("mouseup", "1");
                await Task.Delay(1000);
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
        Assert.True(text.Contains("UIStartScreen: 开始游戏"), "no click reached the button (window " + text + ")");
        Assert.Contains("UIStartScreen: 开始游戏", text);

        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        // Left part of the button, clear of its label: green after the click (red before).
        Color32 p = image.GetPixels32()[45 * image.Width + 520];
        Assert.True(Math.Abs(p.R - 51) <= 12 && Math.Abs(p.G - 191) <= 12 && Math.Abs(p.B - 77) <= 12, $"button pixel is {p.R},{p.G},{p.B}");
    }
}
