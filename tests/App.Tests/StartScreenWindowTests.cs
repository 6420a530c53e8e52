/*
 * Runs the built program as a child process for 120 frames and judges it from outside: by its exit
 * status, the order of lines in its output, the files it leaves in the data directory and the
 * pixels of its screenshot. That evidence is read only after the process has ended. The screenshot
 * and the data directory lie under one temporary folder, which Dispose deletes.
 */
using System.Diagnostics;
using Engine;

namespace App.Tests;

/// <summary>The program itself, under the display the test run provides: the demo's start screen shows.</summary>
[Trait("Category", "Window")]
[Collection("Program window")]
public sealed class StartScreenWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("startscreen").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The program's own build folder (with its packed assets), beside this test's configuration.</summary>
    internal static string ProgramDirectory() => ProgramRun.ProgramDirectory();

    /// <summary>
    /// Tries the directories in order and takes the first that holds the library, so the x86_64
    /// copy wins over one in /usr/lib.
    /// </summary>
    internal static string LuaJitPath()
    {
        foreach (var d in new[] { "/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib", "/usr/local/lib" })
        {
            string p = Path.Combine(d, "libluajit-5.1.so.2");
            if (File.Exists(p)) return p;
        }
        return "";
    }

    [Fact]
    public async Task Program_shows_the_start_screen_and_logs_the_start_up_in_order()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (Xvfb)");
        string programDir = ProgramRun.ProgramDirectory();
        string shot = Path.Combine(_dir, "shot.png");
        string data = Path.Combine(_dir, "data");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _dir,
        };
        foreach (var a in new[] { Path.Combine(programDir, "GameClient.dll"), "--frames", "120", "--screenshot", shot,
                     "--data-dir", data, "--assets-dir", Path.Combine(programDir, "assets") })
            start.ArgumentList.Add(a);
        start.Environment["LD_PRELOAD"] = LuaJitPath();

        using var process = Process.Start(start)!;
        // Both pipes are drained while the program runs: a full pipe would block its writes, and
        // it could hang until the limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not stop after 120 frames");
        }
        string log = await output;
        Assert.True(process.ExitCode == 0, log + await errors);

        int main = log.IndexOf("Main: 脚本启动", StringComparison.Ordinal);
        int android = log.IndexOf("ANDROID!!", StringComparison.Ordinal);
        int started = log.IndexOf("OnCSharpMessage: QVApp start", StringComparison.Ordinal);
        // IndexOf answers -1 for a missing line, so these conditions prove presence as well as
        // order: with main at 40, an absent ANDROID line gives -1 > 40, which fails.
        Assert.True(main >= 0 && android > main && started > android, log);
        Assert.Contains("OnCSharpMessage: QVApp release", log);
        string file = File.ReadAllText(Path.Combine(data, "client.log"));
        Assert.True(file.IndexOf("ANDROID!!", StringComparison.Ordinal) > file.IndexOf("Main: 脚本启动", StringComparison.Ordinal));

        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        int w = image.Width, h = image.Height;
        // Centre: the orange panel; corners: the dark blue background the scripts chose.
        AssertNear(image, w / 2, h / 2, 242, 153, 38);
        AssertNear(image, 10, 10, 20, 25, 56);
        AssertNear(image, w - 10, h - 10, 20, 25, 56);
        AssertNear(image, w / 2, h - 10, 20, 25, 56);

        // The platform part: the stored device id, and the desktop login's success as a green bar under the panel.
        string id = File.ReadAllText(Path.Combine(data, "device_id"));
        Assert.Contains("StartScreen: 设备 " + id, log);
        Assert.Contains("StartScreen: 登录 EVENT_LOGIN_SUCCESS desktop-user", log);
        // Rows count from the bottom: at a height of 720 this is row 144, below the panel's centre
        // at row 360.
        AssertNear(image, w / 2, (int)(h * 0.2f), 51, 204, 77);
    }

    /// <summary>
    /// Compares one pixel, y counted from the bottom row, and allows 12 either way on red, green
    /// and blue: an expected 242 accepts 230 to 254. Alpha is ignored. An x past the right edge
    /// would read from the next row, so both coordinates must lie inside the image.
    /// </summary>
    internal static void AssertNear(Texture2D image, int x, int y, int r, int g, int b)
    {
        Color32 p = image.GetPixels32()[y * image.Width + x];
        bool near = Math.Abs(p.R - r) <= 12 && Math.Abs(p.G - g) <= 12 && Math.Abs(p.B - b) <= 12;
        Assert.True(near, $"pixel ({x},{y}) is {p.R},{p.G},{p.B}, expected about {r},{g},{b}");
    }
}
