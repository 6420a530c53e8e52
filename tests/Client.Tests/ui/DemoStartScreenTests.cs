/*
 * Drives the demo's own Lua start screen in a headless engine and follows mouse clicks through to
 * the preferences file. The constructor sets the screen size, packages the scripts read from the
 * source tree, starts the host and runs one frame, so the test finds the UI already built. Screen,
 * Input and Prefs are static, while the fixture owns the script host and is disposed after the
 * test.
 */
using Client.Tests.script;
using Engine;
using Engine.UI;

namespace Client.Tests.ui;

/// <summary>The demo game's start screen scripts, headless: its settings controls write the stored settings.</summary>
public sealed class DemoStartScreenTests : IDisposable
{
    private readonly ScriptHostFixture _f = new();

    /// <summary>
    /// Walks up from the test's output directory to the folder holding GameClient.slnx and reads
    /// below game/Scripts there; with no such folder the walk ends at null and the assertion fails.
    /// </summary>
    private static string GameScript(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllText(Path.Combine(dir!.FullName, "game", "Scripts", relative));
    }

    public DemoStartScreenTests()
    {
        Screen.SetSize(1280, 720);
        _f.Package(new Dictionary<string, string>
        {
            // The demo's entry without its platform and network demos, which need their peers.
            ["Main.lua"] = GameScript("Main.lua").Replace("require(\"Game/PlatformDemo\").start()", "").Replace("require(\"Game/NetDemo\").start()", ""),
            ["Game/StartScreen.lua"] = GameScript("Game/StartScreen.lua"),
            ["Game/UIStartScreen.lua"] = GameScript("Game/UIStartScreen.lua"),
            ["Game/ViewDemo.lua"] = GameScript("Game/ViewDemo.lua"),
            ["Game/GroundDemo.lua"] = GameScript("Game/GroundDemo.lua"),
        });
        _f.Start();
        EngineLoop.Step(1f / 60f);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The release must come in a later frame than the press, so hovering, pressing and releasing
    /// get a step each.
    /// </summary>
    private static void Click(float x, float y)
    {
        foreach (var held in new[] { false, true, false })
        {
            Input.SetFrame(new InputFrame { MousePosition = new Vector2(x, y), MouseButtons = held ? 1 : 0 });
            EngineLoop.Step(1f / 60f);
        }
    }

    [Fact]
    public void Music_toggle_and_volume_slider_are_kept_in_the_stored_settings()
    {
        var toggle = GameObject.Find("Start UI/Settings/Music")!.GetComponent<Toggle>()!;
        Assert.True(toggle.IsOn);
        // The settings panel's middle is at (160, 75); the toggle 30 above it, the slider (200 wide) 30 below.
        Click(160f, 105f);
        Assert.False(toggle.IsOn);
        // The default of 1 makes a missing key fail, so the 0 must really have been stored.
        Assert.True(Prefs.GetInt("music", 1) == 0, string.Join("\n", _f.Log.Errors.Concat(_f.Log.Lines).Where(l => !l.StartsWith("Package file"))));
        // The slider spans x 60 to 260, so a click at 110 gives (110 - 60) / 200 = 0.25.
        Click(110f, 45f);
        EngineLoop.Step(1f / 60f);
        Assert.Equal(0.25f, Prefs.GetFloat("volume"), 2);
        string stored = File.ReadAllText(Prefs.FilePath);
        Assert.Contains("music", stored);
        Assert.Contains("volume", stored);

        Click(640f, 45f);
        Assert.Contains("UIStartScreen: 开始游戏", _f.Log.Lines);
    }
}
