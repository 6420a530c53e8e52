/*
 * Builds the real demo game description, found by climbing from the test binaries to the folder
 * holding GameClient.slnx, and checks two expected outputs.
 */
namespace Pack.Tests;

public class GameContentTests
{
    [Fact]
    public void The_demo_game_content_packs_without_faults()
    {
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "GameClient.slnx"))) dir = Path.GetDirectoryName(dir)!;
        var output = PackBuilder.Build(BuildDescription.Load(Path.Combine(dir, "game", "pack.json")));
        Assert.Contains("Scripts/tolua.script", output.Files.Keys);
        Assert.Contains("assetsinfo", output.Files.Keys);
    }
}
