/*
 * Opens asset packages by name and loads assets from them. LoadAssect relies on LoadBundle, which
 * tries its own cache, then the packages already open in the engine, and only then opens a file,
 * after AssetManifest has opened the dependencies. AssetManifest in turn asks AssetManager what is
 * open, so neither opens a package twice under one name. A package or asset that cannot be loaded
 * comes back as null, which callers must test for.
 */
using Engine;

namespace QVFramework;

/// <summary>
/// The render effects' own cache of packages by name, separate from the bundle manager: a package is
/// opened once (with its dependencies) from the packaged root, reused while it exists, never counted
/// and never unloaded. An open package is reused only under exactly its name. Main thread only.
/// </summary>
public class AssetManager : Singleton<AssetManager>
{
    /// <summary>
    /// Key 1 is the Assets folder below the persistent data path, key 2 the one below the streaming
    /// assets path. LoadBundle indexes both without a check, so both must be present.
    /// </summary>
    public readonly Dictionary<int, string> mABStreamingAssetsPathDic = [];
    /// <summary>
    /// A value can be null after a failed open, or a package that no longer exists, so readers test
    /// the value as well as the key.
    /// </summary>
    public readonly Dictionary<string, AssetPackage?> mAssetBundleDic = new(StringComparer.Ordinal);

    public AssetManager() => InitPath();

    public EngineObject? LoadAssect(string abName, string assetName)
    {
        var package = LoadBundle(abName);
        if (package is not null)
        {
            var asset = package.LoadAsset(assetName);
            if (asset is null) Log.Error("ab.LoadAsset == null assetName " + assetName + ".");
            return asset;
        }
        Log.Error("LoadAssect is null abName is " + abName + ". assetName " + assetName + ".");
        return null;
    }

    public AssetPackage? LoadBundle(string abName)
    {
        // The last test rejects a package that no longer exists; such an entry, like a null one,
        // is opened again below and overwritten.
        if (mAssetBundleDic.TryGetValue(abName, out var cached) && cached is not null && cached) return cached;
        if (CheckAbIsLoaded(abName) is { } open)
        {
            // Adopts a package opened elsewhere, for instance as a dependency of another one. This
            // path does not go through its dependencies.
            mAssetBundleDic[abName] = open;
            return open;
        }
        string root = mABStreamingAssetsPathDic[1];
        string path = string.Format("{0}/{1}", root, abName);
        Log.Info("LoadBundle tmpPath 1 is " + path);
        // The tests read the path text, not the disk. For "shader" the name part is not empty, so
        // root becomes entry 2, and the same root is then used to find the dependencies.
        if (!string.IsNullOrEmpty(Path.GetFileNameWithoutExtension(path)))
        {
            root = mABStreamingAssetsPathDic[2];
            path = string.Format("{0}/{1}", root, abName);
            Log.Info("LoadBundle tmpPath 2 is " + path);
            if (string.IsNullOrEmpty(Path.GetFileName(path)))
            {
                Log.Error("LoadBundle fail tmpPath is " + path);
                return null;
            }
        }
        // Must run before assets are loaded from the package, because they may refer to content in
        // its dependencies.
        AssetManifest.Instance().GetAllDep(abName, root);
        var package = AssetPackage.LoadFromFile(path);
        // A failed open stores null, which does not block a later attempt.
        mAssetBundleDic[abName] = package;
        return package;
    }

    /// <summary>The open package named exactly <paramref name="abName"/> ("shader" never answers "shader_ext").</summary>
    public AssetPackage? CheckAbIsLoaded(string abName) => AssetPackage.FindLoaded(abName);

    /// <summary>
    /// Only looks in the cache: it neither opens a package nor finds one that LoadBundle has not
    /// recorded.
    /// </summary>
    public AssetPackage? GetBundle(string bundleName) =>
        mAssetBundleDic.TryGetValue(bundleName, out var p) && p is not null && p ? p : null;

    public Dictionary<int, string> GetABStreamingAssetsPath() => mABStreamingAssetsPathDic;

    public void InitPath()
    {
        // Keeps the first paths, so a repeated call changes nothing.
        if (mABStreamingAssetsPathDic.Count > 0) return;
        mABStreamingAssetsPathDic[1] = string.Format("{0}/Assets", QVPath.persistentDataPath);
        mABStreamingAssetsPathDic[2] = string.Format("{0}/Assets", QVPath.streamingAssetsPath);
    }

    public void UnLoadAllBundle(Engine.SceneManagement.Scene scene) { }
}

/// <summary>Opens the dependencies of a package through the platform's dependency manifest.</summary>
public class AssetManifest
{
    private static AssetManifest? mInstance;

    public static AssetManifest Instance() => mInstance ??= new AssetManifest();

    /// <summary>
    /// A missing manifest ends this step without an exception, and LoadBundle still opens the
    /// package itself.
    /// </summary>
    public void GetAllDep(string abName, string abPath)
    {
        string platform = QVAssetBundleManager.PlatformFolderName();
        string m = abPath + "/" + platform;
        Log.Info("AssetManifest GetAllDep ab path " + m + "  the abName is " + abName);
        if (string.IsNullOrEmpty(Path.GetFileNameWithoutExtension(m)))
        {
            Log.Info("not have Manifest ab ");
            return;
        }
        // The manifest package has the platform folder's name and is left open, so later calls
        // find it here instead of opening the file again.
        var manifestPackage = AssetManager.Instance.CheckAbIsLoaded(platform) ?? AssetPackage.LoadFromFile(m);
        if (manifestPackage is null) return;
        var manifest = manifestPackage.LoadAsset<AssetPackageManifest>("AssetBundleManifest");
        if (manifest is null)
        {
            Log.Error("AssetManifest " + manifestPackage.PackageName + " has no AssetBundleManifest");
            return;
        }
        foreach (var d in manifest.GetAllDependencies(abName))
        {
            string path = Path.Combine(abPath, d).Replace("\\", "//");
            Log.Info("ab dependencie item path " + path);
            // Open dependencies are skipped. One that fails is logged and the loop goes on with
            // the rest.
            if (AssetManager.Instance.CheckAbIsLoaded(d) is null && AssetPackage.LoadFromFile(path) is null)
                Log.Error(string.Format("AssetManifest [{0}] GetAllDep dependencie item [{1}] is null ", abName, d));
        }
    }
}
