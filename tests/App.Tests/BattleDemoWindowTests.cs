using Engine;

namespace App.Tests;

/// <summary>
/// The demo's battle in the lower right corner: a real click on a unit turns it to stone, and the
/// glow of the panel below stays inside its panel.
/// </summary>
[Trait("Category", "Window")]
[Collection("Program window")]
public sealed class BattleDemoWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("battle").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_clicked_unit_turns_to_stone_and_the_glow_stays_inside_its_panel()
    {
        using var program = new ProgramWindowRun(_dir, 0);
        await program.WaitForWindow();
        // the battle view spans pixels 295 to 495 across and 600 to 662 down; its four units stand
        // 50 pixels apart, the first at 320
        await program.ClickUntilLogged(320, 631, "BattleDemo: 石化 Stone unit 1");
        program.AssertLogged("BattleDemo: 石化 Stone unit 1");
        Assert.DoesNotContain("unit 2", program.Log);
        var image = await program.Finish(TimeSpan.FromSeconds(120));
        var pixels = image.GetPixels32();
        Color32 At(int x, int yFromTop) => pixels[(image.Height - 1 - yFromTop) * image.Width + x];

        var stone = At(320, 631);
        Assert.True(stone.G > 60 && Math.Abs(stone.R - stone.G) < 20 && Math.Abs(stone.B - stone.G) < 20, "the first unit, red before, in grey stone: " + stone);
        var green = At(370, 631);
        Assert.True(green.G > 160 && green.R < 90 && green.B < 110, "the second unit in its own green: " + green);

        // the glow is three times its panel's size (295 to 495 across, 668 to 714 down) and clipped to it
        bool Orange(Color32 p) => p.R > 220 && p.G is > 80 and < 150 && p.B < 60;
        Assert.True(Orange(At(395, 691)), "the glow inside its panel: " + At(395, 691));
        foreach (var (x, y) in new[] { (497, 690), (395, 665), (293, 700) })
            Assert.False(Orange(At(x, y)), $"the glow outside its panel at ({x}, {y}): {At(x, y)}");
    }
}
