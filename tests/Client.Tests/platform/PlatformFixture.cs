using System.Diagnostics;
using Client.Tests.script;
using Engine;
using Platform.Desktop;
using QVFramework;

namespace Client.Tests.platform;

/// <summary>
/// The client started on a real LuaJIT state with the desktop platform side installed: scenarios as
/// given, processes recorded instead of started. Disposing stops the platform side's thread.
/// </summary>
internal sealed class PlatformFixture : IDisposable
{
    public readonly ScriptHostFixture Host = new();
    public readonly List<ProcessStartInfo> Started = new();

    public PlatformFixture(DesktopScenario login = DesktopScenario.Success, DesktopScenario pay = DesktopScenario.Success)
    {
        Platform = new DesktopPlatform(Options(login, pay));
        Platform.Install();
        Host.Package(new Dictionary<string, string> { ["Main.lua"] = ScriptHostFixture.Beats + "function Main() end" });
        Host.Start();
    }

    public DesktopPlatform Platform { get; }

    public DesktopPlatformOptions Options(DesktopScenario login = DesktopScenario.Success, DesktopScenario pay = DesktopScenario.Success) => new()
    {
        DataDirectory = Host.Data,
        AssetsDirectory = Host.Assets,
        Login = login,
        Pay = pay,
        StartProcess = info => { lock (Started) Started.Add(info); },
    };

    /// <summary>Runs a chunk on the client's script state.</summary>
    public void Run(string chunk) => QVLua.DoString(chunk, "test");

    public T Eval<T>(string expression) => Host.Eval<T>(expression);

    /// <summary>Lets the platform side's callbacks run, then steps a frame so the bus delivers.</summary>
    public void Settle()
    {
        Assert.True(Platform.DrainCallbacks(TimeSpan.FromSeconds(10)));
        Host.Step();
    }

    public void Dispose()
    {
        Platform.Dispose();
        Host.Dispose();
        Application.UrlOpener = null;
        SDKManager.ins = null;
    }
}
