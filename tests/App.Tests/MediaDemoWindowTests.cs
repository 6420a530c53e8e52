/*
 * Runs the built client for 240 frames as a child process and judges it by what it leaves behind:
 * exit code, log, screenshot and, with ffmpeg, the clip file. One test body serves both cases,
 * which differ in the child's PATH and in the log lines expected. All output goes into a temporary
 * folder made for the test instance, which Dispose deletes afterwards.
 */
using System.Diagnostics;
using Engine;

namespace App.Tests;

/// <summary>The demo's skeletal hero and intro clip through the program: shown with ffmpeg, and the intro skipped without it.</summary>
[Trait("Category", "Window")]
[Collection("Program window")]
public sealed class MediaDemoWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mediademo").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_hero_walks_under_the_title_and_the_intro_plays_or_is_skipped_without_ffmpeg(bool withFfmpeg)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (Xvfb)");
        string programDir = ProgramRun.ProgramDirectory();
        string shot = Path.Combine(_dir, "shot.png");
        string data = Path.Combine(_dir, "data");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
        foreach (var a in new[] { Path.Combine(programDir, "GameClient.dll"), "--frames", "240", "--screenshot", shot,
                     "--data-dir", data, "--assets-dir", Path.Combine(programDir, "assets") })
            start.ArgumentList.Add(a);
        start.Environment["LD_PRELOAD"] = StartScreenWindowTests.LuaJitPath();
        if (!withFfmpeg)
        {
            // Only the child's PATH is replaced. The name "dotnet" is looked up through the test's
            // own PATH, so the launch itself works in both cases.
            string empty = Directory.CreateDirectory(Path.Combine(_dir, "no-tools")).FullName;
            start.Environment["PATH"] = empty; // the program finds no ffmpeg
        }

        using var process = Process.Start(start)!;
        // Both pipes are read while the child runs: a child that fills an unread pipe blocks on
        // its next write and would only end at the 120 second limit.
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
            Assert.Fail("the program did not stop after 240 frames");
        }
        string log = await output;
        Assert.True(process.ExitCode == 0, log + await errors);
        Assert.Contains("MediaDemo: 骨骼角色 walks", log);
        if (withFfmpeg)
        {
            Assert.Contains("MediaDemo: intro video ReadyToPlay", log);
            Assert.True(File.Exists(Path.Combine(data, "intro.mp4")), "the intro clip was not made");
        }
        else
        {
            Assert.Contains("MediaDemo: no ffmpeg to make the intro clip, skipping it", log);
            Assert.DoesNotContain("MediaDemo: intro video", log);
        }

        // The hero's blue body somewhere in the strip under the title.
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        var pixels = image.GetPixels32();
        int body = 0;
        // Rows here count from the top, but the pixel array starts with the bottom row, so in an
        // image 720 high y = 120 reads row 599. The strip holds 92 by 538 pixels.
        for (int y = 120; y < 212; y++)
            for (int x = 352; x < 890; x++)
                if (pixels[(image.Height - 1 - y) * image.Width + x] is { R: < 90, G: > 90 and < 140, B: > 190 }) body++;
        Assert.True(body > 20, $"only {body} pixels of the hero's body under the title");
    }
}
