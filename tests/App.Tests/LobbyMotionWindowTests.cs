using System.Text.RegularExpressions;
using Engine;

namespace App.Tests;

/// <summary>
/// The lobby's loop list and card carousel under real pointer drags and clicks: the list scrolls on,
/// an entry's pick button reaches the lobby's script, the carousel's row moves and the card clicked
/// reaches the script, which writes both into its labels.
/// </summary>
[Trait("Category", "Window")]
[Collection("Program window")]
public sealed partial class LobbyMotionWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lobbymotion").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [GeneratedRegex(@"ViewDemo: 选中 (\d+)")]
    private static partial Regex PickedLine();

    [Fact]
    public async Task Dragged_list_and_carousel_reach_the_lobby_script()
    {
        using var program = new ProgramWindowRun(_dir, 0);
        await program.WaitForWindow();
        await program.OpenLobby();

        // The list (x 90 to 290, y 160 to 560) dragged upward until entry 20 was handed to a cell.
        await program.DragUntilLogged(190, 540, 190, 200, "ViewDemo: 列表 20");
        program.AssertLogged("ViewDemo: 列表 20");
        // A drag to the left on the middle card ends on the last card: the row glides past the
        // reveal point, so the first two cards are revealed to the script.
        await program.DragUntilLogged(640, 575, 480, 575, "ViewDemo: 翻开卡片 2");
        program.AssertLogged("ViewDemo: 翻开卡片 2");
        // Left of the centre now stands the fourth card; clicked, it glides to the centre.
        await program.ClickUntilLogged(520, 575, "ViewDemo: 点击卡片 4");
        program.AssertLogged("ViewDemo: 点击卡片 4");
        Assert.True(await program.WaitForLine("ViewDemo: 卡片 4 居中", TimeSpan.FromSeconds(60)), "the row did not come to rest: " + program.Log);

        // A pick button sits at the right end of every cell (44 high every 60): of two probes 20
        // apart, one lands on a button wherever the list came to rest.
        foreach (int y in new[] { 300, 320 })
            await program.ClickUntilLogged(266, y, "ViewDemo: 选中 ", y == 300 ? 2 : 8);
        var picked = PickedLine().Match(program.Log);
        Assert.True(picked.Success, "no pick reached the script: " + program.Log);
        int entry = int.Parse(picked.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(entry, 10, 1000);
        // The script asked the carousel, through its helper, to lay out the card of the same rank.
        Assert.Contains($"SetSelectItemByIndex {(entry - 1) % 5} ", program.Log, StringComparison.Ordinal);

        var image = await program.Finish(TimeSpan.FromSeconds(150));
        var pixels = image.GetPixels32();
        Color32 At(int x, int yFromTop) => pixels[(image.Height - 1 - yFromTop) * image.Width + x];

        // The list's top row shows an index of two digits or more (the first entry's "1" is one
        // narrow glyph): the dark ink in the cells' label part spans more than one digit.
        int left = int.MaxValue, right = int.MinValue;
        for (int y = 160; y < 220; y++)
        {
            if (At(95, y).R < 150) continue; // a gap between cells
            for (int x = 95; x < 240; x++)
                if (At(x, y).R < 120) (left, right) = (Math.Min(left, x), Math.Max(right, x));
        }
        Assert.True(right - left >= 15, $"the top row's index spans {left} to {right}");

        // The fourth card (cyan) at the centre of the row, the last (pink) right of it.
        StartScreenWindowTests.AssertNear(image, 605, image.Height - 1 - 555, 51, 179, 204);
        StartScreenWindowTests.AssertNear(image, 760, image.Height - 1 - 575, 230, 128, 179);
        // Both labels above the panel were written: white text on the dark background.
        foreach (var (x0, x1) in new[] { (370, 630), (650, 910) })
        {
            int ink = 0;
            for (int y = 150; y < 190; y++)
                for (int x = x0; x < x1; x++)
                    if (At(x, y) is { R: > 200, G: > 200, B: > 200 }) ink++;
            Assert.True(ink > 30, $"the label between x {x0} and {x1} is empty");
        }
    }
}
