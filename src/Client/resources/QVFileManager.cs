using System.Text;
using System.Text.Json;

namespace QVFramework;

/// <summary>
/// The file store: for every resource file, whether the in-package or the downloaded copy is used, and
/// the MD5 of each downloaded copy. It merges the built-in list "fileList" and the downloaded list
/// "MD5List.txt" when it is made, and rewrites the downloaded list on every change. Main thread only.
/// </summary>
public class QVFileManager : QVSingletion<QVFileManager>
{
    /// <summary>One known file.</summary>
    public sealed class FileInfo
    {
        public string fileName = "";
        public string md5 = "";
        public long size;
        public bool isInPackage;
    }

    private const string FileListResource = "fileList";

    public string savePath;
    public string assetRootPath;
    public string persistentDataPath;
    public string assetPackageRootPath;
    public readonly Dictionary<string, FileInfo> fileMap = new(StringComparer.Ordinal);

    public QVFileManager()
    {
        persistentDataPath = assetRootPath = savePath = assetPackageRootPath = "";
        _InitPaths();
    }

    /// <summary>
    /// Takes the roots from the base paths and loads both lists again (creation; tests call it again after
    /// changing the base paths). Without a data directory nothing is created on disk.
    /// </summary>
    internal void _InitPaths()
    {
        persistentDataPath = QVPath.persistentDataPath;
        assetRootPath = persistentDataPath + "/Assets/";
        savePath = assetRootPath + "MD5List.txt";
        assetPackageRootPath = QVPath.streamingAssetsPath + "/Assets/";
        fileMap.Clear();
        if (persistentDataPath.Length == 0) return;
        try
        {
            QVDirectory.create(assetRootPath, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only data directory still runs from the packaged copies; saving the list fails later, logged.
            QVLog.LogWarning("QVFileManager: " + assetRootPath + " cannot be created: " + e.Message);
        }
        _LoadInPackage();
        _LoadOutSide(savePath);
    }

    public static void Add(string fileName, string md5) => Instance._Add(fileName, md5);

    public static bool Check(string fileName, string md5) => Instance._Check(fileName, md5);


    public static string GetFile(string fileName, out bool isInPackage) => Instance._GetFile(fileName, out isInPackage);

    public static string GetFile(string fileName) => Instance._GetFile(fileName);

    public static string GetFileInPackage(string fileName) => Instance._GetFileInPackage(fileName);

    public static string GetFileOutPackage(string fileName) => Instance._GetFileOutPackage(fileName);

    /// <summary>Whether a file list knows the file; the disk is not consulted.</summary>
    public static bool FileExists(string fileName) => Instance._FileExists(fileName);

    public bool _FileExists(string fileName) => fileMap.ContainsKey(fileName);

    public static string GetPersistentDataPath() => Instance._GetPersistentDataPath();

    public static string GetAssetRootPath() => Instance._GetAssetRootPath();

    public static void Revert() => Instance._Revert();

    /// <summary>Rebuilds the map from the in-package list and the given downloaded-list text; saves nothing.</summary>
    public void Fix(string text)
    {
        fileMap.Clear();
        _LoadInPackage();
        _AddInfo(text, false);
    }

    /// <summary>Merges a list text: a name already known takes the new MD5 and place.</summary>
    public void _AddInfo(string? text, bool inPackage)
    {
        foreach (var (name, md5) in ReadEntries(text))
        {
            if (fileMap.TryGetValue(name, out var info))
            {
                info.isInPackage = inPackage;
                info.md5 = md5;
            }
            else
            {
                fileMap[name] = new FileInfo { fileName = name, md5 = md5, isInPackage = inPackage };
            }
        }
    }

    public void _LoadInPackage()
    {
        string? text = LoadFileListText();
        if (text != null) _AddInfo(text, true);
    }

    public void _LoadOutSide(string fileName)
    {
        if (File.Exists(fileName))
            _AddInfo(File.ReadAllText(fileName), false);
    }

    /// <summary>
    /// Writes the downloaded records to a temporary beside the list and renames it over the list, so a
    /// crash while writing leaves the previous list whole.
    /// </summary>
    public void _Save()
    {
        var sb = new StringBuilder();
        foreach (var info in fileMap.Values)
            if (!info.isInPackage)
                sb.AppendFormat("{0},{1};", info.fileName, info.md5);
        if (sb.Length > 0) sb.Length--;
        string temporary = savePath + ".tmp";
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            byte[] bytes = new UTF8Encoding(false).GetBytes(sb.ToString());
            file.Write(bytes);
            file.Flush(true);
        }
        File.Move(temporary, savePath, true);
    }

    public void _Add(string fileName, string md5)
    {
        fileMap[fileName] = new FileInfo { fileName = fileName, md5 = md5, isInPackage = false };
        _Save();
        QVEventManager.postEvent(QVEventType.event_DownLoadFileCallBack, new object[] { fileName });
    }

    public bool _Check(string fileName, string md5) =>
        fileMap.TryGetValue(fileName, out var info) && string.Equals(info.md5, md5, StringComparison.Ordinal);

    /// <summary>Drops the downloaded copy of every file of the in-package list, then saves.</summary>
    public void _Revert()
    {
        string? text = LoadFileListText();
        foreach (var (name, _) in ReadEntries(text))
        {
            if (fileMap.Remove(name))
                QVFile.delete(_GetFileOutPackage(name));
        }
        _Save();
    }


    public string _GetFile(string fileName) => _GetFile(fileName, out _);

    public string _GetFile(string fileName, out bool isInPackage)
    {
        if (fileMap.TryGetValue(fileName, out var info))
        {
            isInPackage = info.isInPackage;
            return isInPackage ? _GetFileInPackage(fileName) : _GetFileOutPackage(fileName);
        }
        string outside = _GetFileOutPackage(fileName);
        isInPackage = !File.Exists(outside);
        return isInPackage ? _GetFileInPackage(fileName) : outside;
    }

    public string _GetFileInPackage(string fileName) => assetPackageRootPath + fileName;

    public string _GetFileOutPackage(string fileName) => assetRootPath + fileName;

    public string _GetPersistentDataPath() => persistentDataPath;

    public string _GetAssetRootPath() => assetRootPath;

    private static string? LoadFileListText()
    {
        var asset = Engine.Resources.Load<Engine.TextAsset>(FileListResource);
        if (asset is null) return null;
        string text = asset.Text;
        Engine.Resources.UnloadAsset(asset);
        return text;
    }

    /// <summary>
    /// The (name, MD5) entries of a list text: a JSON array of {"path", "md5"} objects when the very first
    /// character is "[", else ";"-separated records of ","-separated fields. JSON entries without both
    /// members as texts are skipped with a warning.
    /// </summary>
    internal static IEnumerable<(string Name, string Md5)> ReadEntries(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<(string, string)>();
        return text[0] == '[' ? ReadJson(text) : ReadRecords(text);
    }

    private static IEnumerable<(string, string)> ReadRecords(string text)
    {
        foreach (string record in text.Split(';'))
        {
            string[] fields = record.Split(',');
            if (fields.Length >= 2)
                yield return (fields[0], fields[1]);
        }
    }

    private static List<(string, string)> ReadJson(string text)
    {
        var entries = new List<(string, string)>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            QVLog.LogError("file list is not readable JSON, nothing taken from it: " + e.Message, QVLog.LogType.Assets);
            return entries;
        }
        using var _ = doc;
        if (doc.RootElement.ValueKind != JsonValueKind.Array) return entries;
        foreach (var item in doc.RootElement.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Object
                && item.TryGetProperty("path", out var path) && path.ValueKind == JsonValueKind.String
                && item.TryGetProperty("md5", out var md5) && md5.ValueKind == JsonValueKind.String)
                entries.Add((path.GetString()!, md5.GetString()!));
            else
                QVLog.LogWarning("file list entry without a text \"path\" and \"md5\" skipped: " + item.GetRawText(), QVLog.LogType.Assets);
        }
        return entries;
    }

    /// <summary>Forgets the singleton (the client's reset); the next use makes a new one.</summary>
    internal static void DropInstance() => ResetInstance();
}
