using Engine;

namespace QVFramework;

/// <summary>
/// Owner of the resource packages the client opens by name. So far only the unrecorded synchronous open
/// that the script manager uses: the downloaded copy first, the packaged one when that is damaged.
/// </summary>
public class QVAssetBundleManager : QVSingletion<QVAssetBundleManager>
{
    /// <summary>Opens a package outside the records; the caller owns and unloads it.</summary>
    public static AssetPackage? CreateFromFile(string fileName) => Instance._CreateFromFile(fileName);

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
        if (isInPackage) return null;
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
}
