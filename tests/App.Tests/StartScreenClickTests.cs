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


    [Fact]
    public async Task Clicking_the_start_button_recolours_it_and_runs_the_script_handler()
    {
        using var program = new ProgramWindowRun(_dir, 0);
        await program.WaitForWindow();
        // The button sits 315 canvas units below the centre of a 1280 x 720 screen: 675 pixels from the top.
        await program.ClickUntilLogged(640, 675, "UIStartScreen: 开始游戏");
        var image = await program.Finish(TimeSpan.FromSeconds(120));
        Assert.True(program.Logged("UIStartScreen: 开始游戏"), "no click reached the button (window " + program.Log + ")");

        // Left part of the button, clear of its label: green after the click (red before).
        Color32 p = image.GetPixels32()[45 * image.Width + 520];
        Assert.True(Math.Abs(p.R - 51) <= 12 && Math.Abs(p.G - 191) <= 12 && Math.Abs(p.B - 77) <= 12, $"button pixel is {p.R},{p.G},{p.B}");
    }
}
