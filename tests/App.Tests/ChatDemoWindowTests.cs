using System.Text;
using Engine;

namespace App.Tests;

/// <summary>The demo's chat panel in the program's window: history kept across runs, a link answering a click, the language switch, and its painted texts and emoji in the screenshot.</summary>
[Trait("Category", "Window")]
[Collection("Program window")]
public sealed class ChatDemoWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("chatdemo").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Chat_history_grows_by_a_line_a_run_links_click_and_the_panel_switches_language()
    {
        // An earlier run's history: three lines of the world channel.
        string history = Path.Combine(_dir, "data", "Assets", "chatSave", "demo_world.json");
        Directory.CreateDirectory(Path.GetDirectoryName(history)!);
        var earlier = new StringBuilder();
        for (int i = 1; i <= 3; i++) earlier.Append("{\n    \"roleId\": ").Append(1000 + i).Append(",\n    \"content\": \"earlier ").Append(i).Append("\"\n}\n");
        File.WriteAllText(history, earlier.ToString());

        using var program = new ProgramWindowRun(_dir, 0);
        await program.WaitForWindow();
        await Task.Delay(500);
        // This run's line is the last of the panel; its link starts the line.
        await program.ClickUntilLogged(48, 505, "ChatDemo: 链接 run:4");
        await program.ClickUntilLogged(295, 443, "\"en\": \"World\"");
        Assert.True(program.Logged("\"en\": \"World\""), program.Log);
        var image = await program.Finish(TimeSpan.FromSeconds(150));
        Assert.Equal(4, File.ReadAllLines(history).Count(l => l == "{"));

        var pixels = image.GetPixels32();
        Color32 At(int x, int yFromTop) => pixels[(image.Height - 1 - yFromTop) * image.Width + x];
        // The title: yellow at the top of its glyphs, red at the bottom, a black outline round them drawn by the text shader.
        var yellow = new List<int>();
        var red = new List<int>();
        int black = 0;
        for (int y = 426; y < 464; y++)
            for (int x = 40; x < 240; x++)
            {
                var p = At(x, y);
                if (p.R > 200 && p.G > 170 && p.B < 140) yellow.Add(y);
                else if (p.R > 170 && p.G < 90 && p.B < 90) red.Add(y);
                else if (p.R < 25 && p.G < 25 && p.B < 25) black++;
            }
        Assert.True(yellow.Count > 20 && red.Count > 20 && black > 50, $"title: {yellow.Count} yellow, {red.Count} red, {black} black pixels");
        Assert.True(yellow.Average() < red.Average(), "the gradient runs from yellow at the top to red at the bottom");
        // This run's line ends in its emoji, drawn from the atlas by the emoji shader: the smile's yellow.
        int smile = 0;
        for (int y = 490; y < 522; y++)
            for (int x = 25; x < 335; x++)
            {
                var p = At(x, y);
                if (p.R > 220 && p.G > 180 && p.B < 60) smile++;
            }
        Assert.True(smile > 60, $"no emoji picture in the chat line: {smile} yellow pixels");
        // The notice's link: an underline, one segment per glyph, so a row that is mostly the link colour.
        int longest = 0;
        for (int y = 528; y < 562; y++)
        {
            int count = 0;
            for (int x = 25; x < 335; x++)
            {
                var p = At(x, y);
                if (Math.Abs(p.R - 36) < 30 && Math.Abs(p.G - 64) < 30 && Math.Abs(p.B - 180) < 40) count++;
            }
            longest = Math.Max(longest, count);
        }
        Assert.True(longest >= 35, $"no underline: at most {longest} pixels of the link colour in a row");
    }
}
