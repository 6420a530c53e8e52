using System.IO.Compression;

namespace Engine.Assets.Format;

/// <summary>
/// Writes a package: a zip whose first entry is the index, followed by one entry per asset under a
/// generated path. Assets are ordered by name and every entry carries the same fixed time, so the
/// same input gives byte-identical output.
/// </summary>
public static class PackageWriter
{
    private static readonly DateTimeOffset _fixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Write(string packageName, IEnumerable<string> dependencies, IEnumerable<PackageAsset> assets)
    {
        var sorted = assets.OrderBy(a => a.Name, StringComparer.Ordinal).ToList();
        var entries = new List<PackageIndexEntry>(sorted.Count);
        for (int i = 0; i < sorted.Count; i++)
        {
            var a = sorted[i];
            if (i > 0 && sorted[i - 1].Name == a.Name)
                throw new ArgumentException($"asset '{a.Name}' appears twice in package '{packageName}'");
            entries.Add(new PackageIndexEntry(a.Name, a.Kind, PackageIndex.GeneratedEntryPath(i + 1, a.Kind),
                a.Payload.LongLength, Crc32.Compute(a.Payload)));
        }
        var index = new PackageIndex(packageName, dependencies.ToList(), entries);

        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            AddEntry(zip, PackageIndex.EntryName, index.ToJson(), CompressionLevel.Optimal);
            for (int i = 0; i < sorted.Count; i++)
            {
                // Already compressed payloads are stored as they are.
                var level = sorted[i].Kind is AssetKind.Texture or AssetKind.Audio
                    ? CompressionLevel.NoCompression
                    : CompressionLevel.Optimal;
                AddEntry(zip, entries[i].Entry, sorted[i].Payload, level);
            }
        }
        return buffer.ToArray();
    }

    private static void AddEntry(ZipArchive zip, string name, byte[] data, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = _fixedTime;
        using var s = entry.Open();
        s.Write(data);
    }
}
