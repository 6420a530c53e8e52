using System.Text.Json;
using Engine.Assets.Format;

namespace Pack;

/// <summary>
/// What the packer builds, read from a JSON file:
/// <c>{ "platform": "win" (or a list of names), "packages": [ { "name": "ui/common.ab", "dependencies": [], "assets": [
/// { "name": "Icon", "kind": "texture", "source": "ui/icon.png" } ] } ],
/// "scripts": { "package": "Scripts/tolua.script", "source": "scripts" } }</c>.
/// An asset without a name is named by its source file's name.
/// </summary>
public sealed class BuildDescription
{
    public BuildDescription(IReadOnlyList<string> platforms, IReadOnlyList<PackageDescription> packages, ScriptDescription? scripts, string baseDirectory)
    {
        Platforms = platforms;
        Packages = packages;
        Scripts = scripts;
        BaseDirectory = baseDirectory;
    }

    /// <summary>Platform folder names; the dependency manifest package is written under each.</summary>
    public IReadOnlyList<string> Platforms { get; }
    public IReadOnlyList<PackageDescription> Packages { get; }
    public ScriptDescription? Scripts { get; }

    /// <summary>Folder that source paths are relative to.</summary>
    public string BaseDirectory { get; }

    public static BuildDescription Load(string path)
    {
        string full = Path.GetFullPath(path);
        return Parse(File.ReadAllText(full), Path.GetDirectoryName(full)!);
    }

    /// <summary>Parses a description; throws <see cref="PackException"/> with a clear message on a fault.</summary>
    public static BuildDescription Parse(string json, string baseDirectory)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new PackException("build description is not valid JSON: " + e.Message);
        }
        using (doc)
        {
            var root = doc.RootElement;
            var platforms = new List<string>();
            if (root.TryGetProperty("platform", out var platform) && platform.ValueKind == JsonValueKind.Array)
                platforms.AddRange(platform.EnumerateArray().Select(p => p.GetString() ?? ""));
            else if (Text(root, "platform") is { } single)
                platforms.Add(single);
            if (platforms.Count == 0) throw new PackException("build description has no \"platform\"");
            var packages = new List<PackageDescription>();
            if (root.TryGetProperty("packages", out var list))
            {
                foreach (var p in list.EnumerateArray())
                {
                    string name = Text(p, "name") ?? throw new PackException("a package has no \"name\"");
                    var deps = new List<string>();
                    if (p.TryGetProperty("dependencies", out var d))
                        foreach (var dep in d.EnumerateArray()) deps.Add(dep.GetString() ?? "");
                    var assets = new List<AssetDescription>();
                    if (p.TryGetProperty("assets", out var a))
                    {
                        foreach (var asset in a.EnumerateArray())
                        {
                            string source = Text(asset, "source") ?? throw new PackException($"an asset of '{name}' has no \"source\"");
                            string kindName = Text(asset, "kind") ?? throw new PackException($"asset '{source}' of '{name}' has no \"kind\"");
                            if (!AssetKinds.TryParse(kindName, out var kind))
                                throw new PackException($"asset '{source}' of '{name}' has the unknown kind '{kindName}'");
                            assets.Add(new AssetDescription(Text(asset, "name") ?? Path.GetFileName(source), kind, source));
                        }
                    }
                    packages.Add(new PackageDescription(name, deps, assets));
                }
            }
            ScriptDescription? scripts = null;
            if (root.TryGetProperty("scripts", out var s))
                scripts = new ScriptDescription(Text(s, "package") ?? "Scripts/tolua.script",
                    Text(s, "source") ?? throw new PackException("\"scripts\" has no \"source\""));
            return new BuildDescription(platforms, packages, scripts, baseDirectory);
        }
    }

    private static string? Text(JsonElement e, string member) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()
            : null;
}
