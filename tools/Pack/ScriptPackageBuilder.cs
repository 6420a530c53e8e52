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
        var files = new List<string>();
        string realRoot = Directory.ResolveLinkTarget(root, returnFinalTarget: true)?.FullName is { } target
            ? Path.TrimEndingDirectorySeparator(Path.GetFullPath(target))
            : root;
        Collect(scripts.Source, realRoot, "", [realRoot], files);
        foreach (var name in files.OrderBy(f => f, StringComparer.Ordinal))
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

    /// <summary>
    /// The .lua files under a folder, by "/"-separated relative name. Linked folders are followed; one
    /// that leads back to a folder it is inside of is refused, naming it.
    /// </summary>
    private static void Collect(string source, string directory, string relative, List<string> ancestors, List<string> files)
    {
        foreach (var file in Directory.EnumerateFiles(directory, "*.lua").Order(StringComparer.Ordinal))
            files.Add(relative + Path.GetFileName(file));
        foreach (var sub in Directory.EnumerateDirectories(directory).Order(StringComparer.Ordinal))
        {
            string name = relative + Path.GetFileName(sub);
            string real = Directory.ResolveLinkTarget(sub, returnFinalTarget: true)?.FullName is { } target
                ? Path.TrimEndingDirectorySeparator(Path.GetFullPath(target))
                : sub;
            if (ancestors.Contains(real, StringComparer.Ordinal))
                throw new PackException($"script folder '{source}' holds a directory link loop: '{name}' leads back to '{real}'");
            if (ancestors.Count > 64) throw new PackException($"script folder '{source}' is nested too deep at '{name}'");
            ancestors.Add(real);
            Collect(source, real, name + "/", ancestors, files);
            ancestors.RemoveAt(ancestors.Count - 1);
        }
    }
}
