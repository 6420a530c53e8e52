using Engine.Assets.Format;

namespace Engine;

/// <summary>
/// Asynchronous open of a package file. A worker reads and checks the file as a stream (progress follows
/// the payload bytes checked); the package joins the engine-wide list on the main thread, at the completion notice or when
/// <see cref="Package"/> is read first, which blocks until the worker is done. Thread use: the worker
/// writes only <c>_archive</c> and the progress before it hands the request to the ready queue.
/// </summary>
public sealed class AssetPackageCreateRequest : AsyncOperation
{
    private readonly Task _work;
    private PackageArchive? _archive;
    private AssetPackage? _package;

    internal AssetPackageCreateRequest(string path)
    {
        Path = path;
        _work = Task.Run(() => Read(path));
    }

    /// <summary>The file being opened.</summary>
    public string Path { get; }

    /// <summary>The opened package, or null when the file could not be opened; blocks until the open is done.</summary>
    public AssetPackage? Package
    {
        get
        {
            FinishNow();
            return _package;
        }
    }

    protected override void WaitForWork() => _work.Wait();

    protected override void Finish() => _package = AssetPackage.Register(_archive);

    private void Read(string path)
    {
        try
        {
            _archive = AssetPackage.CheckOpenFile(path, (done, total) => ReportProgress(total == 0 ? 0.9f : 0.9f * done / total));
        }
        catch (Exception e)
        {
            Log.Error($"Package file '{path}' cannot be read: {e.Message}");
            _archive = null;
        }
        finally
        {
            MarkReady();
        }
    }
}
