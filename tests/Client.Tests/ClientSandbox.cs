using Client.Tests.core;
using Engine;
using QVFramework;

namespace Client.Tests;

/// <summary>
/// A fresh client for one test: the process state started over (<see cref="ClientState.Reset"/>),
/// temporary data and assets directories as the application's, the client's base paths and file store
/// set up from them, and the log captured. Disposing starts the process over again and deletes the
/// directories.
/// </summary>
internal sealed class ClientSandbox : IDisposable
{
    public ClientSandbox(string name = "client")
    {
        ClientState.Reset();
        Dir = Directory.CreateTempSubdirectory(name + "-").FullName;
        Data = Path.Combine(Dir, "data");
        Assets = Path.Combine(Dir, "assets");
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Assets);
        Application.Configure(Data, Assets);
        QVPath.init();
        QVFileManager.Instance._InitPaths();
        Log = new LogCapture();
    }

    public string Dir { get; }
    public string Data { get; }
    public string Assets { get; }
    public LogCapture Log { get; }

    public void Dispose()
    {
        Log.Dispose();
        ClientState.Reset();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
