using Client.Tests.core;
using QVFramework;

namespace Client.Tests.resources;

/// <summary>
/// A fresh service registry, a captured log and a recorder of a job's events per test, with a temporary
/// folder for the archives the system's tools make.
/// </summary>
public abstract class ArchiveJobTests : IDisposable
{
    private protected readonly string _dir;
    private protected readonly LogCapture _log = new();
    private protected readonly JobEvents _job = new();

    protected ArchiveJobTests(string folder)
    {
        _dir = Directory.CreateTempSubdirectory(folder).FullName;
        QVObject.sResetForTests();
    }

    public void Dispose()
    {
        QVObject.sClear();
        QVObject.sResetForTests();
        _log.Dispose();
        Directory.Delete(_dir, true);
    }

    private protected string P(string relative) => Path.Combine(_dir, relative);

    private protected void Sh(string command) => PeerProcess.Shell(_dir, command);
}
