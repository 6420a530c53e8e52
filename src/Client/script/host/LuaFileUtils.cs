using Engine;
using Engine.Assets;
using Scripting;

namespace QVFramework;

/// <summary>
/// The reader of script files: whenever the scripts load a file the binding layer asks the reader
/// instance. Its own lookup (search patterns, or per-directory packages with <see cref="beZip"/>) is
/// used only until a subclass such as <see cref="QVScriptsLoader"/> takes over. Main thread only.
/// </summary>
public class LuaFileUtils : ScriptFileReader
{
    public bool beZip;

    protected readonly Dictionary<string, AssetPackage> zipMap = new(StringComparer.Ordinal);

    /// <summary>The process-wide reader; made on first use when none (or a plain reader) is in place.</summary>
    public static new LuaFileUtils Instance
    {
        get => ScriptFileReader.Instance as LuaFileUtils ?? new LuaFileUtils();
        set => ScriptFileReader.Instance = value;
    }

    public override void Dispose()
    {
        foreach (var bundle in zipMap.Values) bundle.Unload(true);
        zipMap.Clear();
        base.Dispose();
    }

    /// <summary>Registers a package under a name such as "lua" or "lua_ui".</summary>
    public void AddSearchBundle(string name, AssetPackage bundle) => zipMap[name] = bundle;

    public override byte[]? ReadFile(string fileName)
    {
        if (!beZip)
        {
            string? path = FindFile(fileName);
            return path is null ? null : bufferEncode(File.ReadAllBytes(path));
        }
        return ReadZipFile(fileName);
    }

    public static string GetOSDir() => LuaConst.osDir;

    /// <summary>Unscrambles a packaged script: reversed, each byte through the fixed substitution.</summary>
    public static byte[] bufferEncode(byte[] rebuffer) => ScriptScrambling.Unscramble(rebuffer);

    private byte[]? ReadZipFile(string fileName)
    {
        int slash = fileName.LastIndexOf('/');
        string zipName = slash < 0 ? "lua" : "lua_" + fileName[..slash].ToLowerInvariant().Replace('/', '_');
        string assetName = slash < 0 ? fileName : fileName[(slash + 1)..];
        if (!assetName.EndsWith(".lua", StringComparison.Ordinal)) assetName += ".lua";
        assetName += ".bytes";
        if (!zipMap.TryGetValue(zipName, out var bundle)) return null;
        var asset = bundle.LoadAsset<TextAsset>(assetName);
        if (asset is null) return null;
        byte[] bytes = asset.Bytes;
        Resources.UnloadAsset(asset);
        return bufferEncode(bytes);
    }
}
