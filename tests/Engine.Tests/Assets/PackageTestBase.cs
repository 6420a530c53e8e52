/*
 * Gives package tests a log record, helpers that build packages in memory, and a cleanup that
 * leaves no package open for the next test. The handler is attached in the constructor and
 * detached in Dispose, so a subclass that overrides Dispose must call the base method.
 */
using System.Text;
using Engine.Assets.Format;

namespace Engine.Tests.Assets;

/// <summary>Collects log lines of every thread and closes every package after each test.</summary>
public abstract class PackageTestBase : EngineTest
{
    /// <summary>
    /// Kept in a field because removing a handler needs the same delegate that was added.
    /// </summary>
    private readonly LogHandler _handler;

    protected PackageTestBase()
    {
        _handler = (message, _, kind) =>
        {
            // Messages can arrive from background loads while a test is reading, so both sides
            // lock the list.
            lock (Lines) Lines.Add((kind, message));
        };
        Log.MessageReceivedThreaded += _handler;
    }

    protected List<(LogKind Kind, string Message)> Lines { get; } = [];

    protected IEnumerable<string> AllErrors
    {
        get
        {
            // ToList copies inside the lock; a lazy query would run after the lock was released.
            lock (Lines) return Lines.Where(l => l.Kind is LogKind.Error or LogKind.Exception).Select(l => l.Message).ToList();
        }
    }

    protected static byte[] Package(string name, params (string Name, AssetKind Kind, string Payload)[] assets) =>
        PackageWriter.Write(name, [], assets.Select(a => new PackageAsset(a.Name, a.Kind, Encoding.UTF8.GetBytes(a.Payload))));

    protected static byte[] Package(string name, IEnumerable<string> deps, params PackageAsset[] assets) =>
        PackageWriter.Write(name, deps, assets);

    public override void Dispose()
    {
        // Runs before the handler is detached, so messages logged while unloading are still
        // recorded.
        AssetPackage.UnloadAllPackages(true);
        Log.MessageReceivedThreaded -= _handler;
        base.Dispose();
    }
}
