using Engine;

namespace App.Tests;

/// <summary>
/// The demo's 3D ground answers real clicks: the script hears them through the input helper, the
/// player walks round the wall to the clicked point, and walking up to the NPC opens its dialogue.
/// </summary>
[Trait("Category", "Window")]
[Collection("Program window")]
public sealed class GroundDemoClickTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("groundclick").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Clicks_on_the_ground_walk_the_player_round_the_wall_and_to_the_npc()
    {
        using var program = new ProgramWindowRun(_dir, 0);
        await program.WaitForWindow();
        // The ground's window spans pixels 13 to 346 across and 158 to 418 down. Right of the wall,
        // at (5, 0, 0) of the stage: the path goes round the wall's end.
        await program.ClickUntilLogged(254, 288, "GroundDemo: 点击 Ground Floor");
        Assert.True(program.Logged("GroundDemo: 点击 Ground Floor"), "the script heard no click on the floor: " + program.Log);
        Assert.True(await program.WaitForLine("GroundDemo: 到达", TimeSpan.FromSeconds(60)), "the player never arrived: " + program.Log);
        Assert.Matches(@"GroundDemo: 走向 [45]\.\d -?0\.\d, [3-9] 个拐点", program.Log);

        // By the NPC at (-5, 0, 5): its trigger's table opens the dialogue.
        await program.ClickUntilLogged(115, 236, "GroundDemo: 走向 -");
        Assert.True(await program.WaitForLine("GroundDemo: NPC 1 对话", TimeSpan.FromSeconds(60)), "no dialogue: " + program.Log);
        var image = await program.Finish(TimeSpan.FromSeconds(120));
        var pixels = image.GetPixels32();
        Color32 At(int x, int yFromTop) => pixels[(image.Height - 1 - yFromTop) * image.Width + x];
        void Near(int x, int yFromTop, int r, int g, int b, string what)
        {
            var p = At(x, yFromTop);
            Assert.True(Math.Abs(p.R - r) <= 14 && Math.Abs(p.G - g) <= 14 && Math.Abs(p.B - b) <= 14, $"{what}: pixel ({x},{yFromTop}) is {p.R},{p.G},{p.B}");
        }
        Near(60, 170, 140, 179, 217, "the ground's sky");
        Near(300, 400, 89, 166, 77, "the floor");
        Near(20, 455, 26, 26, 26, "the dialogue's backdrop");
    }
}
