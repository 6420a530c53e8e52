using Engine;

namespace App.Tests;

/// <summary>
/// The lobby's controls that its script builds and hooks through the helper layer by object ids,
/// answering real X clicks and keys: the claim button with its click sound and the coin display it
/// feeds through "COIN_UPDATE" (whose click listener the lobby replaces once), the sound toggle, the
/// link text, the text-mesh link, the difficulty dropdown and the name field; the link's colour and
/// the toggle's check mark in the last frame's pixels.
/// </summary>
[Trait("Category", "Window")]
[Collection("Program window")]
public sealed class HelperLobbyWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("helperlobby").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Helper_made_controls_answer_clicks_and_keys_and_the_link_is_drawn_in_its_colour()
    {
        using var program = new ProgramWindowRun(_dir, 0);
        await program.WaitForWindow();
        await program.OpenLobby();
        program.AssertLogged("ViewDemo: 助手控件 14");
        // The coin display asked for its amount and shows the lobby's answer: 71 gold.
        Assert.True(await program.WaitForLine("goldStr:71", TimeSpan.FromSeconds(5)), program.Log);

        // The claim button hands its click sound (7) to the script, which sends one gold coin more.
        await program.ClickUntilLogged(950, 30, "ViewDemo: 领取 7 金币 722345");
        program.AssertLogged("ViewDemo: 领取 7 金币 722345");
        Assert.True(await program.WaitForLine("goldStr:72", TimeSpan.FromSeconds(5)), program.Log);

        // The coin display's click reaches only the lobby's second listener, with its id and click
        // sound, and the display's own template-wired one.
        await program.ClickUntilLogged(1060, 80, "ViewDemo: 金币详情 6 2");
        program.AssertLogged("ViewDemo: 金币详情 6 2");
        Assert.Single(program.Log.Split('\n'), l => l.Contains("ViewDemo: 金币栏 "));
        program.AssertLogged("ViewDemo: 金币栏 true 3");

        await program.ClickUntilLogged(1025, 30, "ViewDemo: 声音 0");
        program.AssertLogged("ViewDemo: 声音 0");
        await program.ClickUntilLogged(638, 27, "ViewDemo: 链接 item_12");
        program.AssertLogged("ViewDemo: 链接 item_12");

        // The text-mesh line asks for the link under the pointer on each click: none over its first
        // word, "shop" over the link.
        await program.Click(312, 620);
        await program.ClickUntilLogged(390, 620, "ViewDemo: 文字链接 shop");
        program.AssertLogged("ViewDemo: 文字链接 shop");
        Assert.Single(program.Log.Split('\n'), l => l.Contains("ViewDemo: 文字链接"));

        // The dropdown opens its list below it; its third entry is index 2.
        for (int attempt = 0; attempt < 5 && !program.Logged("ViewDemo: 难度 2"); attempt++)
        {
            await program.Click(1165, 80);
            await Task.Delay(500);
            await program.ClickUntilLogged(1165, 172, "ViewDemo: 难度 2", 1);
        }
        program.AssertLogged("ViewDemo: 难度 2");

        // Keys typed into the name field after a click on it reach the script's change listener.
        for (int attempt = 0; attempt < 4 && !program.Logged("ViewDemo: 名字 "); attempt++)
        {
            await program.Click(1150, 30);
            await program.TypeText("a");
            await program.WaitForLine("ViewDemo: 名字 ", TimeSpan.FromSeconds(2));
        }
        // The caret goes where the click put it; the field's content type (a name) capitalises a word's first letter.
        Assert.True(program.Logged("ViewDemo: 名字 玩家 Playera") || program.Logged("ViewDemo: 名字 A玩家 Player"), program.Log);

        var image = await program.Finish(TimeSpan.FromSeconds(150));
        var pixels = image.GetPixels32();
        Color32 At(int x, int yFromTop) => pixels[(image.Height - 1 - yFromTop) * image.Width + x];
        int Count(int x0, int x1, int y0, int y1, Func<Color32, bool> match)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (match(At(x, y))) n++;
            return n;
        }
        // The link's words in #2A1EB1 (42, 30, 177); the plain words around it dark, never blue.
        static bool LinkBlue(Color32 p) => Math.Abs(p.R - 42) < 30 && Math.Abs(p.G - 30) < 30 && Math.Abs(p.B - 177) < 30;
        int link = Count(575, 700, 12, 44, LinkBlue);
        Assert.True(link > 60, $"{link} pixels of the link colour on the link");
        Assert.Equal(0, Count(525, 572, 12, 44, LinkBlue) + Count(703, 750, 12, 44, LinkBlue));
        // The toggle was switched off: its check mark is gone and the light background shows.
        StartScreenWindowTests.AssertNear(image, 1025, image.Height - 1 - 30, 217, 222, 235);
    }
}
