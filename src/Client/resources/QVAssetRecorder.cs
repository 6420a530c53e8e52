namespace QVFramework;

/// <summary>Records which resources were loaded first, with their paths from a configuration text "name,path;".</summary>
public class QVAssetRecorder : QVSingletion<QVAssetRecorder>
{
    public readonly Dictionary<string, string> resPathMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> resHistory = new(StringComparer.Ordinal);
    public readonly List<string> resHistoryList = [];
    public string? configPath;

    public void LoadConfig()
    {
        if (configPath is not null) LoadConfig(File.ReadAllText(configPath));
    }

    public void LoadConfig(string text)
    {
        foreach (var record in text.Split(';'))
        {
            var fields = record.Split(',');
            if (fields.Length >= 2) resPathMap.TryAdd(fields[0], fields[1]);
        }
    }

    public void OnResLoad(string? resName)
    {
        if (string.IsNullOrEmpty(resName) || resHistory.ContainsKey(resName)) return;
        if (!resPathMap.TryGetValue(resName, out var path))
        {
            QVLog.LogError(resName + "不存在于resPathMap中");
            return;
        }
        resHistory[resName] = path;
        resHistoryList.Add(path);
    }

    public void Save() { }

    public static void AnalyseConfigs() { }

    /// <summary>Forgets the singleton (the client's reset); the next use makes a new one.</summary>
    internal static void DropInstance() => ResetInstance();
}
