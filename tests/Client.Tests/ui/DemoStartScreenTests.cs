using Client.Tests.script;
using Engine;
using Engine.UI;
using Platform.Desktop;
using QVFramework;

namespace Client.Tests.ui;

/// <summary>The demo game's start screen scripts, headless: its settings controls write the stored settings.</summary>
public sealed class DemoStartScreenTests : IDisposable
{
    private readonly ScriptHostFixture _f = new();
    private readonly DesktopPlatform _platform;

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
        // The start screen's platform part logs in through the platform side.
        _platform = new DesktopPlatform(new DesktopPlatformOptions
        {
            DataDirectory = _f.Data,
            AssetsDirectory = _f.Assets,
            StartProcess = _ => { },
        });
        _platform.Install();
        _f.Package(new Dictionary<string, string>
        {
            ["Main.lua"] = GameScript("Main.lua"),
            ["Game/StartScreen.lua"] = GameScript("Game/StartScreen.lua"),
            ["Game/UIStartScreen.lua"] = GameScript("Game/UIStartScreen.lua"),
            ["Game/PlatformDemo.lua"] = GameScript("Game/PlatformDemo.lua"),
        });
        _f.Start();
        EngineLoop.Step(1f / 60f);
    }

    public void Dispose()
    {
        _platform.Dispose();
        _f.Dispose();
        SDKManager.ins = null;
    }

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
        // The settings panel sits 480 left of the centre; the toggle 50 above its middle, the slider 40 below.
        Click(640f - 480f, 360f + 50f);
        Assert.False(toggle.IsOn);
        Assert.Equal(0, Prefs.GetInt("music", 1));
        Click(640f - 480f - 50f, 360f - 40f);
        EngineLoop.Step(1f / 60f);
        Assert.Equal(0.25f, Prefs.GetFloat("volume"), 2);
        string stored = File.ReadAllText(Prefs.FilePath);
        Assert.Contains("music", stored);
        Assert.Contains("volume", stored);

        Click(640f, 360f - 250f);
        Assert.Contains("UIStartScreen: 开始游戏", _f.Log.Lines);
    }
}
