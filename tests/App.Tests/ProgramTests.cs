using Engine;

namespace App.Tests;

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
            Assert.True(code == 0, output + errors);
            // Started without the preload, the program restarted itself with it.
            Assert.Contains("LuaJIT preloaded: yes", output);
            Assert.Contains(data, output);

            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
            Assert.Equal((1280, 720), (image.Width, image.Height));
            Color32 background = new Color(0.12f, 0.14f, 0.2f, 1f);
            Assert.Equal(background, (Color32)image.GetPixel(1275, 715));
            // The cube covers the centre, the overlay's panel the bottom-left corner.
            Assert.NotEqual(background, (Color32)image.GetPixel(640, 360));
            Assert.NotEqual(background, (Color32)image.GetPixel(100, 80));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
