/*
 * Holds the dependency lists of a build's packages and converts them to and from JSON. ToJson
 * writes one object per package under "packages", and Parse reads the same members back, so the
 * member names in both must change together. The lists are kept in the order given; nothing here
 * sorts or computes them.
 */
using System.Text.Json;

namespace Engine.Assets.Format;

/// <summary>
/// Payload of the dependency manifest asset: for every package of a build its direct dependencies
/// (in the order the package declares them) and all of them (each once, dependencies first).
/// </summary>
public sealed class ManifestData
{
    public ManifestData(IReadOnlyList<(string Name, IReadOnlyList<string> Direct, IReadOnlyList<string> All)> packages)
    {
        Packages = packages;
    }

    public IReadOnlyList<(string Name, IReadOnlyList<string> Direct, IReadOnlyList<string> All)> Packages { get; }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes its pending text into the buffer;
        // calling ToArray before that would give cut-off JSON.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("packages");
            foreach (var (name, direct, all) in Packages)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteStartArray("direct");
                foreach (var d in direct) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteStartArray("all");
                foreach (var d in all) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// GetProperty, EnumerateArray and GetString throw on a missing member or a wrong type, and the
    /// catch turns those exceptions into null plus a reason. One bad package therefore rejects the
    /// whole manifest.
    /// </summary>
    public static ManifestData? Parse(ReadOnlySpan<byte> json, out string error)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var list = new List<(string, IReadOnlyList<string>, IReadOnlyList<string>)>();
            foreach (var p in doc.RootElement.GetProperty("packages").EnumerateArray())
            {
                string name = p.GetProperty("name").GetString() ?? throw new FormatException("package without name");
                list.Add((name, Names(p.GetProperty("direct")), Names(p.GetProperty("all"))));
            }
            error = "";
            return new ManifestData(list);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            error = "bad dependency manifest: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// ToList must run here: a lazy sequence would read the document after Parse has disposed it,
    /// and would throw outside its catch.
    /// </summary>
    private static IReadOnlyList<string> Names(JsonElement array) =>
        array.EnumerateArray().Select(e => e.GetString() ?? throw new FormatException("dependency without name")).ToList();
}
