using Engine;

namespace App.Tests;

[Collection("Program window")]
public class ProgramTests
{
    [Fact]
    public void Unknown_argument_stops_with_usage_before_any_window()
    {
        var (code, _, errors) = ProgramRun.Run(["--bogus"], withPreload: true, timeoutSeconds: 30);
        Assert.Equal(2, code);
        Assert.Contains("unknown argument '--bogus'", errors);
        Assert.Contains("usage:", errors);
    }

    [Fact]
    [Trait("Category", "Window")]
    public void Runs_the_given_frames_and_writes_the_last_one_as_png()
    {
        var dir = Directory.CreateTempSubdirectory("app-run-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shots", "last.png");
            var data = Path.Combine(dir, "data");
            var assets = Path.Combine(dir, "assets");
            Directory.CreateDirectory(assets);
            var (code, output, errors) = ProgramRun.Run(
                ["--frames", "3", "--screenshot", shot, "--data-dir", data, "--assets-dir", assets], withPreload: false);
            // No script package: the scripts do not start, which the exit status reports.
            Assert.True(code == ExitCodes.ScriptsFailed, output + errors);
            // Started without the preload, the program restarted itself with it.
            Assert.Contains("LuaJIT preloaded: yes", output);
            Assert.Contains(data, output);

            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // An assets root without the script package: the client's start fails cleanly and the
            // frames still run (the demo's own screen is checked by StartScreenWindowTests).
            Assert.Contains("无法加载ABScripts/tolua.script", output);
            Assert.Contains("脚本初始化失败!!", output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
