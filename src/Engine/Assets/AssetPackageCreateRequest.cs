using Engine.Assets.Format;

namespace Engine;

/// <summary>
/// Asynchronous open of a package file. A worker reads and checks the file (progress follows the bytes
/// read); the package joins the engine-wide list on the main thread, at the completion notice or when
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
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            long length = file.Length;
            var data = new byte[length];
            int offset = 0;
            while (offset < length)
            {
                int n = file.Read(data, offset, (int)Math.Min(1 << 20, length - offset));
                if (n == 0) throw new EndOfStreamException("the file became shorter while it was read");
                offset += n;
                ReportProgress(0.9f * offset / length);
            }
            _archive = AssetPackage.CheckOpen(data, path);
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
