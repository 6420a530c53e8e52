/*
 * Extracts a tgz and a zip into a folder that already holds links, and checks that no entry is
 * written outside it. The constructor starts a client with a small script; the test builds the
 * archive with the system's tools, plants the links, starts the extraction from Lua and steps
 * frames until the script notes the end. The file system and the log then show what happened.
 */
using Client.Tests.script;
using QVFramework;

namespace Client.Tests.resources;

/// <summary>
/// Links planted in the destination before a script's extraction: a folder link and a file link leading
/// out of it, and a dangling folder link. Nothing is written through them.
/// </summary>
[Trait("Category", "Tool")]
public sealed class ArchiveLinkTests : IDisposable
{
    /// <summary>
    /// The zip run reports its end through OnCSharpMessage, the tgz run through its own finish
    /// callback; both write "finish", so one wait serves both.
    /// </summary>
    private const string Main = ScriptHostFixture.Beats + """
        got = {}
        function note(s) got[#got + 1] = s end
        function OnCSharpMessage(sender, event) if event == 'EVENT_FILE_UNPRESS_OVER' then note('finish') end end
        function Main() end
        """;

    private readonly ScriptHostFixture _f = new();

    public ArchiveLinkTests()
    {
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = Main });
        _f.Start();
    }

    public void Dispose() => _f.Dispose();

    private string P(string relative) => Path.Combine(_f.Data, relative);

    [Theory]
    [InlineData("tgz", "tar -C src -czf a pre/evil.txt x.txt dang/e.txt ok.txt",
        "a = QVFramework.QVGzipArchiver.New() a:register('tgz') a.mFinishCallback = QVFramework.QVGzipArchiver.FinishCallback(function() note('finish') end) a:UnGzipAsync(IN, OUT)")]
    [InlineData("zip", "cd src && zip -q ../a pre/evil.txt x.txt dang/e.txt ok.txt && mv ../a.zip ../a",
        "Engine.GameObject.New('u'):AddComponent(typeof(UnzipManager)):StartUnzip(IN, OUT)")]
    public void Links_in_the_destination_are_not_followed_out_of_it(string kind, string make, string start)
    {
        Directory.CreateDirectory(P("src/pre"));
        Directory.CreateDirectory(P("src/dang"));
        File.WriteAllText(P("src/pre/evil.txt"), "evil");
        File.WriteAllText(P("src/dang/e.txt"), "dangling");
        File.WriteAllText(P("src/x.txt"), "entry");
        File.WriteAllText(P("src/ok.txt"), "ok");
        // Both commands leave an archive named plain "a". The zip tool adds its suffix by itself,
        // hence the rename.
        PeerProcess.Shell(_f.Data, make);
        Directory.CreateDirectory(P("outside"));
        File.WriteAllText(P("outside/x.txt"), "keep");
        Directory.CreateDirectory(P("out"));
        // Each link meets an entry of the archive: "pre" leads to an existing folder, "x.txt" to
        // an existing file and "dang" to a folder that doesn't exist.
        File.CreateSymbolicLink(P("out/pre"), P("outside"));
        File.CreateSymbolicLink(P("out/x.txt"), P("outside/x.txt"));
        File.CreateSymbolicLink(P("out/dang"), P("nowhere/dir"));

        QVLua.DoString($"local IN, OUT = '{P("a")}', '{P("out")}' " + start, kind);
        // Extraction goes on after the call returns, so frames are stepped until its end is noted.
        _f.StepUntil("#got > 0");

        Assert.Equal("finish", _f.Eval<string>("got[1]"));
        Assert.Equal("ok", File.ReadAllText(P("out/ok.txt")));
        // An evil.txt written through "pre" would show up in this list.
        Assert.Equal(new[] { "x.txt" }, Directory.GetFiles(P("outside")).Select(Path.GetFileName));
        Assert.Equal("keep", File.ReadAllText(P("outside/x.txt")));
        Assert.Null(new FileInfo(P("out/x.txt")).LinkTarget); // the link was replaced, not written through
        Assert.Equal("entry", File.ReadAllText(P("out/x.txt")));
        // Creating folders through the dangling link would have made this one.
        Assert.False(Directory.Exists(P("nowhere")));
        // One for each entry below a linked folder, pre/evil.txt and dang/e.txt.
        Assert.Equal(2, _f.Log.Warnings.Count(w => w.Contains("outside the destination")));
    }
}
