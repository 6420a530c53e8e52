/*
 * Starts a packaged client whose Main script registers a network object named "net", then checks
 * that a reset leaves nothing of it behind. One test calls the client's reset directly and the
 * other reaches it through the engine's reset.
 */
using Engine;
using QVFramework;
using QVFramework.FastUI;

namespace Client.Tests.script;

/// <summary>The client's reset starts a running client over, whatever the scripts and the native side had set up.</summary>
public sealed class ClientStateTests : IDisposable
{
    private readonly ScriptHostFixture _f = new();

    public ClientStateTests()
    {
        _f.Package(new Dictionary<string, string>
        {
            ["Main.lua"] = ScriptHostFixture.Beats + """
                function Main()
                    net = QVFramework.QVNetwork.New()
                    net:register("net")
                end
                """,
        });
        _f.Start();
        // If the scripts fail to start, the logged errors become the assertion's message.
        Assert.True(LuaClient.GetMainState() is not null, string.Join("\n", _f.Log.Errors));
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Reset_closes_the_scripts_and_empties_every_registry_and_table()
    {
        // Each registry is filled, and some are checked to be filled, before the reset, so the
        // nulls afterwards come from the reset and not from an empty start.
        var view = new GameObject("View").AddComponent<QVUI>();
        int objectId = HX_StaticeHelper.genGameObjectID(view.GameObject);
        QVEventManager.addListener(7, "probe", _ => true);
        Assert.NotNull(QVObject.sGetObject("net"));
        Assert.NotNull(AssetPackage.FindLoaded(QVApp.SCRIPT_BUNDLE));
        Assert.NotEqual("", QVPath.persistentDataPath);
        Assert.NotNull(QVApp.appGameObject);

        ClientState.Reset();

        Assert.Null(LuaClient.GetMainState());
        Assert.Null(QVObject.sGetObject("net"));
        Assert.Null(QVObject.sGetObject(QVConfig_Module.MODULE_SCTIPT));
        Assert.Null(QVUI.GetUI(view.id));
        Assert.Null(HX_StaticeHelper.getRefByObjectID(objectId));
        Assert.Null(AssetPackage.FindLoaded(QVApp.SCRIPT_BUNDLE));
        Assert.Equal("", QVPath.persistentDataPath);
        Assert.Null(QVApp.appGameObject);
        // The C# reference still exists here; a destroyed engine object converts to false.
        Assert.False(view);
    }

    [Fact]
    public void The_engines_own_reset_drops_the_clients_state_too()
    {
        Assert.NotNull(QVObject.sGetObject("net"));
        EngineLoop.Reset();
        Assert.Null(QVObject.sGetObject("net"));
        Assert.Equal("", QVPath.persistentDataPath);
    }
}
