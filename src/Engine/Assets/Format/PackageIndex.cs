/*
 * Describes a package's contents and converts that description to and from the JSON stored as the
 * package's first entry. ToJson writes what it is given, while Parse checks every member it reads
 * and stops at the first fault, returning null and a reason through Fail. PackageArchive relies on
 * those checks when it opens a package: it looks up each asset's entry by path, then compares size
 * and CRC with the values held here. A change to the member names or to the CRC's form must be
 * made in both ToJson and Parse.
 */
using System.Text;
using System.Text.Json;

namespace Engine.Assets.Format;

/// <summary>
/// The first entry of every package: format tag, version, package name, dependencies and the assets
/// with their generated entry paths, sizes and CRC-32s. Written with a fixed member order so that the
/// same input always gives the same bytes.
/// </summary>
public sealed class PackageIndex
{
    public const string EntryName = "index.json";
    public const string FormatTag = "game-client-package";
    /// <summary>
    /// Parse accepts exactly this number, so raising it makes packages written earlier unreadable.
    /// </summary>
    public const int CurrentVersion = 1;

    /// <summary>Largest payload the reader accepts; anything larger is a damaged or foreign file.</summary>
    public const long MaxAssetSize = 1L << 30;

    /// <summary>
    /// Stores the values unchecked; only Parse enforces the rules on names, paths and sizes.
    /// </summary>
    public PackageIndex(string name, IReadOnlyList<string> dependencies, IReadOnlyList<PackageIndexEntry> assets)
    {
        Name = name;
        Dependencies = dependencies;
        Assets = assets;
    }

    public string Name { get; }
    public IReadOnlyList<string> Dependencies { get; }
    public IReadOnlyList<PackageIndexEntry> Assets { get; }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        // Disposing the writer at the end of this block flushes it, so the buffer is complete only
        // after it.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatTag);
            w.WriteNumber("version", CurrentVersion);
            w.WriteString("name", Name);
            w.WriteStartArray("dependencies");
            foreach (var d in Dependencies) w.WriteStringValue(d);
            w.WriteEndArray();
            w.WriteStartArray("assets");
            foreach (var a in Assets)
            {
                w.WriteStartObject();
                w.WriteString("name", a.Name);
                w.WriteString("type", AssetKinds.ToName(a.Kind));
                w.WriteString("entry", a.Entry);
                w.WriteNumber("size", a.Size);
                // Padded to eight digits because Parse insists on that length: 0x1A2B is written
                // as "00001a2b".
                w.WriteString("crc32", a.Crc.ToString("x8"));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Parses and checks an index; on any fault returns null with the reason.</summary>
    public static PackageIndex? Parse(ReadOnlySpan<byte> json, out string error)
    {
        try
        {
            // The span is copied because JsonDocument needs memory it can hold on to. The strings
            // taken from it are separate objects, so they outlive the document's disposal.
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("index is not an object", out error);
            if (Str(root, "format") != FormatTag) return Fail("not a package index", out error);
            // The kind is tested first because TryGetInt32 throws on a non-number; for a number
            // such as 1.5 it just returns false.
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v != CurrentVersion)
                return Fail("unsupported index version", out error);
            string? name = Str(root, "name");
            if (string.IsNullOrEmpty(name)) return Fail("index has no package name", out error);

            var deps = new List<string>();
            if (!root.TryGetProperty("dependencies", out var depArray) || depArray.ValueKind != JsonValueKind.Array)
                return Fail("index has no dependency list", out error);
            foreach (var d in depArray.EnumerateArray())
            {
                if (d.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(d.GetString()))
                    return Fail("bad dependency name", out error);
                deps.Add(d.GetString()!);
            }

            if (!root.TryGetProperty("assets", out var assetArray) || assetArray.ValueKind != JsonValueKind.Array)
                return Fail("index has no asset list", out error);
            var assets = new List<PackageIndexEntry>();
            // Both sets compare by exact case, so "Icon" and "icon" count as two names here; only
            // an exact repeat is refused.
            var names = new HashSet<string>(StringComparer.Ordinal);
            var entries = new HashSet<string>(StringComparer.Ordinal);
            foreach (var a in assetArray.EnumerateArray())
            {
                // Must come before the Str calls, since TryGetProperty throws on an element that
                // is not an object.
                if (a.ValueKind != JsonValueKind.Object) return Fail("bad asset record", out error);
                string? assetName = Str(a, "name");
                string? entry = Str(a, "entry");
                string? crcText = Str(a, "crc32");
                if (assetName is null || !names.Add(assetName)) return Fail("missing or repeated asset name", out error);
                if (!AssetKinds.TryParse(Str(a, "type"), out var kind))
                    return Fail($"asset '{assetName}' has an unknown type", out error);
                if (entry is null || !IsSafeEntryPath(entry) || !entries.Add(entry))
                    return Fail($"asset '{assetName}' has an unsafe or repeated entry path", out error);
                // Zero and exactly MaxAssetSize (1073741824) are accepted. A size that is not a
                // number makes TryGetInt64 throw, so it is reported by the catch below instead of
                // by this message.
                if (!a.TryGetProperty("size", out var sizeElement) || !sizeElement.TryGetInt64(out long size)
                    || size < 0 || size > MaxAssetSize)
                    return Fail($"asset '{assetName}' has an absurd size", out error);
                // AllowHexSpecifier permits no sign, blanks or "0x" prefix, so with the length
                // test only eight hex digits pass, in either case.
                if (crcText is null || crcText.Length != 8
                    || !uint.TryParse(crcText, System.Globalization.NumberStyles.AllowHexSpecifier, null, out uint crc))
                    return Fail($"asset '{assetName}' has a bad CRC", out error);
                assets.Add(new PackageIndexEntry(assetName, kind, entry, size, crc));
            }
            error = "";
            return new PackageIndex(name, deps, assets);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            return Fail("index is not valid JSON: " + e.Message, out error);
        }
    }

    /// <summary>
    /// Entry paths are generated by the writer ("a/00001.png"); anything else (parent steps, absolute or
    /// drive paths, back slashes, control characters) is refused even though nothing is extracted.
    /// </summary>
    public static bool IsSafeEntryPath(string path)
    {
        // The index's own path is reserved, so no asset can claim the index entry as its payload.
        if (path.Length == 0 || path.Length > 64 || path == EntryName) return false;
        if (path[0] == '/' || path.Contains('\\') || path.Contains(':')) return false;
        // The range leaves printable ASCII without the space.
        foreach (char c in path)
            if (c < 0x21 || c > 0x7E) return false;
        // Empty segments come from doubled or trailing slashes: "a//b" splits into "a", "" and "b"
        // and is refused.
        foreach (var segment in path.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    /// <summary>
    /// D5 pads but does not cut: ordinal 7 of kind Texture gives "a/00007.png", and 100000 keeps
    /// its six digits. Distinct ordinals therefore give distinct paths, as Parse requires.
    /// </summary>
    public static string GeneratedEntryPath(int ordinal, AssetKind kind) =>
        "a/" + ordinal.ToString("D5", System.Globalization.CultureInfo.InvariantCulture) + AssetKinds.Extension(kind);

    /// <summary>
    /// A missing member and one that is not a string both come back as null, so callers need a
    /// single test. The element must be an object.
    /// </summary>
    private static string? Str(JsonElement e, string member) =>
        e.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Sets the reason and returns null in one expression, so each check in Parse can leave with a
    /// single return.
    /// </summary>
    private static PackageIndex? Fail(string message, out string error)
    {
        error = message;
        return null;
    }

    public override string ToString() => Encoding.UTF8.GetString(ToJson());
}
