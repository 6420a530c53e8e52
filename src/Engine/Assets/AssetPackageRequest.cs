using Engine.Assets;

namespace Engine;

/// <summary>
/// Asynchronous load of one asset or of all assets of a package. The payloads are read and checked
/// on a worker; the objects are made on the main thread, at the completion notice or when
/// <see cref="Asset"/> or <see cref="AllAssets"/> is read first. Thread use: the worker writes only
/// <c>_payloads</c> and the progress before it hands the request to the ready queue.
/// </summary>
public sealed class AssetPackageRequest : AsyncOperation
{
    private readonly AssetPackage _package;
    private readonly int[] _indexes;
    private readonly Type? _type;
    private readonly Task _work;
    private byte[]?[] _payloads = [];
    private bool[] _wasRead = [];
    private EngineObject[] _assets = [];

    internal AssetPackageRequest(AssetPackage package, string? name, Type? type, bool all)
    {
        _package = package;
        _type = type;
        if (package.IsUnloaded)
        {
            Log.Error($"Package '{package.PackageName}' is unloaded");
            _indexes = [];
        }
        else if (all)
        {
            _indexes = Enumerable.Range(0, package.AssetCount)
                .Where(i => AssetLoaders.Yields(package.EntryAt(i).Kind, type)).ToArray();
        }
        else
        {
            int i = package.FindIndex(name ?? "", type);
            _indexes = i < 0 ? [] : [i];
        }
        var toRead = _indexes.Where(i => !package.IsLoaded(i)).ToArray();
        _work = Task.Run(() => Read(toRead));
    }

    /// <summary>The loaded asset (the first one for an all-assets request), or null; blocks until done.</summary>
    public EngineObject? Asset
    {
        get
        {
            FinishNow();
            return _assets.Length > 0 ? _assets[0] : null;
        }
    }

    /// <summary>Every loaded asset; blocks until done.</summary>
    public EngineObject[] AllAssets
    {
        get
        {
            FinishNow();
            return _assets;
        }
    }

    protected override void WaitForWork() => _work.Wait();

    protected override void Finish()
    {
        var result = new List<EngineObject>();
        for (int k = 0; k < _indexes.Length; k++)
        {
            byte[]? payload = k < _payloads.Length ? _payloads[k] : null;
            if (payload is null && k < _wasRead.Length && _wasRead[k]) continue; // damaged; already logged
            var asset = AssetLoaders.Present(_package.LoadAt(_indexes[k], payload), _type);
            if (asset is not null) result.Add(asset);
        }
        _assets = result.ToArray();
        _payloads = [];
        _wasRead = [];
    }

    private void Read(int[] toRead)
    {
        try
        {
            var payloads = new byte[]?[_indexes.Length];
            var wasRead = new bool[_indexes.Length];
            for (int k = 0; k < _indexes.Length; k++)
            {
                if (Array.IndexOf(toRead, _indexes[k]) >= 0)
                {
                    payloads[k] = _package.ReadPayload(_indexes[k]);
                    wasRead[k] = true;
                }
                ReportProgress((k + 1f) / (_indexes.Length + 1f));
            }
            _payloads = payloads;
            _wasRead = wasRead;
        }
        catch (Exception e)
        {
            Log.Error($"Assets of package '{_package.PackageName}' cannot be read: {e.Message}");
        }
        finally
        {
            MarkReady();
        }
    }
}
