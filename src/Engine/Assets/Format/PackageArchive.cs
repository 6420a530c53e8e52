using System.Buffers;
using System.IO.Compression;

namespace Engine.Assets.Format;

/// <summary>
/// An opened, checked package over a stream (its file, or bytes in memory). Opening checks the central
/// directory, that the index is the first entry, the index's own CRC, that every asset's entry exists
/// with the size and CRC the index gives and within <see cref="PackageLimits"/>, and streams every
/// payload through its CRC without keeping it; a load reads one entry, checked again. Thread use:
/// opened on any thread; reads are serialised by <c>_lock</c>, so loads may come from a worker while
/// the main thread reads too.
/// </summary>
public sealed class PackageArchive : IDisposable
{
    private const long MaxIndexSize = 16L << 20;

    private readonly object _lock = new();
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private readonly string[] _names;

    private PackageArchive(ZipArchive zip, PackageIndex index, Dictionary<string, ZipArchiveEntry> entries, string source)
    {
        _zip = zip;
        Index = index;
        _entries = entries;
        Source = source;
        _names = index.Assets.Select(a => a.Name).ToArray();
    }

    public PackageIndex Index { get; }

    /// <summary>Where the package came from (a path, or a description for packages from memory).</summary>
    public string Source { get; }

    public IReadOnlyList<string> AssetNames => _names;

    /// <summary>Opens a package from its bytes; returns null with the reason when it is damaged or foreign.</summary>
    public static PackageArchive? TryOpen(byte[] data, string source, out string error) =>
        TryOpen(new MemoryStream(data, writable: false), source, out error);

    /// <summary>Opens a package file, reading it as a stream; returns null with the reason when it cannot be used.</summary>
    public static PackageArchive? TryOpenFile(string path, out string error, Action<long, long>? progress = null)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.RandomAccess);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "cannot be read: " + e.Message;
            return null;
        }
        return TryOpen(file, path, out error, progress);
    }

    /// <summary>
    /// Opens a package over a seekable stream, which the archive then owns (closed on failure too).
    /// <paramref name="progress"/> hears (bytes checked, bytes to check) while payloads are verified.
    /// </summary>
    public static PackageArchive? TryOpen(Stream stream, string source, out string error, Action<long, long>? progress = null)
    {
        ZipArchive? zip = null;
        long streamLength = stream.Length;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            var all = zip.Entries;
            if (all.Count == 0 || all[0].FullName != PackageIndex.EntryName)
                return Fail(zip, "no package index as first entry", out error);
            var indexEntry = all[0];
            if (indexEntry.Length > MaxIndexSize || indexEntry.CompressedLength > streamLength)
                return Fail(zip, "index entry has an absurd size", out error);
            byte[] indexBytes = ReadEntry(indexEntry, indexEntry.Length);
            if (indexBytes.LongLength != indexEntry.Length || Crc32.Compute(indexBytes) != indexEntry.Crc32)
                return Fail(zip, "index entry fails its CRC", out error);
            var index = PackageIndex.Parse(indexBytes, out error);
            if (index is null) return Fail(zip, error, out error);

            var byName = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var e in all)
                byName.TryAdd(e.FullName, e);
            var assetEntries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var a in index.Assets)
            {
                if (!byName.TryGetValue(a.Entry, out var e))
                    return Fail(zip, $"entry of asset '{a.Name}' is missing", out error);
                if (e.Length != a.Size || e.CompressedLength > streamLength)
                    return Fail(zip, $"entry of asset '{a.Name}' has a size other than its index says", out error);
                if (PackageLimits.Check(e.Length, e.CompressedLength) is { } refused)
                    return Fail(zip, $"entry of asset '{a.Name}' {refused}", out error);
                if (e.Crc32 != a.Crc)
                    return Fail(zip, $"entry of asset '{a.Name}' has a CRC other than its index says", out error);
                assetEntries[a.Entry] = e;
            }
            var archive = new PackageArchive(zip, index, assetEntries, source);
            // Every payload is checked once here, so a damaged copy opens as none and the caller can
            // fall back to another copy instead of finding out asset by asset.
            if (!archive.VerifyAll(out error, progress))
            {
                archive.Dispose();
                return null;
            }
            return archive;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException
                                      or ArgumentException or InvalidOperationException)
        {
            if (zip is null) stream.Dispose();
            return Fail(zip, "not a readable package: " + e.Message, out error);
        }
    }

    /// <summary>Position of the asset answering <paramref name="request"/>, or -1.</summary>
    public int Find(string? request, Func<AssetKind, bool>? kindFilter = null) =>
        AssetNameMatcher.Find(_names, request, kindFilter is null ? null : i => kindFilter(Index.Assets[i].Kind));

    /// <summary>The payload of one asset, or null with the reason when it cannot be read or fails its CRC.</summary>
    public byte[]? ReadPayload(PackageIndexEntry asset, out string error)
    {
        try
        {
            byte[] bytes;
            lock (_lock)
            {
                if (!_entries.TryGetValue(asset.Entry, out var entry))
                {
                    error = $"asset '{asset.Name}' has no entry";
                    return null;
                }
                bytes = ReadEntry(entry, asset.Size);
            }
            if (bytes.LongLength != asset.Size || Crc32.Compute(bytes) != asset.Crc)
            {
                error = $"asset '{asset.Name}' fails its CRC";
                return null;
            }
            error = "";
            return bytes;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ObjectDisposedException)
        {
            error = $"asset '{asset.Name}' cannot be read: {e.Message}";
            return null;
        }
    }

    /// <summary>Streams every payload through its CRC without keeping it; the first fault is returned.</summary>
    public bool VerifyAll(out string error, Action<long, long>? progress = null)
    {
        long total = Index.Assets.Sum(a => a.Size), done = 0;
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            foreach (var a in Index.Assets)
            {
                var crc = new System.IO.Hashing.Crc32();
                long read = 0;
                try
                {
                    lock (_lock)
                    {
                        using var s = _entries[a.Entry].Open();
                        // At most one byte more than the index gives, so a lying header cannot run on.
                        int n;
                        while (read <= a.Size && (n = s.Read(buffer, 0, (int)Math.Min(buffer.Length, a.Size + 1 - read))) > 0)
                        {
                            crc.Append(buffer.AsSpan(0, n));
                            read += n;
                            progress?.Invoke(done + Math.Min(read, a.Size), total);
                        }
                    }
                }
                catch (Exception e) when (e is InvalidDataException or IOException or ObjectDisposedException)
                {
                    error = $"asset '{a.Name}' cannot be read: {e.Message}";
                    return false;
                }
                if (read != a.Size || crc.GetCurrentHashAsUInt32() != a.Crc)
                {
                    error = $"asset '{a.Name}' fails its CRC";
                    return false;
                }
                done += a.Size;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        error = "";
        return true;
    }

    public void Dispose()
    {
        lock (_lock) _zip.Dispose();
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry, long expected)
    {
        // Reads at most one byte more than expected so that a lying header cannot make us allocate more.
        using var s = entry.Open();
        var result = new MemoryStream((int)Math.Min(expected, 1 << 20));
        var chunk = new byte[81920];
        long limit = expected + 1;
        while (result.Length < limit)
        {
            int n = s.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - result.Length));
            if (n == 0) break;
            result.Write(chunk, 0, n);
        }
        return result.ToArray();
    }

    private static PackageArchive? Fail(ZipArchive? zip, string message, out string error)
    {
        zip?.Dispose();
        error = message;
        return null;
    }
}
