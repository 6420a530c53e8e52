using Engine;

namespace QVFramework;

/// <summary>
/// Owner of every resource package ("bundle") the client opens by name. Each distinct file name gets
/// one record and an index issued once for the run; holders count references on records, a record
/// whose count falls to 0 gives back its dependencies' references, lingers <see cref="ASSETBUNDLELIFE"/>
/// seconds and is then unloaded with its assets. Main thread only.
/// </summary>
public partial class QVAssetBundleManager : QVSingletion<QVAssetBundleManager>
{
    public static float ASSETBUNDLELIFE = 20.0f;
    public const int ARRAY_INCREASE_LENGTH = 128;
    public const string MANIFEST_NAME = "assetsinfo";

    public AssetBundleInfo?[] loadedAssetBundles = new AssetBundleInfo?[ARRAY_INCREASE_LENGTH];
    public readonly Dictionary<string, AssetBundleInfo> loadedAssetBundlesMap = new(StringComparer.Ordinal);
    public int _AssetBundleIndex;
    public QVAssetBundleManifest? manifest;
    public AssetPackageManifest? abManifest;
    public readonly List<string> fileNames = [];
    public readonly List<AsyncCreateCall> asyncCreateCall = [];

    public QVAssetBundleManager()
    {
        _Init();
        register();
    }

    /// <summary>The singleton, made (and registered as a service) on first use.</summary>
    private static QVAssetBundleManager Mgr => Instance;

    /// <summary>One bundle file name: its index, references, linger and open bundle.</summary>
    public sealed class AssetBundleInfo
    {
        public static readonly List<AssetBundleInfo> asyncLoadList = [];

        public string fileName;
        public int index;
        private int _refCount;
        public float life;
        public AssetPackageCreateRequest? request;
        public AssetPackage? ab;
        public readonly List<AsyncCreateFinishCall> asyncCreateCalls = [];
        public readonly List<Scripting.ScriptFunction> asyncCreateCallsForLua = [];
        public readonly List<AssetBundleLoadAssetInfo> asyncLoadTask = [];
        public List<AssetBundleInfo>? depends;

        // The open in flight reads the downloaded copy: a failure falls back to the packaged one once.
        internal bool openingDownloaded;
        // Dropped by a reset while its open was in flight: the bundle is let go when it arrives.
        internal bool dropped;

        public AssetBundleInfo(string fileName, int index)
        {
            this.fileName = fileName;
            this.index = index;
        }

        public int refCount => _refCount;

        // Records whose step to or from 0 is being passed on: in a dependency cycle the step does not
        // come back to them, so a cycle neither holds itself open nor counts below 0.
        private static readonly HashSet<AssetBundleInfo> Passing = [];

        public void AddReference()
        {
            if (Passing.Contains(this)) return;
            _refCount++;
            if (_refCount != 1 || depends is null) return;
            Passing.Add(this);
            try
            {
                foreach (var d in depends) d.AddReference();
            }
            finally
            {
                Passing.Remove(this);
            }
        }

        public void Release()
        {
            if (Passing.Contains(this)) return;
            _refCount--;
            if (_refCount == 0)
            {
                life = ASSETBUNDLELIFE;
                if (depends is null) return;
                Passing.Add(this);
                try
                {
                    foreach (var d in depends) d.Release();
                }
                finally
                {
                    Passing.Remove(this);
                }
            }
            else if (_refCount < 0)
            {
                _refCount = 0;
            }
        }

        /// <summary>Unloads the bundle with every asset loaded from it; the record stays.</summary>
        public void Clear()
        {
            if (ab is null) return;
            depends = null;
            if (ab) ab.Unload(true);
            ab = null;
        }
    }

    public static AssetPackage? CreateFromFile(string fileName) => Mgr._CreateFromFile(fileName);

    public static int Load(string fileName) => Mgr._CreateInfoFromFile(fileName, false)?.index ?? -1;

    public static void LoadInfo(string fileName, out int index, out AssetPackage? ab)
    {
        var info = Mgr._CreateInfoFromFile(fileName, false);
        index = info?.index ?? -1;
        ab = info?.ab;
    }

    public static AssetPackage? GetAssetBundle(int index) => Mgr._GetAssetBundle(index);

    public static void Unload(int index) => Mgr._GetAssetBundleInfo(index)?.Release();

    public static void Unload(string fileName) => Unload(NameToIndex(fileName));

    public static void UnloadByAsset(string resName) => Unload(AssetNameToIndex(resName));

    public static int NameToIndex(string fileName) =>
        string.IsNullOrEmpty(fileName) ? -1 : Mgr._CreateAssetBundleInfo(fileName).index;

    public static int AssetNameToIndex(string resName)
    {
        string? fileName = Mgr.manifest?.GetAssetInfo(resName);
        return fileName is null ? -1 : NameToIndex(fileName);
    }

    public static string? IndexToName(int abIndex) => Mgr._GetAssetBundleInfo(abIndex)?.fileName;

    public static string[]? GetAllDependencies(string fileName) => Mgr.abManifest?.GetAllDependencies(fileName);

    public static string[]? GetDirectDependencies(string fileName) => Mgr.abManifest?.GetDirectDependencies(fileName);

    public static string? GetAssetFileName(string resName) => Mgr.manifest?.GetAssetInfo(resName);

    public static bool IsAssetExists(string resName) => Mgr.manifest?.IsAssetExists(resName) ?? false;

    public static List<string> GetNotExistsFileListByResName(string resName)
    {
        var result = new List<string>();
        var mgr = Mgr;
        string? fileName = mgr.manifest is { } m && m.IsAssetExists(resName) ? m.GetAssetInfo(resName) : null;
        if (fileName is null) return result;
        mgr.fileNames.Clear();
        mgr._GetNotExistsFileList(result, fileName);
        return result;
    }

    public static List<string> GetNotExistsList(string fileName)
    {
        var result = new List<string>();
        if (string.IsNullOrEmpty(fileName)) return result;
        var mgr = Mgr;
        mgr.fileNames.Clear();
        mgr._GetNotExistsFileList(result, fileName);
        return result;
    }

    public static void Reset()
    {
        var mgr = Mgr;
        mgr._Clear(false);
        mgr._Init();
    }

    public override void onUpdate(float dtTime, float unscaleDtTime)
    {
        DeliverPending(asyncCreateCall, c => c.Call());

        for (int i = 0; i < loadedAssetBundles.Length; i++)
        {
            var info = loadedAssetBundles[i];
            if (info is null || info.refCount > 0 || info.life < 0) continue;
            info.life -= dtTime;
            if (info.life < 0) info.Clear();
        }
    }

    /// <summary>
    /// Calls the entries present now, in order, then removes them; entries the calls add wait for the
    /// next update. A throwing entry is logged and the rest still run.
    /// </summary>
    internal static void DeliverPending<T>(List<T> pending, Action<T> call)
    {
        int n = pending.Count;
        for (int i = 0; i < n; i++)
        {
            try
            {
                call(pending[i]);
            }
            catch (Exception e)
            {
                QVLog.LogError(e.Message + e.StackTrace);
            }
        }
        pending.RemoveRange(0, n);
    }

    /// <summary>
    /// Gets or makes the record and, the first time, its direct dependencies' records in manifest order
    /// (the list is set before the walk, so a cycle ends there).
    /// </summary>
    private AssetBundleInfo InfoWithDepends(string fileName, Func<string, bool, AssetBundleInfo?> create)
    {
        var info = _CreateAssetBundleInfo(fileName);
        if (info.depends is not null) return info;
        info.depends = [];
        foreach (var dep in abManifest?.GetDirectDependencies(fileName) ?? [])
            if (create(dep, true) is { } d) info.depends.Add(d);
        return info;
    }

    public AssetBundleInfo _CreateAssetBundleInfo(string fileName)
    {
        if (loadedAssetBundlesMap.TryGetValue(fileName, out var found)) return found;
        var info = new AssetBundleInfo(fileName, _AssetBundleIndex);
        _AssetBundleIndex++;
        if (_AssetBundleIndex >= loadedAssetBundles.Length)
            Array.Resize(ref loadedAssetBundles, loadedAssetBundles.Length + ARRAY_INCREASE_LENGTH);
        loadedAssetBundlesMap[fileName] = info;
        loadedAssetBundles[info.index] = info;
        return info;
    }

    public AssetBundleInfo? _GetAssetBundleInfo(int index) =>
        index >= 0 && index < loadedAssetBundles.Length ? loadedAssetBundles[index] : null;

    public AssetPackage? _GetAssetBundle(int index) => _GetAssetBundleInfo(index)?.ab is { } ab && ab ? ab : null;

    public int _GetAssetBundleIndex(string fileName) =>
        loadedAssetBundlesMap.TryGetValue(fileName, out var info) ? info.index : -1;

    public void _SetAssetInfo(AssetBundleInfo? info, AssetPackage? ab)
    {
        if (info is null || ab is null) return;
        info.ab = ab;
        loadedAssetBundles[info.index] = info;
    }

    /// <summary>The path rule: the downloaded copy when the file store says so, else the packaged one; a damaged downloaded copy falls back.</summary>
    public AssetPackage? _CreateFromFile(string fileName)
    {
        string path = QVFileManager.GetFile(fileName, out bool isInPackage);
        try
        {
            var bundle = AssetPackage.LoadFromFile(path);
            if (bundle is not null) return bundle;
            QVLog.LogError("外部资源文件破坏，采用内部资源文件: " + fileName);
        }
        catch (Exception e)
        {
            QVLog.LogError("外部资源文件破坏，采用内部资源文件 error:" + e.Message);
        }
        return isInPackage ? null : _CreateFromFileInPackage(fileName);
    }

    private static AssetPackage? _CreateFromFileInPackage(string fileName)
    {
        try
        {
            return AssetPackage.LoadFromFile(QVFileManager.GetFileInPackage(fileName));
        }
        catch (Exception e)
        {
            QVLog.LogError("内部资源文件无法加载 error:" + e.Message);
            return null;
        }
    }

    /// <summary>Starts an asynchronous open by the path rule; <paramref name="isInPackage"/> tells which copy.</summary>
    public AssetPackageCreateRequest? _CreateFromFileAsync(string fileName, out bool isInPackage)
    {
        string path = QVFileManager.GetFile(fileName, out isInPackage);
        try
        {
            return AssetPackage.LoadFromFileAsync(path);
        }
        catch (Exception e)
        {
            QVLog.LogError("外部资源文件破坏，采用内部资源文件 error:" + e.Message);
        }
        if (isInPackage) return null;
        isInPackage = true;
        try
        {
            return AssetPackage.LoadFromFileAsync(QVFileManager.GetFileInPackage(fileName));
        }
        catch (Exception e)
        {
            QVLog.LogError("内部资源文件无法加载 error:" + e.Message);
            return null;
        }
    }

    public AssetBundleInfo? _CreateInfoFromFile(string fileName, bool isDependCreate)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        var info = InfoWithDepends(fileName, _CreateInfoFromFile);
        if (!isDependCreate) info.AddReference();
        if (info.ab is not null && info.ab) return info;
        if (info.request is { } request)
        {
            info.ab = request.Package;
            if (info.ab is null && info.openingDownloaded)
            {
                // The asynchronous open of the downloaded copy failed; its notice must not start another.
                info.openingDownloaded = false;
                QVLog.LogError("外部资源文件破坏，采用内部资源文件: " + fileName);
                info.ab = _CreateFromFileInPackage(fileName);
            }
        }
        else
        {
            info.ab = _CreateFromFile(fileName);
        }
        return info;
    }

    public void _Clear(bool unload)
    {
        for (int i = 0; i < loadedAssetBundles.Length; i++)
        {
            var info = loadedAssetBundles[i];
            if (info is null) continue;
            if (info.ab is { } ab && ab) ab.Unload(unload);
            info.ab = null;
            if (info.request is not null) info.dropped = true;
            loadedAssetBundles[i] = null;
        }
        loadedAssetBundlesMap.Clear();
    }

    public void _GetNotExistsFileList(List<string> fileNameList, string fileName)
    {
        if (!string.IsNullOrEmpty(fileName) && !fileNameList.Contains(fileName) && !QVFileManager.FileExists(fileName))
            fileNameList.Add(fileName);
        if (fileNames.Contains(fileName)) return;
        fileNames.Add(fileName);
        foreach (var dep in abManifest?.GetDirectDependencies(fileName) ?? [])
            _GetNotExistsFileList(fileNameList, dep);
    }

    /// <summary>Loads the asset manifest (with its numbered patches) and the dependency manifest.</summary>
    public void _Init()
    {
        if (ReadManifestText(MANIFEST_NAME) is { } text) manifest = QVAssetBundleManifest.CreateFormString(text);
        for (int a = 1; ; a++)
        {
            string patch = MANIFEST_NAME + a.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!File.Exists(QVFileManager.GetFileOutPackage(patch))) break;
            if (ReadManifestText(patch) is not { } patchText) continue;
            var patched = QVAssetBundleManifest.CreateFormString(patchText);
            if (manifest is null) manifest = patched;
            else manifest.Upgrade(patched);
        }
        var platform = _CreateFromFile(PlatformFolderName());
        if (platform is not null)
        {
            if (platform.LoadAsset<AssetPackageManifest>("AssetBundleManifest") is { } m) abManifest = m;
            else QVLog.LogError("依赖清单不存在: " + platform.PackageName);
            platform.Unload(false);
        }
    }

    private string? ReadManifestText(string bundleName)
    {
        var bundle = _CreateFromFile(bundleName);
        if (bundle is null) return null;
        string? text = bundle.LoadAsset<TextAsset>(MANIFEST_NAME)?.Text;
        if (text is null) QVLog.LogError("资源信息文件不存在: " + bundleName);
        bundle.Unload(true);
        return text;
    }

    /// <summary>The target platform's folder name, which is also the name of its dependency manifest bundle.</summary>
    internal static string PlatformFolderName() => QVPlatform.targetPlatform switch
    {
        QVPlatform.PlatformName.Android => "android",
        QVPlatform.PlatformName.Ios => "ios",
        QVPlatform.PlatformName.Window => "win",
        QVPlatform.PlatformName.Mac => "mac",
        _ => "editor",
    };

    /// <summary>Forgets the singleton so that the next use starts from the files again (engine reset).</summary>
    internal static void DropInstance()
    {
        if (Current is not { } current) return;
        current._Clear(true);
        current.unregister();
        AssetBundleInfo.asyncLoadList.Clear();
        ResetInstance();
    }
}
