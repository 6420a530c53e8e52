/*
 * Checks QVLzmaArchiver against the system's xz, both through its static calls and as jobs. A job
 * test registers an archiver whose callbacks write to _job, starts it, and has _job.Run() step
 * frames until finish or fail. Damaged input must end in a single fail and a logged error. The
 * helpers P, Sh, _job and _log are inherited from ArchiveJobTests.
 */
using Client.Tests.core;
using QVFramework;

namespace Client.Tests.resources;

/// <summary>LZMA-alone files, read back and made by the system's xz.</summary>
[Trait("Category", "Tool")]
public sealed class LzmaTests : ArchiveJobTests
{
    public LzmaTests() : base("lzma") { }

    private QVLzmaArchiver Archiver()
    {
        var a = new QVLzmaArchiver
        {
            mProgressCallback = (cur, total) => _job.Add($"progress {cur}/{total}"),
            mFinishCallback = () => _job.Add("finish"),
            mFailCallback = () => _job.Add("fail"),
        };
        Assert.True(QVObject.sRegister("lzma", a));
        return a;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(700_000)]
    public void Our_files_have_the_fixed_header_and_xz_reads_them(int length)
    {
        byte[] data = NginxFixture.Data(length, 3);
        File.WriteAllBytes(P("d.bin"), data);

        QVLzmaArchiver.LzmaCompress(P("d.bin"), P("d.lzma"));

        byte[] packed = File.ReadAllBytes(P("d.lzma"));
        // 0x5D is 93 = (2 * 5 + 0) * 9 + 3, that is pb 2, lp 0 and lc 3. The next four bytes are
        // the dictionary size, little-endian 0x00400000, or 4 MiB.
        Assert.Equal(new byte[] { 0x5D, 0x00, 0x00, 0x40, 0x00 }, packed[..5]);
        // The uncompressed length follows as eight bytes at offset 5, which makes the header 13
        // bytes long.
        Assert.Equal(length, BitConverter.ToInt64(packed, 5));
        Sh("xz --format=lzma -dc d.lzma > xz.bin");
        Assert.Equal(data, File.ReadAllBytes(P("xz.bin")));
        QVLzmaArchiver.LzmaDeCompress(P("d.lzma"), P("back.bin"));
        Assert.Equal(data, File.ReadAllBytes(P("back.bin")));
    }

    /// <summary>With no stored size only the end marker says the data is whole: a file cut before it fails.</summary>
    [Theory]
    [InlineData(0, "finish")]
    [InlineData(3, "fail")]
    [InlineData(5000, "fail")]
    public void A_job_decompresses_what_xz_wrote_with_an_end_marker_and_no_size(int cut, string expected)
    {
        byte[] data = NginxFixture.Data(500_000, 8);
        File.WriteAllBytes(P("d.bin"), data);
        // head -c -N drops the last N bytes, so a cut of 0 keeps the file whole.
        Sh($"xz --format=lzma -6 -c d.bin > whole.lzma && head -c -{cut} whole.lzma > d.lzma");
        // Eight 0xFF bytes, read as -1, mean the size is unknown.
        Assert.Equal(-1L, BitConverter.ToInt64(File.ReadAllBytes(P("d.lzma")), 5));

        Archiver().DeCompressAsync(P("d.lzma"), P("out.bin"));

        Assert.Equal(expected, _job.Run());
        if (expected == "finish") Assert.Equal(data, File.ReadAllBytes(P("out.bin")));
        else Assert.False(File.Exists(P("out.bin")));
    }

    [Fact]
    public void A_compression_job_reports_output_then_input_bytes_and_finishes_once()
    {
        File.WriteAllBytes(P("d.bin"), NginxFixture.Data(3_000_000, 5));
        var a = Archiver();
        a.CompressAsync(P("d.bin"), P("d.lzma"));
        Assert.Equal("finish", _job.Run());
        Assert.Equal(3_000_000, a.mInfo.totalSize);
        // When compression ends, currentSize counts the bytes written while totalSize counts the
        // input.
        Assert.Equal(new FileInfo(P("d.lzma")).Length, a.mInfo.currentSize);
        Assert.All(_job.Events.Where(e => e.StartsWith("progress", StringComparison.Ordinal)), e =>
        {
            // Skips the nine characters of "progress " to reach the two numbers.
            var parts = e[9..].Split('/').Select(long.Parse).ToArray();
            // Output may exceed input by at most the 13-byte header.
            Assert.True(parts[0] <= parts[1] + 13);
        });
    }

    /// <summary>
    /// A non-negative "at" is the offset where the bytes are written over the header; -1 halves the
    /// file and -2 alters its data. 0xE1 is 225, one above the largest valid properties byte, (4 *
    /// 5 + 4) * 9 + 8 = 224.
    /// </summary>
    [Theory]
    [InlineData("huge dictionary", 1, new byte[] { 0x00, 0x00, 0x00, 0x08 })]      // 128 MiB claimed
    [InlineData("bad properties", 0, new byte[] { 0xE1 })]
    [InlineData("truncated", -1, null)]
    [InlineData("corrupt", -2, null)]
    public void Bad_headers_and_data_fail_the_job_once(string what, int at, byte[]? bytes)
    {
        File.WriteAllBytes(P("d.bin"), NginxFixture.Data(400_000, 6));
        QVLzmaArchiver.LzmaCompress(P("d.bin"), P("d.lzma"));
        byte[] packed = File.ReadAllBytes(P("d.lzma"));
        if (at >= 0) bytes!.CopyTo(packed, at);
        else if (at == -1) packed = packed[..(packed.Length / 2)];
        else for (int i = 2000; i < 2100; i++) packed[i] ^= 0x5A;
        File.WriteAllBytes(P("bad.lzma"), packed);

        Archiver().DeCompressAsync(P("bad.lzma"), P("out.bin"));

        // Asserted as a condition so that the message names the failing case.
        Assert.True(_job.Run() == "fail", what);
        Assert.Contains(_log.Errors, e => e.StartsWith("archive job failed: ", StringComparison.Ordinal));
    }
}
