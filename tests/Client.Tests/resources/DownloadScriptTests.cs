/*
 * Runs Lua snippets in a started script host, lets them call the download, file and gzip classes,
 * and checks what comes back. Callbacks add entries to the Lua table got through note; the test
 * drives updates until the awaited entry is there and then compares the joined text. The nginx
 * fixture supplies the served bytes and their addresses, while each test gets a script host of its
 * own.
 */
using Client.Tests.script;
using QVFramework;

namespace Client.Tests.resources;

/// <summary>What the scripts see of downloads, files and archives, on a real script state against nginx.</summary>
[Collection("nginx")]
[Trait("Category", "Server")]
public sealed class DownloadScriptTests : IDisposable
{
    /// <summary>
    /// One call of note makes one entry with its arguments joined by commas. Lua's table.concat
    /// rejects booleans and nil, which is why the snippets wrap such values in tostring.
    /// </summary>
    private const string Main = ScriptHostFixture.Beats + """
        got = {}
        function note(...) got[#got + 1] = table.concat({...}, ',') end
        function Main() end
        """;

    private readonly NginxFixture _nginx;
    private readonly ScriptHostFixture _f = new();

    public DownloadScriptTests(NginxFixture nginx)
    {
        _nginx = nginx;
        // The package has to be written before Start, since the snippets rely on got and note from
        // Main.lua.
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = Main });
        _f.Start();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Entries are joined by semicolons, so two notes read like size,50000;done,1, with an empty
    /// last argument leaving a trailing comma.
    /// </summary>
    private string Got() => _f.Eval<string>("table.concat(got, ';')");


    [Fact]
    public void A_script_download_reports_progress_every_frame_then_one_completion()
    {
        byte[] data = _nginx.Serve("slow/s.bin", 300_000);
        string target = Path.Combine(_f.Data, "dl", "s.bin");
        // Lua functions are wrapped in the matching delegate type before they are assigned. The
        // variable dl is global, so the checks after this snippet can still reach it.
        QVLua.DoString($$"""
            local D = QVFramework.QVDownload
            dl = D.New()
            dl:register('patch')
            dl.mDownloadDelegate = D.DownloadProcessCall(function(total, cur) note('p', total, cur) end)
            dl.mCompleteDelegate = D.CompletedCall(function(code, err) note('done', code, err) end)
            started = dl:downloadFile('{{_nginx.Url("slow/s.bin")}}', '{{target}}', '{{NginxFixture.Md5(data)}}', true)
            """, "test");
        Assert.True(_f.Eval<bool>("started"));
        // The table is empty at first, so the last entry is tested for nil before its first four
        // characters are read.
        _f.StepUntil("got[#got] ~= nil and got[#got]:sub(1, 4) == 'done'");
        // The extra frames would bring out a second completion or late progress, either of which
        // breaks the checks below.
        _f.Step(3);

        string[] got = Got().Split(';');
        Assert.Equal("done,1,下载成功!!", got[^1]);
        Assert.Single(got, g => g.StartsWith("done", StringComparison.Ordinal));
        var progress = got[..^1].Select(g => g.Split(',')).ToList();
        Assert.True(progress.Count > 3);
        Assert.All(progress, p => Assert.Equal(("p", "300000"), (p[0], p[1])));
        var positions = progress.Select(p => int.Parse(p[2])).ToList();
        // Comparing the positions with their sorted copy shows that progress never goes back;
        // equal neighbours are allowed, as a frame may bring no new bytes.
        Assert.Equal(positions.Order(), positions);
        Assert.Equal(data, File.ReadAllBytes(target));
        Assert.False(_f.Eval<bool>("dl.pause"));
    }

    [Fact]
    public void The_polled_downloader_from_a_script()
    {
        byte[] data = _nginx.Serve("f.bin", 50_000);
        string target = Path.Combine(_f.Data, "f.bin");
        // The size reported by the server is handed on to downFile, so a wrong answer would show
        // both in the note and in the download.
        QVLua.DoString($$"""
            local T = HX_FileDownThread
            t = T.Instance()
            t.mCompleteDelegate = T.CompletedCall(function(code, err) note('done', code, err) end)
            local size = t:getFileSize('{{_nginx.Url("f.bin")}}')
            note('size', size)
            t:downFile('{{_nginx.Url("f.bin")}}', '{{target}}', size, 1)
            """, "test");
        var until = DateTime.UtcNow + PeerProcess.Bound;
        while (!Got().Contains("done"))
        {
            Assert.True(DateTime.UtcNow < until);
            // This downloader moves on through checkUpdate, so the loop calls it directly instead
            // of stepping frames.
            QVLua.DoString("t:checkUpdate(0)", "test");
            Thread.Sleep(2);
        }
        Assert.Equal("size,50000;done,1,", Got());
        Assert.Equal(data, File.ReadAllBytes(target));
        Assert.True(_f.Eval<bool>("HX_FileDownThread.mInstance == t"));
    }

    [Fact]
    public void Files_folders_and_gzip_from_a_script()
    {
        // Forward slashes keep the path valid inside a Lua string, where a backslash starts an
        // escape, and let it match the path that getDirectories returns.
        string dir = Path.Combine(_f.Data, "work").Replace('\\', '/');
        File.WriteAllText(Path.Combine(_f.Data, "plain.txt"), new string('z', 20_000));
        // The unpacked copy goes to the work folder, not over the kept plain.txt, so reading it
        // later proves the unpacking.
        PeerProcess.Shell(_f.Data, "gzip -k plain.txt");
        // The move goes into a folder that does not exist yet. The result of getDirectories is
        // indexed from 0, so with one match found[1] is nil. Deleting a missing file passes
        // quietly, while reading one raises an error that pcall catches.
        QVLua.DoString($$"""
            local F, D = QVFramework.QVFile, QVFramework.QVDirectory
            D.create('{{dir}}/a/b.txt', false)
            note('dir', tostring(D.exists('{{dir}}/a')))
            F.writeAllText('{{dir}}/a/b.txt', '文本')
            F.move('{{dir}}/a/b.txt', '{{dir}}/c/d.txt')
            note('moved', F.readAllText('{{dir}}/c/d.txt'), tostring(F.exists('{{dir}}/a/b.txt')))
            local found = D.getDirectories('{{dir}}', 'c')
            note('found', #found, tostring(found[0] == '{{dir}}/c'), tostring(found[1]))
            F.delete('{{dir}}/none')
            local ok, err = pcall(F.readAllBytes, '{{dir}}/none')
            note('missing', tostring(ok))
            local G = QVFramework.QVGzipArchiver
            local a = F.deCompressAsync('{{_f.Data}}/plain.txt.gz', '{{dir}}/plain.txt',
              G.ProgressCallback(function(cur, total) seen = true end), G.FinishCallback(function() note('unzipped') end))
            same = a == F.deCompressAsync('{{_f.Data}}/plain.txt.gz', '{{dir}}/plain.txt', nil, G.FinishCallback(function() note('unzipped') end))
            """, "test");
        _f.StepUntil("got[#got] == 'unzipped'");
        _f.Step(3);
        // Two calls with the same source and target share one job, so unzipped is noted once
        // although both passed a finish callback.
        Assert.Equal("dir,true;moved,文本,false;found,1,true,nil;missing,false;unzipped", Got());
        Assert.True(_f.Eval<bool>("same"));
        Assert.Equal(new string('z', 20_000), File.ReadAllText(Path.Combine(dir, "plain.txt")));
        // The folder still holds files at this point, so the delete has to remove its contents as
        // well.
        QVLua.DoString($"QVFramework.QVDirectory.delete('{dir}')", "test");
        Assert.False(Directory.Exists(dir));
    }

    // A script stopping a running download: the stopped one reports its failure once, and the object downloads again.
    [Theory]
    [InlineData("dl:clear()", "")]
    [InlineData("again = dl:downloadFile(url, target, true)", "false")]
    public void The_stopped_download_fails_once_and_the_next_one_completes(string stop, string stopAnswer)
    {
        // The file is large so that the transfer is still running when the stop arrives.
        _nginx.Serve("slow/stop.bin", 2_000_000);
        byte[] small = _nginx.Serve("stop-small.bin", 30_000, seed: 9);
        string target = Path.Combine(_f.Data, "dl", "stop.bin");
        // The names url, target and dl are global because later snippets use them; the local D
        // ends with this one.
        QVLua.DoString($$"""
            local D = QVFramework.QVDownload
            url, target = '{{_nginx.Url("slow/stop.bin")}}', '{{target}}'
            dl = D.New()
            dl:register('stoppable')
            dl.mDownloadDelegate = D.DownloadProcessCall(function(total, cur) progressed = true end)
            dl.mCompleteDelegate = D.CompletedCall(function(code, err) note('done', code) end)
            dl:downloadFile(url, target, true)
            """, "test");
        _f.StepUntil("progressed == true");

        // Either clear is called, or a second downloadFile is, which stops the running transfer
        // and is itself refused with false.
        QVLua.DoString(stop, "test");
        _f.StepUntil("#got > 0");
        _f.Step(5);
        Assert.Equal("done,0", _f.Eval<string>("table.concat(got, ';')"));
        Assert.Equal(stopAnswer, _f.Eval<string>("again == nil and '' or tostring(again)"));
        // A stopped transfer must not leave a partial file under the target name.
        Assert.False(File.Exists(target));

        // The same object, callbacks and target path are used again, so anything left over from
        // the stopped transfer would show here.
        Assert.True(_f.Eval<bool>($"dl:downloadFile('{_nginx.Url("stop-small.bin")}', target, false)"));
        _f.StepUntil("#got > 1");
        _f.Step(3);
        Assert.Equal("done,0;done,1", _f.Eval<string>("table.concat(got, ';')"));
        Assert.Equal(small, File.ReadAllBytes(target));
    }
}
