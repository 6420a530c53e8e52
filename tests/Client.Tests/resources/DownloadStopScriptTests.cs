/*
 * Starts a large download from Lua, interrupts it after the first progress report, and then runs a
 * small one on the same object and target path. Completion codes collect in the Lua table got,
 * where 0 stands for the stopped transfer and 1 for the finished one. The script host is built per
 * test case and must be packaged before it starts, as Main.lua defines got and note.
 */
using Client.Tests.script;
using QVFramework;

namespace Client.Tests.resources;

/// <summary>A script stopping a running download: the stopped one reports its failure once, and the object downloads again.</summary>
[Collection("nginx")]
[Trait("Category", "Server")]
public sealed class DownloadStopScriptTests : IDisposable
{
    private const string Main = ScriptHostFixture.Beats + """
        got = {}
        function note(...) got[#got + 1] = table.concat({...}, ',') end
        function Main() end
        """;

    private readonly NginxFixture _nginx;
    private readonly ScriptHostFixture _f = new();

    public DownloadStopScriptTests(NginxFixture nginx)
    {
        _nginx = nginx;
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = Main });
        _f.Start();
    }

    public void Dispose() => _f.Dispose();


    [Theory]
    [InlineData("dl:clear()", "")]
    [InlineData("again = dl:downloadFile(url, target, true)", "false")]
    public void The_stopped_download_fails_once_and_the_next_one_completes(string stop, string stopAnswer)
    {
        _nginx.Serve("slow/stop.bin", 2_000_000);
        byte[] small = _nginx.Serve("stop-small.bin", 30_000, seed: 9);
        string target = Path.Combine(_f.Data, "dl", "stop.bin");
        QVLua.DoString($$"""
            local D = QVFramework.QVDownload
            url, target = '{{_nginx.Url("slow/stop.bin")}}', '{{target}}'
            dl = D.New()
            dl:register('stoppable')
            dl.mDownloadDelegate = D.DownloadProcessCall(function(total, cur) progressed = true end)
            dl.mCompleteDelegate = D.CompletedCall(function(code, err) note('done', code) end)
            dl:downloadFile(url, target, true)
            """, "test");
        // Waiting for progress makes sure the stop hits a transfer under way and not one that has
        // yet to begin.
        _f.StepUntil("progressed == true");

        QVLua.DoString(stop, "test");
        _f.StepUntil("#got > 0");
        // Five more frames give a second failure report time to appear, which the exact comparison
        // would catch.
        _f.Step(5);
        Assert.Equal("done,0", _f.Eval<string>("table.concat(got, ';')"));
        // The clear case never sets again, so nil is mapped to an empty string; the other case
        // gives false.
        Assert.Equal(stopAnswer, _f.Eval<string>("again == nil and '' or tostring(again)"));
        Assert.False(File.Exists(target));

        Assert.True(_f.Eval<bool>($"dl:downloadFile('{_nginx.Url("stop-small.bin")}', target, false)"));
        _f.StepUntil("#got > 1");
        _f.Step(3);
        Assert.Equal("done,0;done,1", _f.Eval<string>("table.concat(got, ';')"));
        // Comparing the bytes shows that none of the stopped transfer's data got into the new
        // file.
        Assert.Equal(small, File.ReadAllBytes(target));
    }
}
