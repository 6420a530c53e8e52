using System.Text;
using Engine;
using Engine.Assets;
using Scripting;

namespace QVFramework;

/// <summary>
/// The script manager, registered under "GAME_GOD": knows the loose-file directories and the opened
/// script packages, answers the script state's file reads, and owns the Lua host.
/// </summary>
public class QVScripts : QVModule, IQVScripts
{
    /// <summary>One opened script package.</summary>
    public sealed class SearchingBundle
    {
        public string name;
        public AssetPackage? bundle;

        public SearchingBundle(string name, AssetPackage? bundle)
        {
            this.name = name;
            this.bundle = bundle;
        }
    }

    /// <summary>
    /// The application's root object (the scripts' <c>appRoot</c>): the lifecycle sets it,
    /// and <see cref="init"/> makes one when it was not set.
    /// </summary>
    internal static GameObject? appRoot;

    public QVLua? mScript;
    public bool canReadFileInMobile;
    public readonly List<SearchingBundle> mSearchingBundles = new();
    public readonly List<string> mSearchingPath = new();

    public virtual void doFile(string path) => QVLua.DoFile(path);

    public virtual T doFile<T>(string path) => QVLua.DoFile<T>(path);

    public virtual void doString(string content) => QVLua.DoString(content, QVLua.DefaultChunkName);

    public virtual T doString<T>(string content) => QVLua.DoString<T>(content, QVLua.DefaultChunkName);

    public virtual void postMessage(object?[] obj)
    {
        if (mScript) mScript!.postMessage(obj);
    }

    public virtual bool init(string deafultBunld)
    {
        if (appRoot is null)
        {
            var root = new GameObject("QVAppObject");
            appRoot = root;
            EngineObject.DontDestroyOnLoad(root);
        }
        if (!addSearchingBundle(deafultBunld, false))
        {
            QVLog.LogError("lua资源初始化失败!!", QVLog.LogType.Script);
            return false;
        }
        // Adding the host starts the script state, runs "Main.lua" and calls Main before it returns;
        // loose files are considered only from the next step on.
        var host = appRoot!.AddComponent<QVLua>();
        if (!host.started)
        {
            // "Main.lua" or Main failed: the half-started state is torn down and the start fails.
            EngineObject.DestroyImmediate(host);
            return false;
        }
        mScript = host;
        canReadFileInMobile = Directory.Exists(QVPath.persistentDataPath + "/Scripts");
        return true;
    }

    public virtual bool reload()
    {
        foreach (var record in mSearchingBundles)
        {
            record.bundle?.Unload(true);
            record.bundle = QVAssetBundleManager.CreateFromFile(record.name);
        }
        return true;
    }

    public void addSearchingPath(string path) => mSearchingPath.Add(path);

    /// <summary>Inside the editor no package is opened: the answer is true and nothing is added.</summary>
    public bool addSearchingBundle(string bundleName, bool head)
    {
        if (QVPlatform.isEditorMode) return true;
        var bundle = QVAssetBundleManager.CreateFromFile(bundleName);
        if (bundle is null)
        {
            QVLog.LogError("无法加载AB" + bundleName, QVLog.LogType.None);
            return false;
        }
        var record = new SearchingBundle(bundleName, bundle);
        if (head) mSearchingBundles.Insert(0, record);
        else mSearchingBundles.Add(record);
        return true;
    }

    public void clear()
    {
        // The packages go even when the table's "onRemove" fails; its error still reaches the caller.
        try
        {
            QVLua.callMethod(mRemoveFunction, mScriptTable);
        }
        finally
        {
            foreach (var record in mSearchingBundles) record.bundle?.Unload(true);
            mSearchingBundles.Clear();
        }
    }

    public byte[]? readFile(string fileName)
    {
        if (QVConfig.isDebug) QVLog.Log("加载lua文件: " + fileName, QVLog.LogType.Script);
        if (!fileName.EndsWith(".lua", StringComparison.Ordinal)) fileName += ".lua";

        if (canReadFileInMobile && !Path.IsPathRooted(fileName))
        {
            for (int i = mSearchingPath.Count - 1; i >= 0; i--)
            {
                string path = mSearchingPath[i] + "/" + fileName;
                if (insideDirectory(mSearchingPath[i], path) && File.Exists(path)) return File.ReadAllBytes(path);
            }
        }

        string key = PackageKey(fileName);
        for (int i = mSearchingBundles.Count - 1; i >= 0; i--)
        {
            var record = mSearchingBundles[i];
            if (record.bundle is null) continue;
            if (QVConfig.isDebugAssets)
                QVLog.Log("查找bundle ->" + record.name + "  读取文件:  " + key, QVLog.LogType.Script);
            var asset = record.bundle.LoadAsset<TextAsset>(key);
            if (asset is null) continue;
            byte[]? bytes = asset.Bytes;
            Resources.UnloadAsset(asset);
            return bytes is null ? null : LuaFileUtils.bufferEncode(bytes);
        }
        return null;
    }

    // A name is a script's path below a script directory; one that climbs out of it ("..") reads
    // nothing there, so scripts cannot reach the rest of the device's files.
    private static bool insideDirectory(string directory, string path)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory)) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>The package asset key of a script name: "UI/Login" gives "ui_login.lua.bytes".</summary>
    public static string PackageKey(string fileName) => ScriptScrambling.ScriptKey(fileName);

    /// <summary>The table at a dotted global path, or none.</summary>
    public ScriptTable? getTable(string fullPath) => LuaClient.GetMainState()?.GetTable(fullPath, logMiss: false);

    /// <summary>The function at a dotted global path, or none.</summary>
    public new ScriptFunction? getFunction(string fullPath) => LuaClient.GetMainState()?.GetFunction(fullPath, logMiss: false);
}
