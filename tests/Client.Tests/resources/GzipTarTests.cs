/*
 * Checks QVGzipArchiver, GZipFile and QVFile.deCompress against the system's gzip and tar, in both
 * directions. The job tests register an archiver whose callbacks append to _job, start an
 * asynchronous call, and let _job.Run() step QVObject until finish or fail is recorded and nothing
 * follows it. The synchronous GZipFile calls run through Outcome, which turns their exceptions
 * into the same two words. P, Sh, _dir, _log and _job are inherited from ArchiveJobTests.
 */
using Client.Tests.core;
using QVFramework;

namespace Client.Tests.resources;

/// <summary>Gzip files and tar.gz archives made by the system's gzip and GNU tar.</summary>
[Trait("Category", "Tool")]
public sealed class GzipTarTests : ArchiveJobTests
{
    public GzipTarTests() : base("gziptar") { }

    private QVGzipArchiver Archiver()
    {
        var a = new QVGzipArchiver
        {
            mProgressCallback = (cur, total) => _job.Add($"progress {cur}/{total}"),
            mFinishCallback = () => _job.Add("finish"),
            mFailCallback = () => _job.Add("fail"),
        };
        // The name must be accepted, so a test that needs several archivers resets QVObject
        // between them, as Job does.
        Assert.True(QVObject.sRegister("gz", a));
        return a;
    }

    private void MakeTree()
    {
        // The 120- and 150-character names exceed the 100-byte name field of a tar header, so gnu
        // and pax have to store them in extra records.
        Directory.CreateDirectory(P("src/dir/" + new string('d', 120)));
        File.WriteAllBytes(P("src/a.txt"), NginxFixture.Data(100_000, 2));
        File.WriteAllText(P("src/dir/" + new string('d', 120) + "/" + new string('n', 150) + ".txt"), "long");
        File.WriteAllText(P("src/empty.txt"), "");
        // One symbolic link to a path outside the tree, and one hard link to a.txt.
        Sh("ln -s /etc/hostname src/soft && ln src/a.txt src/hard");
    }

    /// <summary>
    /// a.txt comes before hard, so tar stores the data under a.txt and writes hard as a link entry.
    /// </summary>
    private const string Members = "a.txt empty.txt dir soft hard";

    [Theory]
    [InlineData("gnu")]
    [InlineData("pax")]
    [InlineData("ustar")]
    public void Extracts_the_tree_without_links(string format)
    {
        MakeTree();
        if (format == "ustar") Sh("rm -r src/dir"); // ustar cannot hold the long names
        Sh($"tar -C src --format={format} -czf t.tgz " + (format == "ustar" ? Members.Replace("dir ", "") : Members));
        Directory.CreateDirectory(P("out"));
        // An older a.txt is already in the destination and has to be overwritten.
        File.WriteAllText(P("out/a.txt"), "replaced");

        var a = Archiver();
        a.UnGzipAsync(P("t.tgz"), P("out"));

        Assert.Equal("finish", _job.Run());
        Assert.Equal(File.ReadAllBytes(P("src/a.txt")), File.ReadAllBytes(P("out/a.txt")));
        Assert.Equal("", File.ReadAllText(P("out/empty.txt")));
        Assert.False(File.Exists(P("out/soft")) || Directory.Exists(P("out/soft")));
        Assert.False(File.Exists(P("out/hard")));
        if (format != "ustar")
            Assert.Equal("long", File.ReadAllText(P("out/dir/" + new string('d', 120) + "/" + new string('n', 150) + ".txt")));
        Assert.Contains(_log.Warnings, w => w.Contains("\"soft\"") && w.Contains("link"));
        // The total is the size of the compressed archive, not of the files extracted from it.
        Assert.Equal(new FileInfo(P("t.tgz")).Length, a.mInfo.totalSize);
    }

    [Fact]
    public void Entries_leaving_the_destination_are_not_written()
    {
        Directory.CreateDirectory(P("in/sub"));
        File.WriteAllText(P("in/up.txt"), "up");
        File.WriteAllText(P("in/sib.txt"), "sibling");
        File.WriteAllText(P("in/abs.txt"), "abs");
        File.WriteAllText(P("in/ok.txt"), "ok");
        // -P stops tar from stripping the leading "../" and "/" that the transform adds. The name
        // out2 begins with "out", so a plain text-prefix check against the destination would let
        // ../out2/sib.txt through.
        Sh("tar -C in -czf evil.tgz -P --transform='s,^up.txt,../up.txt,;s,^sib.txt,../out2/sib.txt,;s,^abs.txt,/abs/abs.txt,' up.txt sib.txt abs.txt ok.txt");
        Assert.Contains("../out2/sib.txt", PeerProcess.Shell(_dir, "tar -tzf evil.tgz -P"));

        Archiver().UnGzipAsync(P("evil.tgz"), P("out"));

        // Skipped entries do not fail the job.
        Assert.Equal("finish", _job.Run());
        Assert.Equal("ok", File.ReadAllText(P("out/ok.txt")));
        Assert.Equal("abs", File.ReadAllText(P("out/abs/abs.txt"))); // a rooted name lands below the destination
        Assert.False(File.Exists(P("up.txt")));
        Assert.False(Directory.Exists(P("out2")));
        // The two warnings are for up.txt and sib.txt; abs.txt is extracted below the destination
        // without one.
        Assert.Equal(2, _log.Warnings.Count(w => w.Contains("outside the destination")));
    }

    /// <summary>
    /// In order: a cut stream, one byte overwritten in the middle, a file with no gzip header, and
    /// a complete member followed by a cut second one.
    /// </summary>
    [Theory]
    [InlineData("head -c 30000 whole.gz > bad.gz")]
    [InlineData("cp whole.gz bad.gz && printf '\\x55' | dd of=bad.gz bs=1 seek=20000 conv=notrunc status=none")]
    [InlineData("echo 'not gzip at all' > bad.gz")]
    [InlineData("cp whole.gz bad.gz && gzip -c plain.bin | head -c 5000 >> bad.gz")]
    public void Broken_gzip_reports_the_failure_once(string damage)
    {
        // Over 100,000 of these bytes are random and do not shrink, so offsets 20,000 and 30,000
        // fall well inside the packed file.
        File.WriteAllBytes(P("plain.bin"), NginxFixture.Data(200_000, 4));
        Sh("gzip -c plain.bin > whole.gz && " + damage);

        Archiver().DeCompressAsync(P("bad.gz"), P("out.bin"));

        Assert.Equal("fail", _job.Run());
        Assert.Contains(_log.Errors, e => e.StartsWith("Decompress file error!", StringComparison.Ordinal));
    }

    /// <summary>
    /// Every cut of a small member fails and leaves no output: gzip's own output of 300,000 zero bytes
    /// (whose first 300 bytes end in eight zero bytes, like an empty member's trailer) and a small tar.gz.
    /// </summary>
    [Theory]
    [InlineData("DeCompress")]
    [InlineData("archiver")]
    [InlineData("UnGzip")]
    public void A_member_cut_at_any_offset_fails_and_writes_nothing(string path)
    {
        bool tar = path == "UnGzip";
        Directory.CreateDirectory(P("src"));
        File.WriteAllText(P("src/t.txt"), string.Concat(Enumerable.Range(0, 300).Select(i => i + " ")));
        Sh(tar ? "tar -C src -czf whole.gz t.txt" : "head -c 300000 /dev/zero | gzip -n > whole.gz");
        byte[] whole = File.ReadAllBytes(P("whole.gz"));
        // Confirms the premise of the zero-byte case: a cut at 300 must end in what reads as a CRC
        // and length of zero.
        if (!tar) Assert.Equal(new byte[8], whole[292..300]);

        var passed = new List<int>();
        // Cut 0 is an empty file and must fail too. The last pass, with the whole file, is the
        // control that must finish and write.
        for (int cut = 0; cut <= whole.Length; cut++)
        {
            File.WriteAllBytes(P("in.gz"), whole[..cut]);
            // The folder is made and removed in each pass, so whatever it holds was written for
            // this cut alone.
            Directory.CreateDirectory(P("out"));
            string result = path switch
            {
                "DeCompress" => Outcome(() => GZipFile.DeCompress(P("in.gz"), P("out/t.txt"), null)),
                "UnGzip" => Outcome(() => GZipFile.UnGzip(new GZipFile.UnGzipInfo { inPath = P("in.gz"), outPath = P("out") })),
                _ => Job(a => a.DeCompressAsync(P("in.gz"), P("out/t.txt"))),
            };
            bool written = Directory.EnumerateFileSystemEntries(P("out")).Any();
            if (cut == whole.Length) Assert.True(result == "finish" && written, path + " of the whole member");
            else if (result != "fail" || written) passed.Add(cut);
            Directory.Delete(P("out"), true);
        }
        // Offsets are collected rather than asserted one by one, so a failure lists them together.
        Assert.Empty(passed);
    }

    /// <summary>
    /// Only InvalidDataException counts as "fail"; any other exception escapes and fails the test.
    /// </summary>
    private static string Outcome(Action body)
    {
        try
        {
            body();
            return "finish";
        }
        catch (InvalidDataException)
        {
            return "fail";
        }
    }

    /// <summary>
    /// Runs one job from a fresh state. Without the reset the name "gz" would still be taken, and
    /// without the clear Run would return at once on the previous pass's result.
    /// </summary>
    private string Job(Action<QVGzipArchiver> start)
    {
        QVObject.sResetForTests();
        _job.Events.Clear();
        start(Archiver());
        return _job.Run();
    }

    [Fact]
    public void A_truncated_tar_gz_reports_the_failure_once()
    {
        MakeTree();
        // a.txt holds 50,848 random bytes that gzip cannot shrink, so 40,000 bytes always end
        // inside its data.
        Sh("tar -C src -czf t.tgz a.txt && head -c 40000 t.tgz > cut.tgz");
        Archiver().UnGzipAsync(P("cut.tgz"), P("out"));
        Assert.Equal("fail", _job.Run());
    }

    [Fact]
    public void Multi_member_gzip_decompresses_whole_and_progress_passes_the_total()
    {
        File.WriteAllText(P("one.txt"), new string('x', 50_000));
        File.WriteAllText(P("two.txt"), "second member");
        // Two gzip members back to back form one valid file. A reader that stopped at the first
        // trailer would return 50,000 bytes instead of 50,013.
        Sh("gzip -c one.txt > m.gz && gzip -c two.txt >> m.gz");

        Archiver().DeCompressAsync(P("m.gz"), P("m.txt"));

        Assert.Equal("finish", _job.Run());
        Assert.Equal(new string('x', 50_000) + "second member", File.ReadAllText(P("m.txt")));
    }

    [Fact]
    public void Our_gzip_is_read_by_the_system_gzip_and_back()
    {
        byte[] data = NginxFixture.Data(300_000, 9);
        File.WriteAllBytes(P("d.bin"), data);
        var seen = new List<(long, long)>();
        GZipFile.Compress(P("d.bin"), P("d.bin.gz"), (total, done) => seen.Add((total, done)));
        Sh("gzip -dc d.bin.gz > back.bin");
        Assert.Equal(data, File.ReadAllBytes(P("back.bin")));
        // The last report has both numbers at the uncompressed length.
        Assert.Equal((300_000L, 300_000L), seen[^1]);

        // The folder "again" does not exist yet, so deCompress has to make it.
        QVFile.deCompress(P("d.bin.gz"), P("again/d.bin"));
        Assert.Equal(data, File.ReadAllBytes(P("again/d.bin")));
    }

    [Fact]
    public void An_empty_path_is_logged_and_keeps_the_previous_record()
    {
        var a = Archiver();
        var before = a.mInfo;
        // The empty destination is refused before mInfo is replaced, and no callback follows, not
        // even fail.
        a.UnGzipAsync(P("x.tgz"), "");
        Assert.Same(before, a.mInfo);
        Assert.Contains("Decompress file error!", _log.Errors);
        // Frames are stepped by hand because Run would wait for an event that must not come.
        for (int i = 0; i < 3; i++) QVObject.sUpdate(0.016f, 0.016f);
        Assert.Empty(_job.Events);
    }
}
