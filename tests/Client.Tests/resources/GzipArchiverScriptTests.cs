using Client.Tests.script;
using QVFramework;

namespace Client.Tests.resources;

/// <summary>A tar.gz extraction started from a script: its callbacks, made from script functions, run on the main thread.</summary>
[Trait("Category", "Tool")]
public sealed class GzipArchiverScriptTests : IDisposable
{
    private const string Main = ScriptHostFixture.Beats + """
        got = {}
        function note(s) got[#got + 1] = s end
        function Main() end
        """;

    private readonly ScriptHostFixture _f = new();

    public GzipArchiverScriptTests()
    {
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = Main });
        _f.Start();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A tar.gz whole, cut, or with one byte of its first entry's stored data flipped (only the gzip
    /// trailer's CRC-32 tells); a gzip of 300,000 zero bytes cut to 300 bytes, whose last eight are zero.
    /// </summary>
    [Theory]
    [InlineData("tgz", "whole", "finish")]
    [InlineData("tgz", "cut", "fail")]
    [InlineData("tgz", "flip", "fail")]
    [InlineData("gz", "whole", "finish")]
    [InlineData("gz", "cut", "fail")]
    public void Script_callbacks_report_the_finish_or_one_failure(string kind, string damage, string expected)
    {
        string src = Path.Combine(_f.Data, "src");
        Directory.CreateDirectory(src);
        byte[] data = kind == "tgz" ? NginxFixture.Data(100_000, 6) : new byte[300_000];
        File.WriteAllBytes(Path.Combine(src, "a.bin"), data);
        File.WriteAllText(Path.Combine(src, "b.txt"), "second entry");
        PeerProcess.Shell(_f.Data, kind == "tgz" ? "tar -C src -czf whole a.bin b.txt" : "gzip -c src/a.bin > whole");
        byte[] archive = File.ReadAllBytes(Path.Combine(_f.Data, "whole"));
        if (damage == "cut") archive = archive[..(kind == "tgz" ? 20000 : 300)];
        if (damage == "flip") archive[2000] ^= 0xFF; // inside the first random block, which gzip stores as it is
        string input = Path.Combine(_f.Data, "in"), outDir = Path.Combine(_f.Data, "out");
        File.WriteAllBytes(input, archive);
        string start = kind == "tgz"
            ? $"a = G.New() a:register('tgz') a:UnGzipAsync('{input}', '{outDir}')"
            : $"a = QVFramework.QVFile.deCompressAsync('{input}', '{outDir}/a.bin', progress, finish)";
        QVLua.DoString($$"""
            G = QVFramework.QVGzipArchiver
            progress = G.ProgressCallback(function(cur, total) end)
            finish = G.FinishCallback(function() note('finish') end)
            {{start}}
            a.mProgressCallback = progress
            a.mFinishCallback = finish
            a.mFailCallback = G.FinishCallback(function() note('fail') end)
            """, "test");

        _f.StepUntil("#got > 0");
        _f.Step(3);

        Assert.Equal(expected, _f.Eval<string>("table.concat(got, ';')"));
        if (expected == "finish")
            Assert.Equal(data, File.ReadAllBytes(Path.Combine(outDir, "a.bin")));
        else
            Assert.Empty(Directory.Exists(outDir) ? Directory.GetFiles(outDir, "*", SearchOption.AllDirectories) : []);
    }
}
