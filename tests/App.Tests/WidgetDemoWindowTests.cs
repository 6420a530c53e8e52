using Engine;

namespace App.Tests;

/// <summary>The lobby's widget column under real X drags: the banner steps back, the scratch card rubs off to the prize under it; the radar, the 3D unit under the damage numbers and a floating text's picture in the last frame's pixels.</summary>
[Trait("Category", "Window")]
[Collection("Program window")]
public sealed class WidgetDemoWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("widgetdemo").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Banner_and_scratch_card_answer_drags_and_the_column_is_drawn()
    {
        using var program = new ProgramWindowRun(_dir, 0);
        await program.WaitForWindow();
        await program.OpenLobby();
        Assert.True(program.Logged("WidgetDemo: 横幅 1"), program.Log);
        Assert.True(program.Logged("WidgetDemo: 公告 欢迎来到大厅"), program.Log);
        // a drag to the right over the banner steps back to the last page
        await program.DragUntilLogged(450, 300, 550, 300, "WidgetDemo: 横幅 5");
        Assert.True(program.Logged("WidgetDemo: 横幅 5"), program.Log);
        await program.DragUntilLogged(440, 435, 560, 485, "WidgetDemo: 刮开");
        Assert.True(program.Logged("WidgetDemo: 刮开"), program.Log);
        Assert.True(program.Logged("WidgetDemo: 百叶窗 横向展开") && program.Logged("WidgetDemo: 伤害 -"), program.Log);
        var image = await program.Finish(TimeSpan.FromSeconds(150));
        var pixels = image.GetPixels32();
        Color32 At(int x, int yFromTop) => pixels[(image.Height - 1 - yFromTop) * image.Width + x];
        // the radar's translucent cyan over the panel, against the panel just below the pentagon
        Color32 radar = At(790, 310), outside = At(790, 358);
        Assert.True(radar.R < outside.R - 30 && radar.B > outside.B + 30, $"radar pixel {radar.R},{radar.G},{radar.B} beside {outside.R},{outside.G},{outside.B}");
        // the green prize shows through the card (yellow and red squares) where the drag rubbed the mask clear
        int prize = 0;
        for (int y = 422; y < 498; y++)
            for (int x = 422; x < 578; x++)
                if (At(x, y) is { G: > 160, R: < 90, B: < 130 }) prize++;
        Assert.True(prize >= 150, $"the prize shows at {prize} pixels of the card");
        // the spinning 3D unit the damage numbers rise over, drawn over the lobby's panel
        bool unit = false;
        for (int y = 450; y < 475 && !unit; y++)
            for (int x = 858; x < 883 && !unit; x++)
                unit = At(x, y) is { R: > 180, G: < 120, B: > 180 };
        Assert.True(unit, "no 3D unit right of the floating texts");
        // the reward's coin picture, left of its text
        bool coin = false;
        for (int y = 425; y < 475 && !coin; y++)
            for (int x = 585; x < 640 && !coin; x++)
            {
                var p = At(x, y);
                coin = p.R > 230 && p.G > 185 && p.B < 80;
            }
        Assert.True(coin, "no coin picture left of the reward's text");
    }
}
