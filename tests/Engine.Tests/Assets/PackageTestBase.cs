using System.Text;
using Engine.Assets.Format;

namespace Engine.Tests.Assets;

/// <summary>Collects log lines and closes every package after each test.</summary>
[Collection("Packages")]
public abstract class PackageTestBase : IDisposable
{
    private readonly LogHandler _handler;

    protected PackageTestBase()
    {
        _handler = (message, _, kind) =>
        {
            lock (Lines) Lines.Add((kind, message));
        };
        Log.MessageReceived += _handler;
    }

    protected List<(LogKind Kind, string Message)> Lines { get; } = [];

    protected IEnumerable<string> Errors
    {
        get
        {
            lock (Lines) return Lines.Where(l => l.Kind is LogKind.Error or LogKind.Exception).Select(l => l.Message).ToList();
        }
    }

    protected static byte[] Package(string name, params (string Name, AssetKind Kind, string Payload)[] assets) =>
        PackageWriter.Write(name, [], assets.Select(a => new PackageAsset(a.Name, a.Kind, Encoding.UTF8.GetBytes(a.Payload))));

    protected static byte[] Package(string name, IEnumerable<string> deps, params PackageAsset[] assets) =>
        PackageWriter.Write(name, deps, assets);

    public virtual void Dispose()
    {
        AssetPackage.UnloadAllPackages(true);
        Log.MessageReceived -= _handler;
        GC.SuppressFinalize(this);
    }
}
