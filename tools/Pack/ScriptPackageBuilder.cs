using Engine.Assets;
using Engine.Assets.Format;

namespace Pack;

/// <summary>
/// The script package: every .lua file under the script folder as a text asset keyed by its path
/// ("UI/Login.lua" gives "ui_login.lua.bytes"), stored scrambled.
/// </summary>
public static class ScriptPackageBuilder
{
    public static byte[] Build(ScriptDescription scripts, string baseDirectory)
    {
        string root = Path.GetFullPath(Path.Combine(baseDirectory, scripts.Source));
        if (!Directory.Exists(root)) throw new PackException($"script folder '{scripts.Source}' does not exist");
        var assets = new List<PackageAsset>();
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        var files = Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (var name in files)
        {
            string key = ScriptScrambling.ScriptKey(name);
            if (key.Contains(',') || key.Contains(';')) throw new PackException($"script name '{name}' holds ',' or ';'");
            if (keys.TryGetValue(key, out var other)) throw new PackException($"scripts '{other}' and '{name}' have the same key '{key}'");
            keys[key] = name;
            byte[] bytes = File.ReadAllBytes(Path.Combine(root, name));
            assets.Add(new PackageAsset(key, AssetKind.Text, ScriptScrambling.Scramble(bytes)));
        }
        return PackageWriter.Write(scripts.Package, [], assets);
    }
}
