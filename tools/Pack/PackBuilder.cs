/*
 * Build runs in a fixed order: it checks output names, loads and checks the sources, resolves
 * references, checks for cycles, and only then writes packages. SourceAsset carries the state
 * between these steps: LoadSources fills its bytes and JSON tree, ResolveReferences fills its
 * Resolved map, and Payload reads both. Dependencies found by ResolveReferences go into the
 * packages and, with the full lists from DependencyGraph, into the manifest. The file list comes
 * last because it hashes the finished bytes of the other outputs. Faults found here throw
 * PackException, and nothing is written to disk.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Assets.Format;

namespace Pack;

/// <summary>
/// Builds every output of a build description in memory: the packages with their references resolved
/// and dependencies derived, the platform's dependency manifest package, the "assetsinfo" package, the
/// script package and the "fileList" text. The same description and sources give the same bytes.
/// </summary>
public static class PackBuilder
{
    public const string ManifestAssetName = "AssetBundleManifest";
    public const string AssetsInfoName = "assetsinfo";
    /// <summary>
    /// Not a key of the output files: PackOutput writes this text separately under the name plus
    /// ".txt", yet the name is still reserved.
    /// </summary>
    public const string FileListName = "fileList";

    /// <summary>
    /// One loaded source. Json is null for a source that is packed byte for byte.
    /// </summary>
    private sealed class SourceAsset(PackageDescription package, AssetDescription asset, byte[] bytes, JsonDocument? json)
    {
        public PackageDescription Package { get; } = package;
        public AssetDescription Asset { get; } = asset;
        public byte[] Bytes { get; } = bytes;
        public JsonDocument? Json { get; } = json;
        /// <summary>
        /// Maps each reference as written to its full form. It is kept per asset because the same
        /// short reference can lead to different targets from different packages.
        /// </summary>
        public Dictionary<AssetReference, AssetReference> Resolved { get; } = new();
    }

    public static PackOutput Build(BuildDescription description)
    {
        // Ordinal order fixes the order of the file list whatever the culture or the order of the
        // description.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // Every output name is a file under the output folder, and generated outputs keep theirs.
        var reserved = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { AssetsInfoName, FileListName };
        foreach (var platform in description.Platforms)
        {
            CheckFileName(platform, "platform folder name");
            // The set ignores case, so "win" and "Win" count as the same folder name, as they
            // would on a file system that ignores case.
            if (!reserved.Add(platform)) throw new PackException($"platform folder name '{platform}' is used twice or reserved");
        }
        if (description.Scripts is { Package: var scriptPackage })
        {
            CheckFileName(scriptPackage, "script package name");
            if (!reserved.Add(scriptPackage)) throw new PackException($"script package name '{scriptPackage}' is reserved for a generated output");
        }

        var packages = description.Packages;
        var packageNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in packages)
        {
            CheckFileName(p.Name, "package name");
            // The reserved set is complete by now, holding the platforms, the script package and
            // the fixed names, so no described package can overwrite a generated output in files.
            if (reserved.Contains(p.Name)) throw new PackException($"package name '{p.Name}' is reserved for a generated package");
            if (!packageNames.Add(p.Name)) throw new PackException($"package '{p.Name}' is described twice");
        }

        var sources = LoadSources(description);
        var byPackage = sources.GroupBy(s => s.Package.Name).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        // GroupBy yields no group for a package without assets; the empty list lets later code
        // index byPackage by any described name.
        foreach (var p in packages) byPackage.TryAdd(p.Name, []);

        var deps = ResolveReferences(packages, sources, byPackage);
        // Must follow ResolveReferences, since a cycle can arise from derived dependencies as well
        // as declared ones.
        var all = DependencyGraph.AllDependencies(packages.Select(p => p.Name), deps);

        foreach (var p in packages)
        {
            var assets = byPackage[p.Name].Select(s => new PackageAsset(s.Asset.Name, s.Asset.Kind, Payload(s))).ToList();
            // The package itself records only its direct dependencies; the full list appears in
            // the manifest alone.
            files[p.Name] = PackageWriter.Write(p.Name, deps[p.Name], assets);
        }

        var manifest = new List<(string, IReadOnlyList<string>, IReadOnlyList<string>)>();
        foreach (var p in packages.OrderBy(p => p.Name, StringComparer.Ordinal))
            manifest.Add((p.Name, deps[p.Name], all[p.Name]));

        if (description.Scripts is not null)
        {
            files[description.Scripts.Package] = ScriptPackageBuilder.Build(description.Scripts, description.BaseDirectory);
            // The script package is listed without dependencies. It was added after the sorted
            // packages, so the list is sorted again to put it in its ordinal place.
            manifest.Add((description.Scripts.Package, [], []));
            manifest.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        }

        // Built once: the platform packages hold the same manifest bytes and differ in their
        // package name. They and "assetsinfo" are not listed in the manifest.
        byte[] manifestJson = new ManifestData(manifest).ToJson();
        foreach (var platform in description.Platforms)
            files[platform] = PackageWriter.Write(platform, [], [new PackageAsset(ManifestAssetName, AssetKind.Manifest, manifestJson)]);
        files[AssetsInfoName] = PackageWriter.Write(AssetsInfoName, [],
            [new PackageAsset(AssetsInfoName, AssetKind.Text, Encoding.UTF8.GetBytes(AssetsInfoText(packages, byPackage)))]);

        var fileList = string.Join(";", files.Select(f => f.Key + "," + Md5(f.Value)));
        // Payload reads the JSON trees, so they can be released only after the packages are
        // written.
        foreach (var s in sources) s.Json?.Dispose();
        return new PackOutput(files, fileList);
    }

    /// <summary>Record form of the asset manifest: "package,asset,asset;" per package.</summary>
    private static string AssetsInfoText(IReadOnlyList<PackageDescription> packages, Dictionary<string, List<SourceAsset>> byPackage)
    {
        var text = new StringBuilder();
        // Packages and names are sorted, so their order in the description has no effect. A
        // package "ui/a.ab" with assets Logo and Icon gives "ui/a.ab,Icon,Logo;".
        foreach (var p in packages.OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            var names = byPackage[p.Name].Select(s => s.Asset.Name).OrderBy(n => n, StringComparer.Ordinal).ToList();
            // A package without assets gets no record.
            if (names.Count == 0) continue;
            text.Append(p.Name);
            foreach (var n in names) text.Append(',').Append(n);
            text.Append(';');
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads sources in description order and stops at the first fault. Names are checked before
    /// the file is touched, so a name clash is reported ahead of a missing source.
    /// </summary>
    private static List<SourceAsset> LoadSources(BuildDescription description)
    {
        var result = new List<SourceAsset>();
        var globalNames = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in description.Packages)
        {
            var inPackage = new List<string>();
            foreach (var a in p.Assets)
            {
                CheckAssetName(a.Name, p.Name);
                // Within a package, names must not merely differ: each new one is compared with
                // all earlier ones by the matcher, since FindIn returns a single match per
                // request.
                foreach (var other in inPackage)
                    if (AssetNameMatcher.Collide(other, a.Name))
                        throw new PackException($"asset names '{other}' and '{a.Name}' of package '{p.Name}' answer the same request");
                inPackage.Add(a.Name);
                // The asset manifest maps each name to one package, so names are unique across the build.
                if (globalNames.TryGetValue(a.Name, out var holder))
                    throw new PackException($"asset '{a.Name}' is in both '{holder}' and '{p.Name}'");
                globalNames[a.Name] = p.Name;

                string path = Path.Combine(description.BaseDirectory, a.Source);
                if (!File.Exists(path)) throw new PackException($"source '{a.Source}' of asset '{a.Name}' does not exist");
                byte[] bytes = File.ReadAllBytes(path);
                JsonDocument? json = null;
                // A null fault means the source passed. The check may also hand back a parsed tree
                // through json, which then stays open until the end of Build.
                string? fault = SourceChecks.Check(a.Kind, bytes, ref json);
                if (fault is not null) throw new PackException($"source '{a.Source}' of asset '{a.Name}': {fault}");
                result.Add(new SourceAsset(p, a, bytes, json));
            }
        }
        return result;
    }

    /// <summary>Resolves every reference and returns each package's dependencies: declared ones first, then derived ones by name.</summary>
    private static Dictionary<string, List<string>> ResolveReferences(
        IReadOnlyList<PackageDescription> packages, List<SourceAsset> sources, Dictionary<string, List<SourceAsset>> byPackage)
    {
        var deps = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var declaredNames = packages.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var p in packages)
        {
            var list = new List<string>();
            foreach (var d in p.Dependencies)
            {
                if (!declaredNames.Contains(d)) throw new PackException($"package '{p.Name}' depends on '{d}', which is not described");
                if (d == p.Name) throw new PackException($"package '{p.Name}' depends on itself");
                // A repeated dependency is dropped and the first one keeps its place.
                if (!list.Contains(d)) list.Add(d);
            }
            deps[p.Name] = list;
        }

        // Sorted sets make the derived order independent of the order in which assets and
        // references are met.
        var derived = packages.ToDictionary(p => p.Name, _ => new SortedSet<string>(StringComparer.Ordinal), StringComparer.Ordinal);
        foreach (var s in sources)
        {
            if (s.Json is null) continue;
            foreach (var (reference, member) in References(s.Json.RootElement, null))
            {
                var target = Resolve(reference, s, byPackage);
                // The test goes by the member name the reference stands under, so other members of
                // a sprite or atlas may point at any kind.
                if (member == "texture" && s.Asset.Kind is AssetKind.Sprite or AssetKind.SpriteAtlas && target.Asset.Kind != AssetKind.Texture)
                    throw new PackException($"'{s.Asset.Name}' of '{s.Package.Name}' needs a texture, but '{reference.Asset}' is a {AssetKinds.ToName(target.Asset.Kind)}");
                if (member == "shader" && s.Asset.Kind == AssetKind.Material && target.Asset.Kind != AssetKind.Shader)
                    throw new PackException($"'{s.Asset.Name}' of '{s.Package.Name}' needs a shader, but '{reference.Asset}' is a {AssetKinds.ToName(target.Asset.Kind)}");
                s.Resolved[reference] = new AssetReference(target.Asset.Name, target.Package.Name);
                // A reference inside the own package adds nothing, as it would make the package
                // depend on itself and fail the cycle check.
                if (target.Package.Name != s.Package.Name) derived[s.Package.Name].Add(target.Package.Name);
            }
        }
        // Appended after the declared ones and without repeats: declared z with derived a and z
        // gives z, a.
        foreach (var p in packages)
            foreach (var d in derived[p.Name])
                if (!deps[p.Name].Contains(d)) deps[p.Name].Add(d);
        return deps;
    }

    /// <summary>
    /// A reference that names a package is looked up there and nowhere else. Without one, the
    /// asset's own package wins, and only then are all packages searched.
    /// </summary>
    private static SourceAsset Resolve(AssetReference reference, SourceAsset from, Dictionary<string, List<SourceAsset>> byPackage)
    {
        string where = $"reference to '{reference.Asset}' in '{from.Asset.Name}' of '{from.Package.Name}'";
        if (reference.Package is not null)
        {
            if (!byPackage.TryGetValue(reference.Package, out var inPackage))
                throw new PackException($"{where} names the package '{reference.Package}', which is not described");
            return FindIn(inPackage, reference.Asset) ?? throw new PackException($"{where} does not resolve in '{reference.Package}'");
        }
        var own = FindIn(byPackage[from.Package.Name], reference.Asset);
        if (own is not null) return own;
        var hits = byPackage.Values.Select(list => FindIn(list, reference.Asset)).OfType<SourceAsset>().ToList();
        // Among several matches, the one whose name equals the request wins. LoadSources keeps
        // names unique across the build, so at most one can be exact; without it, a single looser
        // match is accepted and more are ambiguous.
        var exact = hits.Where(h => h.Asset.Name == reference.Asset).ToList();
        if (exact.Count == 1) return exact[0];
        if (hits.Count == 1) return hits[0];
        if (hits.Count > 1)
            throw new PackException($"{where} is ambiguous between {string.Join(", ", hits.Select(h => "'" + h.Package.Name + "'").OrderBy(n => n, StringComparer.Ordinal))}");
        throw new PackException($"{where} does not resolve in any package");
    }

    private static SourceAsset? FindIn(List<SourceAsset> list, string request)
    {
        // The names are listed in the order of the assets, so the index found in one is valid in
        // the other.
        int i = AssetNameMatcher.Find(list.Select(s => s.Asset.Name).ToList(), request);
        return i < 0 ? null : list[i];
    }

    /// <summary>Every reference object in a JSON tree with the member name it stands under.</summary>
    private static IEnumerable<(AssetReference, string?)> References(JsonElement e, string? member)
    {
        // A reference object is a leaf and its members are not searched. Rewrite must recognise
        // references by the same test, because it looks up what was collected here.
        if (AssetReference.TryRead(e, out var r))
        {
            yield return (r, member);
            yield break;
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
                foreach (var x in References(p.Value, p.Name)) yield return x;
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            // Items keep the member name of their list, so a reference in a list under "texture"
            // is still checked as a texture.
            foreach (var item in e.EnumerateArray())
                foreach (var x in References(item, member)) yield return x;
        }
    }

    /// <summary>
    /// Returns raw bytes unchanged, but writes a JSON source anew with its references in full form,
    /// so the source's own spacing is not kept.
    /// </summary>
    private static byte[] Payload(SourceAsset s)
    {
        if (s.Json is null) return s.Bytes;
        using var buffer = new MemoryStream();
        // The writer must be disposed before ToArray, since it flushes its last bytes to the
        // buffer only then.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            Rewrite(s.Json.RootElement, w, s.Resolved);
        return buffer.ToArray();
    }

    /// <summary>
    /// Copies the tree in its own order and replaces each reference on the way.
    /// </summary>
    private static void Rewrite(JsonElement e, Utf8JsonWriter w, Dictionary<AssetReference, AssetReference> resolved)
    {
        if (AssetReference.TryRead(e, out var r))
        {
            // The indexer throws if the reference was not collected earlier, so ResolveReferences
            // must have run. The lookup relies on two reads of the same object comparing equal.
            resolved[r].Write(w);
            return;
        }
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                w.WriteStartObject();
                foreach (var p in e.EnumerateObject())
                {
                    w.WritePropertyName(p.Name);
                    Rewrite(p.Value, w, resolved);
                }
                w.WriteEndObject();
                break;
            case JsonValueKind.Array:
                w.WriteStartArray();
                foreach (var item in e.EnumerateArray()) Rewrite(item, w, resolved);
                w.WriteEndArray();
                break;
            default:
                e.WriteTo(w);
                break;
        }
    }

    /// <summary>
    /// Commas and semicolons would break the file list records. Splitting at '/' also refuses empty
    /// and dot parts: "ui/common.ab" passes, while "ui//a", "ui/" and "../a" do not.
    /// </summary>
    private static void CheckFileName(string name, string what)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.Contains(',') || name.Contains(';') || name.Contains(':')
            || name.StartsWith('/') || name.Split('/').Any(s => s.Length == 0 || s == "." || s == ".."))
            throw new PackException($"{what} '{name}' is not a relative file name with '/' separators");
    }

    /// <summary>
    /// The "assetsinfo" text parts names with ',' and ends records with ';', so neither may occur
    /// in a name.
    /// </summary>
    private static void CheckAssetName(string name, string package)
    {
        if (name.Length == 0 || name.Contains(',') || name.Contains(';'))
            throw new PackException($"asset name '{name}' of package '{package}' is empty or holds ',' or ';'");
    }

    /// <summary>
    /// Gives 32 lower-case hex digits, the form used in the file list.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
