/*
 * Tests two ways of unpacking zip files that the zip command makes from a small tree in a
 * temporary folder. UnzipManager is started from Lua in a script host: Main.lua records its
 * DownFile messages in got, and the tests step frames and compare that record and the files on
 * disk. QVZipFileArchiver is opened with init, given a target with asyncCopyTo, and then run
 * through _job, whose Run returns how the job ended. Rename and Damage edit the finished archives
 * byte by byte to get entries the tool would not produce.
 */
using System.Text;
using Client.Tests.core;
using Client.Tests.script;
using QVFramework;

namespace Client.Tests.resources;

/// <summary>Zip files made by the system's zip: the scripts' frame-by-frame extraction and the worker-job archiver.</summary>
[Trait("Category", "Tool")]
public sealed class ZipTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zip").FullName;

    public void Dispose()
    {
        QVObject.sResetForTests();
        Directory.Delete(_dir, true);
    }

    private string P(string relative) => Path.Combine(_dir, relative);

    private void Sh(string command) => PeerProcess.Shell(_dir, command);

    /// <summary>Renames entries in place (same length, local and central headers alike), for names zip will not write.</summary>
    private void Rename(string zip, string from, string to)
    {
        // A name of another length would shift the data behind it and break the offsets and
        // lengths recorded in the archive.
        Assert.Equal(from.Length, to.Length);
        byte[] bytes = File.ReadAllBytes(P(zip));
        byte[] f = Encoding.ASCII.GetBytes(from), t = Encoding.ASCII.GetBytes(to);
        int count = 0;
        for (int i = 0; i + f.Length <= bytes.Length; i++)
            if (bytes.AsSpan(i, f.Length).SequenceEqual(f)) { t.CopyTo(bytes, i); count++; }
        // A name stands once in its local header and once in the central directory. Any other
        // count means the bytes were missing or also matched something else.
        Assert.Equal(2, count);
        File.WriteAllBytes(P(zip), bytes);
    }

    /// <summary>
    /// Builds the source tree. one.txt and two.txt hold three bytes each, which the size checks
    /// rely on. The odd names in the root are placeholders, each as long as the name Rename later
    /// puts in its place.
    /// </summary>
    private void MakeTree()
    {
        Directory.CreateDirectory(P("src/d/e"));
        File.WriteAllBytes(P("src/big.bin"), NginxFixture.Data(150_000, 1));
        File.WriteAllText(P("src/d/one.txt"), "one");
        File.WriteAllText(P("src/d/e/two.txt"), "two");
        File.WriteAllText(P("src/xx_up.txt"), "up");
        File.WriteAllText(P("src/yy_rooted.txt"), "rooted");
        File.WriteAllText(P("src/zzzzzsib.txt"), "sibling");
        // A symbolic link pointing out of the tree, for entries that must not be extracted.
        Sh("ln -s /etc/hostname src/link");
    }

    /// <summary>
    /// Keeps messages whose sender is DownFile as event:a:b, in order of arrival; a missing
    /// argument reads nil.
    /// </summary>
    private const string Main = ScriptHostFixture.Beats + """
        got = {}
        function OnCSharpMessage(sender, event, a, b)
          if sender == 'DownFile' then got[#got + 1] = event .. ':' .. tostring(a) .. ':' .. tostring(b) end
        end
        function Main() end
        """;

    [Fact]
    public void Script_extraction_announces_every_entry_writes_one_file_per_frame_and_deletes_the_zip()
    {
        MakeTree();
        // With -0 the data are stored uncompressed and with -y the link is stored as a link. Nine
        // names are given, folders included, which is the 9 in the messages.
        Sh("cd src && zip -q -0 -y ../t.zip d/ d/one.txt d/e/ d/e/two.txt big.bin link xx_up.txt yy_rooted.txt zzzzzsib.txt");
        Rename("t.zip", "xx_up.txt", "../up.txt");
        Rename("t.zip", "yy_rooted.txt", "/rooted_x.txt");
        // This path leads to out2 beside out. The full path begins with the same characters as the
        // target folder, so a plain prefix comparison would let it through.
        Rename("t.zip", "zzzzzsib.txt", "../out2/s.tx");
        using var f = new ScriptHostFixture();
        f.Package(new Dictionary<string, string> { ["Main.lua"] = Main });
        f.Start();
        string zip = P("t.zip"), outDir = P("out");

        QVLua.DoString($$"""
            local go = Engine.GameObject.New('unzip')
            unzip = go:AddComponent(typeof(UnzipManager))
            unzip:StartUnzip('{{zip}}', '{{outDir}}')
            """, "test");
        // Stops at the closing message; the bound of 20 frames leaves room for the nine entries
        // and keeps a failure from looping forever.
        for (int i = 0; i < 20 && !f.Eval<bool>("got[#got] ~= nil and got[#got]:find('OVER') ~= nil"); i++) f.Step();

        string got = f.Eval<string>("table.concat(got, ';')");
        // Folders, the link and the three names that lead outside are counted and announced like
        // the rest, though no file comes of the last four.
        Assert.Equal("EVENT_FILE_UNPRESS:1:9;EVENT_FILE_UNPRESS:2:9;EVENT_FILE_UNPRESS:3:9;EVENT_FILE_UNPRESS:4:9;"
            + "EVENT_FILE_UNPRESS:5:9;EVENT_FILE_UNPRESS:6:9;EVENT_FILE_UNPRESS:7:9;EVENT_FILE_UNPRESS:8:9;EVENT_FILE_UNPRESS:9:9;"
            + "EVENT_FILE_UNPRESS_OVER::nil", got);
        Assert.Equal("one", File.ReadAllText(P("out/d/one.txt")));
        Assert.Equal("two", File.ReadAllText(P("out/d/e/two.txt")));
        Assert.Equal(File.ReadAllBytes(P("src/big.bin")), File.ReadAllBytes(P("out/big.bin")));
        Assert.False(File.Exists(P("out/link")));
        // These are the places the three renamed entries would reach if their names were followed.
        Assert.False(File.Exists(P("up.txt")) || File.Exists("/rooted_x.txt") || Directory.Exists(P("out2")));
        Assert.False(File.Exists(zip));
        // Yields 'unzip' when the path still ends in t.zip, otherwise the path itself, so that a
        // failure shows the actual value.
        Assert.Equal("unzip", f.Eval<string>("unzip.zipFilePath:sub(-5, -1) == 't.zip' and 'unzip' or unzip.zipFilePath"));
    }

    [Fact]
    public void Script_extraction_of_a_broken_zip_posts_the_failure_and_keeps_the_zip()
    {
        File.WriteAllText(P("bad.zip"), "this is no zip");
        using var f = new ScriptHostFixture();
        f.Package(new Dictionary<string, string> { ["Main.lua"] = Main });
        f.Start();
        QVLua.DoString($$"""Engine.GameObject.New('u'):AddComponent(typeof(UnzipManager)):StartUnzip('{{P("bad.zip")}}', '{{P("out")}}')""", "test");
        f.Step(3);
        Assert.StartsWith("EVENT_FILE_UNPRESS_FAIL:", f.Eval<string>("got[1]"));
        Assert.True(File.Exists(P("bad.zip")));
    }

    /// <summary>Flips one byte of big.bin's data inside the zip: found by its bytes when stored, else amid the data (it fills most of the file).</summary>
    private void Damage(string zip)
    {
        byte[] bytes = File.ReadAllBytes(P(zip));
        // Looks for 32 bytes from offset 1000 of big.bin. If found, the byte at offset 1010 of its
        // data is flipped; if the data are compressed the search gives -1 and the middle of the
        // archive is hit instead.
        int at = bytes.AsSpan().IndexOf(File.ReadAllBytes(P("src/big.bin"))[1000..1032]);
        bytes[at > 0 ? at + 10 : bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(P(zip), bytes);
    }

    [Theory]
    [InlineData("-0")]
    [InlineData("-9")]
    public void Script_extraction_of_a_damaged_entry_fails_keeps_the_zip_and_writes_no_part_of_the_entry(string level)
    {
        MakeTree();
        Sh($"cd src && zip -q {level} ../t.zip d/one.txt big.bin d/e/two.txt");
        Damage("t.zip");
        Directory.CreateDirectory(P("out"));
        // An older file stands where the damaged entry belongs, to show that a failed extraction
        // leaves it as it was.
        File.WriteAllText(P("out/big.bin"), "earlier");
        using var f = new ScriptHostFixture();
        f.Package(new Dictionary<string, string> { ["Main.lua"] = Main });
        f.Start();

        QVLua.DoString($$"""Engine.GameObject.New('u'):AddComponent(typeof(UnzipManager)):StartUnzip('{{P("t.zip")}}', '{{P("out")}}')""", "test");
        f.Step(5);

        string got = f.Eval<string>("table.concat(got, ';')");
        // The damaged second entry is announced before its failure is found, and the third is
        // never reached.
        Assert.StartsWith("EVENT_FILE_UNPRESS:1:3;EVENT_FILE_UNPRESS:2:3;EVENT_FILE_UNPRESS_FAIL:", got);
        Assert.Equal("one", File.ReadAllText(P("out/d/one.txt")));
        Assert.Equal("earlier", File.ReadAllText(P("out/big.bin")));
        Assert.False(File.Exists(P("out/d/e/two.txt")));
        // Listing the whole folder also rules out a temporary file left behind.
        Assert.Equal(new[] { "big.bin", "d" }, Directory.GetFileSystemEntries(P("out")).Select(Path.GetFileName).Order());
        Assert.True(File.Exists(P("t.zip")));
    }

    [Fact]
    public void Archiver_fails_on_a_damaged_entry_and_leaves_no_file_of_it()
    {
        MakeTree();
        Sh("cd src && zip -q -0 ../t.zip big.bin d/one.txt");
        Damage("t.zip");
        var a = Archiver();
        a.init(P("t.zip"), "", "");
        a.asyncCopyTo(P("copy"));
        Assert.Equal("fail", _job.Run());
        // Covers d/one.txt as well, the sound entry after the damaged one. GetFiles throws on a
        // missing folder, so the target folder itself must exist.
        Assert.Empty(Directory.GetFiles(P("copy"), "*", SearchOption.AllDirectories));
    }

    private readonly JobEvents _job = new();

    /// <summary>
    /// Makes an archiver whose callbacks write to _job, and registers it. Registration is static,
    /// so it is reset first to have the name "zip" free.
    /// </summary>
    private QVZipFileArchiver Archiver()
    {
        var a = new QVZipFileArchiver
        {
            mProgressCallback = p => _job.Add("progress"),
            mFinishCallback = () => _job.Add("finish"),
            mFailCallback = () => _job.Add("fail"),
        };
        QVObject.sResetForTests();
        Assert.True(QVObject.sRegister("zip", a));
        return a;
    }

    /// <summary>
    /// The password matters to the copy and not to the listing: with a wrong one init still finds
    /// the entries and their sizes, and the failure comes when the job runs.
    /// </summary>
    [Theory]
    [InlineData("secret", "secret", "finish")]
    [InlineData("secret", "wrong", "fail")]
    [InlineData("secret", "", "fail")]
    [InlineData("", "", "finish")]
    public void Archiver_copies_a_folder_of_the_zip_with_its_password(string password, string given, string result)
    {
        MakeTree();
        Sh("cd src && zip -q -r -y " + (password.Length > 0 ? "-P " + password + " " : "") + "../p.zip d big.bin link");
        using var log = new LogCapture();
        var a = Archiver();
        a.init(P("p.zip"), given, "d/");

        // Keys are relative to the folder asked for, so d/e/two.txt becomes e/two.txt; big.bin and
        // the folder entries are left out.
        Assert.Equal(new[] { "e/two.txt", "one.txt" }, a.mZipEntrys!.Keys.Order());
        // Three bytes each for "one" and "two".
        Assert.Equal(6, a.totalFileSize);
        Assert.Equal(3, a.findFile("one.txt")!.size);
        a.asyncCopyTo(P("copy"));

        Assert.Equal(result, _job.Run());
        if (result == "finish")
        {
            Assert.Equal("one", File.ReadAllText(P("copy/one.txt")));
            Assert.Equal("two", File.ReadAllText(P("copy/e/two.txt")));
        }
        a.init(P("p.zip"), given, ""); // already open: nothing changes
        Assert.Equal(2, a.mZipEntrys.Count);
    }

    [Fact]
    public void Archiver_lists_everything_skips_links_and_logs_a_broken_archive()
    {
        MakeTree();
        Sh("cd src && zip -q -r -y ../all.zip d big.bin link");
        var a = Archiver();
        a.init(P("all.zip"), "", "");
        Assert.Equal(new[] { "big.bin", "d/e/two.txt", "d/one.txt" }, a.mZipEntrys!.Keys.Order());
        a.release();
        // Releasing drops the open archive. The next init needs this, since on an open one it
        // changes nothing.
        Assert.Null(a.mZipfile);

        using var log = new LogCapture();
        File.WriteAllText(P("bad.zip"), "no zip");
        // A file that is no zip must be logged, not thrown to the caller.
        a.init(P("bad.zip"), "", "");
        Assert.Contains(log.Errors, e => e.StartsWith("QVZipFile.init() error!", StringComparison.Ordinal));
    }
}
