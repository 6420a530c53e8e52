namespace QVFramework;

/// <summary>
/// The base directories, without a trailing separator. Set once by <see cref="init"/> at start-up on
/// the main thread; read-only afterwards, from any thread.
/// </summary>
public static class QVPath
{
    /// <summary>In the editor, the file here holds the project's writable data directory.</summary>
    public static string settingSavePath = Engine.Application.DataPath + "/../FrameworkProjectDataDir";

    public static string streamingAssetsPath = string.Empty;
    public static string dataPath = string.Empty;
    public static string persistentDataPath = string.Empty;

    public static void init()
    {
        if (QVPlatform.isEditorMode)
        {
            try
            {
                persistentDataPath = File.ReadAllText(settingSavePath);
            }
            catch (Exception e)
            {
                // A missing project setting must not stop the start; fall back to the engine's directory.
                QVLog.LogError("QVPath: cannot read " + settingSavePath + ": " + e.Message, QVLog.LogType.Game);
                persistentDataPath = Engine.Application.PersistentDataPath;
            }
            QVLog.Log("项目目录: " + persistentDataPath, QVLog.LogType.Game);
        }
        else
        {
            persistentDataPath = Engine.Application.PersistentDataPath;
        }
        streamingAssetsPath = Engine.Application.StreamingAssetsPath;
        dataPath = Engine.Application.DataPath;
    }
}
