using System.Runtime.CompilerServices;
using Engine;
using QVFramework.FastUI;

namespace QVFramework;

/// <summary>
/// The one place that knows the client's process-wide state: the service registry, the managers'
/// singletons, the view registry, the event buses, the network decoders and clocks, the screen, shadow
/// and object-id tables, the application's root and base paths. <see cref="Reset"/> starts the
/// process over (the script state closed, the engine's state and the client's dropped); the program's
/// quit and the tests' sandbox go through it. The engine's own reset (<see cref="EngineLoop.Reset"/>)
/// drops the client's state too: the client's part is installed as its reset handler when the
/// assembly loads. What the scripts may set as configuration (<see cref="QVConfig"/> and its kin)
/// stays. Main thread only.
/// </summary>
public static class ClientState
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => EngineLoop.AddResetHandler(ResetClient);

    /// <summary>
    /// Closes the script state (its host object destroyed with its callbacks), unloads every package
    /// and starts the engine and the client over without further callbacks.
    /// </summary>
    public static void Reset()
    {
        try
        {
            if (LuaClient.Instance is { } host && host) EngineObject.DestroyImmediate(host.GameObject);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        AssetPackage.UnloadAllPackages(true);
        EngineLoop.Reset();
    }

    // The managers first (they unregister themselves), then every other service is deleted and the
    // registry forgotten, then the plain tables.
    private static void ResetClient()
    {
        QVResManager.DropInstance();
        QVAssetBundleManager.DropInstance();
        QVAssetRecorder.DropInstance();
        QVFileManager.DropInstance();
        AssetManager.ResetInstance();
        QVUIManager.Reset();
        QVUI.ResetRegistry();
        QVEventManager.resetState();
        QVObject.sClear();
        QVObject.sResetForTests();
        HX_EventSystem.resetForTests();
        HX_NetWork.resetState();
        HX_Messsage.resetState();
        QVNetwork.resetState();
        ScreenAdapter.ResetState();
        QVShadow.resetState();
        QVLightManager.resetState();
        HX_StaticeHelper.resetState();
        QVApp.appGameObject = null;
        QVApp.behaviour = null;
        QVApp.ScreenProportion = 0f;
        QVPath.persistentDataPath = QVPath.streamingAssetsPath = QVPath.dataPath = "";
        QVPlatform.targetPlatform = QVPlatform.PlatformName.Window;
    }
}
