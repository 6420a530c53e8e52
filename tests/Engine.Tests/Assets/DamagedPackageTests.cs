/*
 * Feeds truncated, bit-flipped and inconsistent package data to AssetPackage.LoadFromMemory and
 * expects null plus an error line naming the source, never an exception. Damage is applied to
 * copies of well-formed packages, with DataOf locating an entry's stored bytes so that a flip hits
 * the chosen part. Inconsistent archives are assembled by Zip and Index, which bypass
 * PackageWriter and can therefore state sizes, checksums and paths that the writer would derive
 * itself.
 */
using System.IO.Compression;
using System.Text;
using Engine.Assets.Format;

namespace Engine.Tests.Assets;

public class DamagedPackageTests : PackageTestBase
{
    /// <summary>
    /// Shared by the tests of this class, so it must not be changed in place; they cut slices or
    /// clone it first.
    /// </summary>
    private static readonly byte[] _good = Package("good.ab",
        ("Alpha", AssetKind.Text, new string('a', 3000)),
        ("Beta", AssetKind.Text, "beta payload, stored after alpha"));

    /// <summary>
    /// Lengths 4 and 30 end after a zip signature and after the fixed part of a local header. A zip
    /// end record without a comment is 22 bytes, so Length - 23 removes it whole and Length - 1
    /// only breaks it.
    /// </summary>
    public static TheoryData<int> TruncationPoints() => [0, 1, 4, 30, _good.Length / 3, _good.Length / 2, _good.Length - 23, _good.Length - 1];

    [Theory]
    [MemberData(nameof(TruncationPoints))]
    public void A_truncated_copy_opens_as_none_with_a_log_line(int length)
    {
        Assert.Null(AssetPackage.LoadFromMemory(_good[..length], "cut"));
        Assert.Contains(AllErrors, e => e.Contains("cut") && e.Contains("cannot be opened"));
    }

    [Fact]
    public void A_flipped_bit_in_the_index_opens_as_none()
    {
        var (offset, _) = DataOf(_good, PackageIndex.EntryName);
        var bad = (byte[])_good.Clone();
        // One bit inside the stored index data changes; the zip headers around it stay intact, so
        // the index content itself has to be verified.
        bad[offset + 5] ^= 0x04;
        Assert.Null(AssetPackage.LoadFromMemory(bad, "flipped-index"));
        Assert.Contains(AllErrors, e => e.Contains("flipped-index"));
    }

    [Theory]
    [InlineData("Alpha")]
    [InlineData("Beta")]
    public void A_flipped_bit_in_a_payload_opens_as_none_with_a_log_line(string damaged)
    {
        using var archive = PackageArchive.TryOpen(_good, "probe", out _)!;
        // The archive is opened directly to translate the asset name into its entry path, because
        // payloads are stored under entry paths rather than asset names.
        var entry = archive.Index.Assets[archive.Find(damaged)];
        var (offset, length) = DataOf(_good, entry.Entry);
        var bad = (byte[])_good.Clone();
        // The middle byte lies in the stored data and clear of the headers. The error must also
        // name the damaged asset, which shows that the payloads are checked on opening and not at
        // first use.
        bad[offset + length / 2] ^= 0x20;
        Assert.Null(AssetPackage.LoadFromMemory(bad, "flipped-payload"));
        Assert.Contains(AllErrors, e => e.Contains("flipped-payload") && e.Contains(damaged));
    }

    [Fact]
    public void A_bit_flipped_anywhere_never_throws_and_never_gives_a_wrong_payload()
    {
        var small = Package("small.ab", ("One", AssetKind.Text, "first payload"), ("Two", AssetKind.Text, "second payload"));
        for (int i = 0; i < small.Length; i++)
        {
            var bad = (byte[])small.Clone();
            // Walks through the bits as well as the bytes: index 10 flips bit 2, mask 0x04. One
            // flip per byte keeps the run short.
            bad[i] ^= (byte)(1 << (i % 8));
            var package = AssetPackage.LoadFromMemory(bad, "flip");
            // Some flips hit bytes that do not matter, so opening is allowed, but the texts must
            // then be genuine. The unload at the end frees the name; without it every later copy
            // would be refused as already open and the payload check skipped.
            if (package is null) continue;
            foreach (var asset in package.LoadAllAssets().Cast<TextAsset>())
                Assert.Contains(asset.Text, new[] { "first payload", "second payload" });
            package.Unload(true);
        }
    }

    [Theory]
    [InlineData("random")]
    [InlineData("zip-without-index")]
    [InlineData("unsafe-entry")]
    [InlineData("absurd-size")]
    [InlineData("missing-entry")]
    [InlineData("wrong-crc")]
    public void Foreign_or_lying_files_open_as_none_with_a_log_line(string what)
    {
        // The fixed seed makes the random case repeatable. In the path case, size and checksum are
        // correct, so the path alone can cause the refusal. The size case claims 2^40 bytes for
        // five stored ones, and the last arm serves "wrong-crc".
        byte[] data = what switch
        {
            "random" => new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 500),
            "zip-without-index" => Zip(("readme.txt", "hello")),
            "unsafe-entry" => Zip((PackageIndex.EntryName, Index("../../escape.txt", 5, Crc32.Compute("hello"u8))), ("../../escape.txt", "hello")),
            "absurd-size" => Zip((PackageIndex.EntryName, Index("a/00001.bytes", 1L << 40, 0)), ("a/00001.bytes", "hello")),
            "missing-entry" => Zip((PackageIndex.EntryName, Index("a/00001.bytes", 5, Crc32.Compute("hello"u8)))),
            _ => Zip((PackageIndex.EntryName, Index("a/00001.bytes", 5, 1234)), ("a/00001.bytes", "hello")),
        };
        Assert.Null(AssetPackage.LoadFromMemory(data, what));
        Assert.Contains(AllErrors, e => e.Contains(what));
    }

    /// <summary>
    /// With two dollar signs, single braces are literal JSON and double braces insert values. The
    /// checksum is written as eight lowercase hex digits, so 1234 becomes 000004d2.
    /// </summary>
    private static string Index(string entry, long size, uint crc) => $$"""
        { "format": "{{PackageIndex.FormatTag}}", "version": 1, "name": "lying.ab", "dependencies": [],
          "assets": [ { "name": "A", "type": "text", "entry": "{{entry}}", "size": {{size}}, "crc32": "{{crc:x8}}" } ] }
        """;

    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var buffer = new MemoryStream();
        // The archive writes its central directory when disposed, so the inner block must close
        // before ToArray; leaveOpen keeps the buffer usable after that.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                // Disposed at the end of each pass, since an archive in create mode allows only
                // one open entry at a time.
                using var s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return buffer.ToArray();
    }

    /// <summary>Offset and length of an entry's stored data, read from its local header.</summary>
    private static (int Offset, int Length) DataOf(byte[] zip, string entryName)
    {
        // Searches for the signature byte by byte instead of reading the central directory. Data
        // that happens to contain the signature is rejected by the name comparison.
        for (int i = 0; i + 30 < zip.Length; i++)
        {
            if (zip[i] != 0x50 || zip[i + 1] != 0x4B || zip[i + 2] != 3 || zip[i + 3] != 4) continue;
            // Local header fields, little-endian: compressed size at 18, name length at 26, extra
            // length at 28, name from 30. The size must be present here; an archive that puts it
            // in a trailing descriptor would give 0.
            int compressed = BitConverter.ToInt32(zip, i + 18);
            int nameLength = BitConverter.ToUInt16(zip, i + 26);
            int extra = BitConverter.ToUInt16(zip, i + 28);
            if (Encoding.UTF8.GetString(zip, i + 30, nameLength) == entryName)
                return (i + 30 + nameLength + extra, compressed);
        }
        throw new InvalidOperationException("entry not found: " + entryName);
    }
}
