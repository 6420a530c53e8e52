/*
 * Turns JSON text into the platforms, packages and optional scripts that PackBuilder.Build
 * consumes. Load reads the file and hands its text and folder to Parse, which walks the document
 * through the helpers Objects, Strings and Text and throws PackException at the first fault it
 * meets. Whether names are usable, dependencies exist and source files are present is left to
 * PackBuilder. The result holds plain strings and lists, so it stays valid after Parse has
 * disposed the JSON document.
 */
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
    /// <summary>
    /// Keeps the lists as given, without a check, so the rule that at least one platform exists
    /// holds only for objects made by Parse.
    /// </summary>
    public BuildDescription(IReadOnlyList<string> platforms, IReadOnlyList<PackageDescription> packages, ScriptDescription? scripts, string baseDirectory)
    {
        Platforms = platforms;
        Packages = packages;
        Scripts = scripts;
        BaseDirectory = baseDirectory;
    }

    /// <summary>Platform folder names; the dependency manifest package is written under each.</summary>
    public IReadOnlyList<string> Platforms { get; }
    /// <summary>
    /// In description order, which decides the fault that is reported first; PackBuilder sorts
    /// packages by name where their order reaches an output.
    /// </summary>
    public IReadOnlyList<PackageDescription> Packages { get; }
    /// <summary>
    /// Null when the JSON has no "scripts" member; the build then makes no script package.
    /// </summary>
    public ScriptDescription? Scripts { get; }

    /// <summary>Folder that source paths are relative to.</summary>
    public string BaseDirectory { get; }

    /// <summary>
    /// The path is made absolute first, so a bare "build.json" still yields its folder, where
    /// GetDirectoryName would otherwise give an empty string. Read failures pass through to
    /// Program.Build, which catches them.
    /// </summary>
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
            // Program.Build does not catch JsonException, so the fault is turned into the type it
            // reports.
            throw new PackException("build description is not valid JSON: " + e.Message);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new PackException("build description is not a JSON object");
            var platforms = new List<string>();
            // A missing member leaves the element with the kind Undefined, so it skips both
            // branches and, like an empty list, fails the count check below. A number such as 5
            // reaches Text, gives null and throws.
            if (root.TryGetProperty("platform", out var platform) && platform.ValueKind == JsonValueKind.Array)
                platforms.AddRange(Strings(platform, "\"platform\""));
            else if (platform.ValueKind != JsonValueKind.Undefined)
                platforms.Add(Text(root, "platform") ?? throw new PackException("\"platform\" is neither a text nor a list of texts"));
            if (platforms.Count == 0) throw new PackException("build description has no \"platform\"");
            var packages = new List<PackageDescription>();
            foreach (var p in Objects(root, "packages", "the build description"))
            {
                string name = Text(p, "name") ?? throw new PackException("a package has no \"name\" text");
                // Only an absent member means no dependencies; a present null or single text is a
                // fault.
                var deps = p.TryGetProperty("dependencies", out var d) && d.ValueKind == JsonValueKind.Array
                    ? Strings(d, $"\"dependencies\" of '{name}'")
                    : d.ValueKind == JsonValueKind.Undefined ? [] : throw new PackException($"\"dependencies\" of '{name}' is not a list of texts");
                var assets = new List<AssetDescription>();
                foreach (var asset in Objects(p, "assets", $"'{name}'"))
                {
                    string source = Text(asset, "source") ?? throw new PackException($"an asset of '{name}' has no \"source\" text");
                    string kindName = Text(asset, "kind") ?? throw new PackException($"asset '{source}' of '{name}' has no \"kind\" text");
                    if (!AssetKinds.TryParse(kindName, out var kind))
                        throw new PackException($"asset '{source}' of '{name}' has the unknown kind '{kindName}'");
                    // Text gives null for a missing name and for one of the wrong type alike, so
                    // the wrong type is refused here; otherwise a name of 7 would silently become
                    // the file name.
                    if (asset.TryGetProperty("name", out var assetName) && assetName.ValueKind != JsonValueKind.String)
                        throw new PackException($"\"name\" of asset '{source}' of '{name}' is not a text");
                    // Without a name, the source "ui/icon.png" gives the asset name "icon.png",
                    // extension included.
                    assets.Add(new AssetDescription(Text(asset, "name") ?? Path.GetFileName(source), kind, source));
                }
                packages.Add(new PackageDescription(name, deps, assets));
            }
            ScriptDescription? scripts = null;
            if (root.TryGetProperty("scripts", out var s))
            {
                if (s.ValueKind != JsonValueKind.Object) throw new PackException("\"scripts\" is not an object");
                // Guards the default below in the same way: a package name of the wrong type must
                // not turn into the default name.
                if (s.TryGetProperty("package", out var package) && package.ValueKind != JsonValueKind.String)
                    throw new PackException("\"package\" of \"scripts\" is not a text");
                scripts = new ScriptDescription(Text(s, "package") ?? "Scripts/tolua.script",
                    Text(s, "source") ?? throw new PackException("\"scripts\" has no \"source\" text"));
            }
            return new BuildDescription(platforms, packages, scripts, baseDirectory);
        }
    }

    /// <summary>The objects of the list under <paramref name="member"/> (none when it is absent).</summary>
    private static IEnumerable<JsonElement> Objects(JsonElement owner, string member, string ownerName)
    {
        // Runs lazily as the caller's loop advances, so a bad entry is reported only after the
        // earlier ones were handled, and the loop must end before the document is disposed.
        if (!owner.TryGetProperty(member, out var list)) yield break;
        if (list.ValueKind != JsonValueKind.Array) throw new PackException($"\"{member}\" of {ownerName} is not a list");
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) throw new PackException($"an entry of \"{member}\" of {ownerName} is not an object");
            yield return item;
        }
    }

    /// <summary>
    /// ToList runs the type checks at once and takes the strings out while the document is still
    /// open.
    /// </summary>
    private static List<string> Strings(JsonElement list, string what) =>
        list.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new PackException($"{what} holds something other than a text")).ToList();

    /// <summary>
    /// Null stands for a missing member, a JSON null and a value of another type; callers that must
    /// tell these apart test the kind themselves.
    /// </summary>
    private static string? Text(JsonElement e, string member) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()
            : null;
}
