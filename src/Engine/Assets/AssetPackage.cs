using Engine.Assets;
using Engine.Assets.Format;

namespace Engine;

/// <summary>
/// An open resource package: a checked package file from which assets load by name. Every open
/// package is in the engine-wide list (<see cref="GetAllLoadedPackages"/>) under its package name until
/// it is unloaded; a damaged, truncated or foreign file opens as none with a log line. Loaded assets
/// are kept, so loading one twice gives the same object until it is unloaded. Main thread only, except
/// <see cref="ReadPayload"/>, which request workers call and which goes through the archive's lock
/// (the asynchronous open reads and checks the file on a worker, see <see cref="AssetPackageCreateRequest"/>).
/// A package file is read as a stream: opening checks every payload without keeping it, a load reads one entry.
/// </summary>
public sealed class AssetPackage : EngineObject
{
    private static readonly List<AssetPackage> _openPackages = [];

    // An engine reset starts without open packages.
    internal static void ResetState()
    {
        UnloadAllPackages(true);
        Resources.Reset();
        SpriteAtlasManager.Reset();
        AsyncOperation.DropPending();
    }

    private readonly PackageArchive _archive;
    private readonly EngineObject?[] _loaded;
    private readonly HashSet<int> _loading = [];
    private bool _unloaded;

    private AssetPackage(PackageArchive archive) : base(archive.Index.Name)
    {
        _archive = archive;
        _loaded = new EngineObject?[archive.Index.Assets.Count];
    }

    /// <summary>The package's own name, as its index gives it (and as references and manifests spell it).</summary>
    public string PackageName => _archive.Index.Name;

    /// <summary>Where the package was opened from.</summary>
    public string Source => _archive.Source;

    /// <summary>The packages this one refers to, as its index lists them.</summary>
    public IReadOnlyList<string> Dependencies => _archive.Index.Dependencies;

    public static IReadOnlyList<AssetPackage> GetAllLoadedPackages() => _openPackages.ToArray();

    /// <summary>The open package of that name, or null.</summary>
    public static AssetPackage? FindLoaded(string packageName) =>
        _openPackages.Find(p => string.Equals(p.PackageName, packageName, StringComparison.Ordinal));

    /// <summary>Opens a package file; null (logged) when it cannot be read, is damaged or is already open.</summary>
    public static AssetPackage? LoadFromFile(string path) => Register(CheckOpenFile(path));

    /// <summary>Opens a package held in memory; null (logged) when it is damaged or already open.</summary>
    public static AssetPackage? LoadFromMemory(byte[] data, string source = "memory") => Register(CheckOpen(data, source));

    /// <summary>Starts opening a package file on a worker; the request completes on the main thread.</summary>
    public static AssetPackageCreateRequest LoadFromFileAsync(string path) => new(path);

    /// <summary>Unloads every open package.</summary>
    public static void UnloadAllPackages(bool unloadAllLoadedObjects)
    {
        foreach (var p in _openPackages.ToArray()) p.Unload(unloadAllLoadedObjects);
    }

    public bool Contains(string name) => !_unloaded && _archive.Find(name) >= 0;

    public string[] GetAllAssetNames() => _unloaded ? [] : _archive.AssetNames.ToArray();

    public EngineObject? LoadAsset(string name) => LoadAsset(name, null);

    /// <summary>The asset answering <paramref name="name"/> that can be handed out as <paramref name="type"/>, or null.</summary>
    public EngineObject? LoadAsset(string name, Type? type)
    {
        if (!CheckOpen()) return null;
        int i = _archive.Find(name, k => AssetLoaders.Yields(k, type));
        return i < 0 ? null : AssetLoaders.Present(LoadAt(i, null), type);
    }

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    public EngineObject[] LoadAllAssets() => LoadAllAssets(null);

    /// <summary>Every asset that can be handed out as <paramref name="type"/>, in index order; damaged ones are left out.</summary>
    public EngineObject[] LoadAllAssets(Type? type)
    {
        if (!CheckOpen()) return [];
        var result = new List<EngineObject>();
        for (int i = 0; i < _loaded.Length; i++)
        {
            if (!AssetLoaders.Yields(_archive.Index.Assets[i].Kind, type)) continue;
            var asset = AssetLoaders.Present(LoadAt(i, null), type);
            if (asset is not null) result.Add(asset);
        }
        return result.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>
    /// The asset <paramref name="name"/> with the objects it holds, of <paramref name="type"/>: a sprite
    /// sheet gives its sprites in the sheet's order (after the sheet itself when that is wanted too); an
    /// asset of one object gives that object. Empty when nothing answers the name.
    /// </summary>
    public EngineObject[] LoadAssetWithSubAssets(string name, Type? type)
    {
        if (!CheckOpen()) return [];
        int i = _archive.Find(name);
        if (i < 0) return [];
        var asset = LoadAt(i, null);
        var result = new List<EngineObject>();
        if (asset is not null && (type is null || type.IsInstanceOfType(asset))) result.Add(asset);
        if (asset is SpriteAtlas sheet)
        {
            foreach (var sprite in sheet.GetSprites())
                if (type is null || type.IsInstanceOfType(sprite)) result.Add(sprite);
        }
        else if (result.Count == 0 && AssetLoaders.Present(asset, type) is { } shown && (type is null || type.IsInstanceOfType(shown)))
        {
            result.Add(shown);
        }
        return result.ToArray();
    }

    public T[] LoadAssetWithSubAssets<T>(string name) where T : EngineObject => LoadAssetWithSubAssets(name, typeof(T)).Cast<T>().ToArray();

    public AssetPackageRequest LoadAssetAsync(string name) => LoadAssetAsync(name, null);

    public AssetPackageRequest LoadAssetAsync(string name, Type? type) => new(this, name, type, all: false);

    public AssetPackageRequest LoadAllAssetsAsync() => LoadAllAssetsAsync(null);

    public AssetPackageRequest LoadAllAssetsAsync(Type? type) => new(this, null, type, all: true);

    /// <summary>
    /// Closes the package. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is
    /// destroyed (and reads as none); otherwise they stay usable but are no longer tied to the package.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded) return;
        _unloaded = true;
        _openPackages.Remove(this);
        for (int i = 0; i < _loaded.Length; i++)
        {
            var asset = _loaded[i];
            _loaded[i] = null;
            if (unloadAllLoadedObjects && asset is not null) DestroyImmediate(asset);
        }
        _archive.Dispose();
        DestroyImmediate(this);
    }

    protected override void OnAssetDestroy()
    {
        // Destroying the package object itself closes it and keeps what was loaded.
        if (!_unloaded) Unload(false);
    }

    /// <summary>Drops one loaded asset from the cache so that the next load makes a new one.</summary>
    internal static bool Forget(EngineObject asset)
    {
        foreach (var p in _openPackages)
        {
            int i = Array.FindIndex(p._loaded, a => ReferenceEquals(a, asset));
            if (i < 0) continue;
            p._loaded[i] = null;
            return true;
        }
        return false;
    }

    internal static bool Holds(EngineObject asset) =>
        _openPackages.Any(p => Array.Exists(p._loaded, a => ReferenceEquals(a, asset)));

    /// <summary>Loaded assets of every open package, for unloading those nothing else holds.</summary>
    internal static List<(AssetPackage Package, int Index, EngineObject Asset)> TakeLoaded()
    {
        var all = new List<(AssetPackage, int, EngineObject)>();
        foreach (var p in _openPackages)
        {
            for (int i = 0; i < p._loaded.Length; i++)
            {
                if (p._loaded[i] is { } a) all.Add((p, i, a));
                p._loaded[i] = null;
            }
        }
        return all;
    }

    internal void Restore(int index, EngineObject asset)
    {
        if (!_unloaded && _loaded[index] is null) _loaded[index] = asset;
    }

    internal int FindIndex(string name, Type? type) =>
        _unloaded ? -1 : _archive.Find(name, k => AssetLoaders.Yields(k, type));

    internal bool IsUnloaded => _unloaded;

    internal int AssetCount => _loaded.Length;

    internal PackageIndexEntry EntryAt(int index) => _archive.Index.Assets[index];

    internal bool IsLoaded(int index) => _loaded[index] is { } a && a;

    /// <summary>Reads and checks a payload; safe from a worker thread.</summary>
    internal byte[]? ReadPayload(int index)
    {
        var entry = _archive.Index.Assets[index];
        var payload = _archive.ReadPayload(entry, out string error);
        if (payload is null) Log.Error($"Asset '{entry.Name}' of package '{PackageName}' cannot be loaded: {error}");
        return payload;
    }

    /// <summary>The loaded asset at <paramref name="index"/>, loading it from <paramref name="payload"/> (or the file) when needed.</summary>
    internal EngineObject? LoadAt(int index, byte[]? payload)
    {
        if (_unloaded) return null;
        if (_loaded[index] is { } cached && cached) return cached;
        var entry = _archive.Index.Assets[index];
        if (!_loading.Add(index))
        {
            Log.Error($"Asset '{entry.Name}' of package '{PackageName}' refers back to itself");
            return null;
        }
        try
        {
            payload ??= ReadPayload(index);
            if (payload is null) return null;
            if (!AssetLoaders.TryGet(entry.Kind, out _, out var loader))
            {
                Log.Error($"Asset '{entry.Name}' of package '{PackageName}' is of a kind this program cannot load ({AssetKinds.ToName(entry.Kind)})");
                return null;
            }
            using var context = new AssetLoadContext(this, entry, payload);
            var asset = loader(context);
            // Assets are named by their asset name; shaders keep the name they register under.
            if (asset is not Shader) asset.Name = entry.Name;
            _loaded[index] = asset;
            return asset;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever a malformed payload makes a loader throw, the caller gets none.
            Log.Error($"Asset '{entry.Name}' of package '{PackageName}' is malformed: {e.Message}");
            return null;
        }
        finally
        {
            _loading.Remove(index);
        }
    }

    /// <summary>The asset a stored reference names; a package that is not open resolves to none with a log line.</summary>
    internal EngineObject? ResolveReference(AssetReference reference, string from, Type? type = null)
    {
        var package = reference.Package is null || reference.Package == PackageName ? this : FindLoaded(reference.Package);
        if (package is null)
        {
            Log.Error($"Asset '{from}' of package '{PackageName}' refers to '{reference.Asset}' of package '{reference.Package}', which is not open");
            return null;
        }
        var asset = package.LoadAsset(reference.Asset, type);
        if (asset is null)
            Log.Error($"Asset '{from}' of package '{PackageName}' refers to '{reference.Asset}', which package '{package.PackageName}' does not give");
        return asset;
    }

    private bool CheckOpen()
    {
        if (!_unloaded) return true;
        Log.Error($"Package '{PackageName}' is unloaded");
        return false;
    }

    /// <summary>Opens a package file as a stream (payloads are checked, not kept); null with a log line when it cannot be used.</summary>
    internal static PackageArchive? CheckOpenFile(string path, Action<long, long>? progress = null)
    {
        var archive = PackageArchive.TryOpenFile(path, out string error, progress);
        if (archive is null) Log.Error($"Package file '{path}' cannot be opened: {error}");
        return archive;
    }

    internal static PackageArchive? CheckOpen(byte[] data, string source)
    {
        var archive = PackageArchive.TryOpen(data, source, out string error);
        if (archive is null) Log.Error($"Package '{source}' cannot be opened: {error}");
        return archive;
    }

    /// <summary>Adds an opened archive to the engine-wide list; a second package of the same name is refused.</summary>
    internal static AssetPackage? Register(PackageArchive? archive)
    {
        if (archive is null) return null;
        if (FindLoaded(archive.Index.Name) is { } other)
        {
            Log.Error($"Package '{archive.Source}' cannot be opened: package '{archive.Index.Name}' is already open from '{other.Source}'");
            archive.Dispose();
            return null;
        }
        var package = new AssetPackage(archive);
        _openPackages.Add(package);
        return package;
    }
}
