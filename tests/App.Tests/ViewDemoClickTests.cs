using Engine;

namespace App.Tests;

/// <summary>The demo's views answer real clicks: log in, stack two windows in the lobby, close the top one; the lobby's loop list is filled.</summary>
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
        using var program = new ProgramWindowRun(_dir, 0);
        await program.WaitForWindow();
        // The login view opens once the scripts have started.
        for (int i = 0; i < 100 && !program.Logged("ViewDemo: Login 1 order 50"); i++) await Task.Delay(100);
        await Task.Delay(500);
        foreach (var (x, y, line) in new[] { (925, 660, "ViewDemo: Lobby 2 order 50"), (925, 660, "ViewDemo: Window 10 order 50"),
                     (925, 660, "ViewDemo: Window 11 order 150"), (610, 195, "ViewDemo: 关闭窗口 11") })
        {
            await program.ClickUntilLogged(x, y, line);
            Assert.True(program.Logged(line), "missing \"" + line + "\" in " + program.Log);
        }
        // The lobby's loop list handed its first entry to the view's script.
        Assert.True(program.Logged("ViewDemo: 列表 1"), "missing list fill in " + program.Log);
        var image = await program.Finish(TimeSpan.FromSeconds(150));
        var pixels = image.GetPixels32();
        void Near(int x, int yFromTop, int r, int g, int b)
        {
            Color32 p = pixels[(image.Height - 1 - yFromTop) * image.Width + x];
            Assert.True(Math.Abs(p.R - r) <= 14 && Math.Abs(p.G - g) <= 14 && Math.Abs(p.B - b) <= 14, $"pixel ({x},{yFromTop}) is {p.R},{p.G},{p.B}, expected about {r},{g},{b}");
        }
        Near(840, 660, 51, 128, 230);  // the lobby's open button where the login button was
        Near(470, 195, 230, 115, 51);  // the first window's close button, still open
        Near(670, 195, 20, 25, 56);    // where the closed top window was: the background again
        Near(110, 170, 204, 153, 51);  // the loop list's first cell, left of its index
        Near(640, 575, 153, 77, 204);  // the middle card of the lobby's carousel
        // Its index, drawn dark in the cell's middle.
        bool inked = false;
        for (int y = 176; y < 198 && !inked; y++)
            for (int x = 180; x < 200 && !inked; x++)
                inked = pixels[(image.Height - 1 - y) * image.Width + x].R < 120;
        Assert.True(inked, "no index drawn in the loop list's first cell");
    }
}
