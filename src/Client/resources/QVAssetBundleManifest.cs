namespace QVFramework;

/// <summary>
/// The asset manifest: asset name to the bundle file that holds it, from the record text
/// "bundle,asset,asset;bundle,asset;" (no escapes, nothing trimmed; records of one field are ignored).
/// </summary>
public class QVAssetBundleManifest
{
    public readonly Dictionary<string, string> resMap = new(StringComparer.Ordinal);

    public static QVAssetBundleManifest CreateFormString(string text)
    {
        var m = new QVAssetBundleManifest();
        foreach (var record in text.Split(';'))
        {
            var fields = record.Split(',');
            if (fields.Length < 2) continue;
            for (int i = 1; i < fields.Length; i++)
            {
                if (m.resMap.TryGetValue(fields[i], out var held))
                    QVLog.LogError("资源信息重复：" + fields[i] + "->" + fields[0] + ", 原有资源名信息：" + held);
                else
                    m.resMap[fields[i]] = fields[0];
            }
        }
        return m;
    }

    /// <summary>Lays <paramref name="other"/> over this manifest: its entries win, others stay.</summary>
    public void Upgrade(QVAssetBundleManifest other)
    {
        foreach (var (name, bundle) in other.resMap) resMap[name] = bundle;
    }

    public string? GetAssetInfo(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (resMap.TryGetValue(name, out var bundle)) return bundle;
        QVLog.LogError(QVLog.withScriptStack("资源信息不存在：" + name));
        return null;
    }

    public bool IsAssetExists(string? name) => name is not null && resMap.ContainsKey(name);
}
