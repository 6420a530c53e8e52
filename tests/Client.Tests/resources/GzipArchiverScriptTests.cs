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

    [Theory]
    [InlineData("cp t.tgz in.tgz", "finish")]
    [InlineData("head -c 20000 t.tgz > in.tgz", "fail")]
    public void Script_callbacks_report_the_finish_or_one_failure(string make, string expected)
    {
        string src = Path.Combine(_f.Data, "src");
        Directory.CreateDirectory(src);
        File.WriteAllBytes(Path.Combine(src, "a.bin"), NginxFixture.Data(100_000, 6));
        PeerProcess.Shell(_f.Data, "tar -C src -czf t.tgz a.bin && " + make);
        string outDir = Path.Combine(_f.Data, "out");
        QVLua.DoString($$"""
            local G = QVFramework.QVGzipArchiver
            local a = G.New()
            a:register('tgz')
            a.mProgressCallback = G.ProgressCallback(function(cur, total) if cur > total then note('progress past the total') end end)
            a.mFinishCallback = G.FinishCallback(function() note('finish') end)
            a.mFailCallback = G.FinishCallback(function() note('fail') end)
            a:UnGzipAsync('{{Path.Combine(_f.Data, "in.tgz")}}', '{{outDir}}')
            """, "test");

        _f.StepUntil("#got > 0");
        _f.Step(3);

        Assert.Equal(expected, _f.Eval<string>("table.concat(got, ';')"));
        if (expected == "finish")
            Assert.Equal(File.ReadAllBytes(Path.Combine(src, "a.bin")), File.ReadAllBytes(Path.Combine(outDir, "a.bin")));
    }
}
