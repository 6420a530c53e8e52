/*
 * Checks that opening a package file enforces PackageLimits and verifies payloads as a stream,
 * without loading them whole into memory. Write produces large packages chunk by chunk, and one
 * highly compressible file, _bomb, is built on first use and shared by two tests. It has a folder
 * of its own, because _dir is deleted after each test. The limits are global: their values are
 * saved when a test object is created and restored in Dispose.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Engine.Assets.Format;

namespace Engine.Tests.Assets;

/// <summary>Package files are read as streams and held to size and ratio limits.</summary>
public class StreamedPackageTests : PackageTestBase
{
    private const long Huge = 1L << 30;

    private readonly string _dir = Directory.CreateTempSubdirectory("streamed").FullName;
    /// <summary>
    /// Read before the test body runs, so these are the values in force before the test changes
    /// them.
    /// </summary>
    private readonly long _maxEntry = PackageLimits.MaxEntrySize;
    private readonly double _maxRatio = PackageLimits.MaxCompressionRatio;

    /// <summary>A package whose one text entry is <paramref name="size"/> bytes of <paramref name="fill"/>, written without holding it.</summary>
    private string Write(string name, long size, Func<long, byte>? fill) => Write(Path.Combine(_dir, name), name, size, fill);

    // One gibibyte of zeros packs to about 1 MB; it is written once for the whole run.
    private static readonly Lazy<string> _bomb = new(() =>
        Write(Path.Combine(Directory.CreateTempSubdirectory("bomb").FullName, "bomb.ab"), "bomb.ab", Huge, null));

    private static string Write(string path, string name, long size, Func<long, byte>? fill)
    {
        var chunk = new byte[1 << 16];
        var crc = new System.IO.Hashing.Crc32();
        // A first pass only computes the checksum, because the index that holds it is written
        // before the payload. The second pass calls fill again, so fill must return the same byte
        // for the same position.
        for (long done = 0; done < size; done += chunk.Length)
        {
            // The last chunk may be short: 70000 bytes are handled as 65536 and then 4464.
            int n = (int)System.Math.Min(chunk.Length, size - done);
            // Without a fill function the chunk is never touched and stays zero.
            if (fill is not null) for (int i = 0; i < n; i++) chunk[i] = fill(done + i);
            crc.Append(chunk.AsSpan(0, n));
        }
        var entry = PackageIndex.GeneratedEntryPath(1, AssetKind.Text);
        var index = new PackageIndex(name, [], [new PackageIndexEntry("Big", AssetKind.Text, entry, size, crc.GetCurrentHashAsUInt32())]);
        using (var zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create))
        {
            // This stream is closed before the payload entry is created, as create mode permits
            // one open entry at a time.
            using (var s = zip.CreateEntry(PackageIndex.EntryName).Open()) s.Write(index.ToJson());
            using var payload = zip.CreateEntry(entry, CompressionLevel.Optimal).Open();
            for (long done = 0; done < size; done += chunk.Length)
            {
                int n = (int)System.Math.Min(chunk.Length, size - done);
                if (fill is not null) for (int i = 0; i < n; i++) chunk[i] = fill(done + i);
                payload.Write(chunk, 0, n);
            }
        }
        return path;
    }

    [Fact]
    public void A_small_file_inflating_to_a_gibibyte_is_refused_from_its_headers()
    {
        string path = _bomb.Value;
        Assert.InRange(new FileInfo(path).Length, 1, 2L << 20);
        // Counts every allocation on this thread, even memory already collected, so inflating a
        // gibibyte into arrays could not stay hidden. It also means the open must do its work on
        // the calling thread to be measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(AssetPackage.LoadFromFile(path));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16L << 20);
        // 268435456 is 256 MiB, the entry limit in force when the test starts, against a declared
        // size of 1 GiB.
        Assert.Contains(AllErrors, e => e.Contains("bomb.ab") && e.Contains("Big") && e.Contains("more than the 268435456 accepted"));

        // Within the size limit, the ratio still refuses it.
        PackageLimits.MaxEntrySize = Huge;
        // The limit now equals the entry size, which is accepted, so the check that refuses is the
        // ratio: 1 GiB from about 1 MB is roughly 1000 to 1.
        Assert.Null(AssetPackage.LoadFromFile(path));
        Assert.Contains(AllErrors, e => e.Contains("bomb.ab") && e.Contains("inflates"));

        // Async opens are refused the same way.
        var request = AssetPackage.LoadFromFileAsync(path);
        // Reading Package waits for the result, so no completions need to be delivered.
        Assert.Null(request.Package);
    }

    [Fact]
    public void Opening_within_raised_limits_checks_every_byte_without_holding_the_payload()
    {
        string path = _bomb.Value;
        PackageLimits.MaxEntrySize = Huge;
        // Far above the roughly 1000 to 1 of the file, so neither limit stands in the way and the
        // full checksum pass has to run.
        PackageLimits.MaxCompressionRatio = 1e6;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var package = AssetPackage.LoadFromFile(path);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(package);
        Assert.InRange(allocated, 0, 32L << 20);
        package!.Unload(true);

        // The streamed check still catches a payload that does not match its CRC.
        string lying = Write("lying.ab", 3L << 20, i => (byte)(i * 7 >> 3));
        // The fill repeats some values, as positions 8 and 9 both give 7 while 10 gives 8, and so
        // compresses well. The ratio limit is still raised, which leaves the flipped bit as the
        // reason for refusal.
        var bytes = File.ReadAllBytes(lying);
        bytes[bytes.Length / 2] ^= 0x10;
        File.WriteAllBytes(lying, bytes);
        Assert.Null(AssetPackage.LoadFromFile(lying));
        Assert.Contains(AllErrors, e => e.Contains("lying.ab"));
    }

    [Fact]
    public void An_entry_above_the_size_limit_is_refused()
    {
        // Random bytes hardly compress, so the ratio stays near 1 and only the size limit can
        // refuse the 3 MiB entry.
        var random = RandomNumberGenerator.GetBytes(3 << 20);
        string path = Write("large.ab", random.Length, i => random[i]);
        PackageLimits.MaxEntrySize = 2L << 20;
        Assert.Null(AssetPackage.LoadFromFile(path));
        Assert.Contains(AllErrors, e => e.Contains("large.ab") && e.Contains("more than the 2097152 accepted"));
        PackageLimits.MaxEntrySize = 4L << 20;
        var package = AssetPackage.LoadFromFile(path);
        // Under a 4 MiB limit the same file opens, and the payload comes back byte for byte.
        Assert.Equal(random, ((TextAsset)package!.LoadAsset("Big")!).Bytes);
    }

    public override void Dispose()
    {
        // The limits go back first, and the base call closes the packages before their folder is
        // deleted.
        PackageLimits.MaxEntrySize = _maxEntry;
        PackageLimits.MaxCompressionRatio = _maxRatio;
        base.Dispose();
        Directory.Delete(_dir, true);
    }
}
