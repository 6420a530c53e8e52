namespace QVFramework;

/// <summary>
/// The file store: decides whether a resource file's downloaded or in-package copy is used. Only path
/// resolution is here so far; the file lists and MD5 records come with the rest of the store.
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

    /// <summary>Takes the roots from the base paths (again, when the base paths changed).</summary>
    internal void _InitPaths()
    {
        persistentDataPath = QVPath.persistentDataPath;
        assetRootPath = persistentDataPath + "/Assets/";
        savePath = assetRootPath + "MD5List.txt";
        assetPackageRootPath = QVPath.streamingAssetsPath + "/Assets/";
        fileMap.Clear();
    }

    public static string GetFile(string fileName, out bool isInPackage) => Instance._GetFile(fileName, out isInPackage);

    public static string GetFile(string fileName) => Instance._GetFile(fileName, out _);

    public static string GetFileInPackage(string fileName) => Instance._GetFileInPackage(fileName);

    public static string GetFileOutPackage(string fileName) => Instance._GetFileOutPackage(fileName);

    /// <summary>
    /// Whether a file list knows the file. Until the lists are read (empty map), a file present in
    /// either root counts as known.
    /// </summary>
    public static bool FileExists(string fileName) => Instance._FileExists(fileName);

    public bool _FileExists(string fileName) =>
        fileMap.Count > 0
            ? fileMap.ContainsKey(fileName)
            : File.Exists(_GetFileOutPackage(fileName)) || File.Exists(_GetFileInPackage(fileName));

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
}
