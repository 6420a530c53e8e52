using Client.Tests.core;
using QVFramework;

namespace Client.Tests.resources;

/// <summary>Resumable downloads against a real nginx and a small loopback server.</summary>
[Collection("nginx")]
[Trait("Category", "Server")]
public sealed class QVDownloadTests : IDisposable
{
    private readonly NginxFixture _nginx;
    private readonly string _dir = Directory.CreateTempSubdirectory("qvdownload").FullName;
    private readonly LogCapture _log = new();

    public QVDownloadTests(NginxFixture nginx)
    {
        _nginx = nginx;
        QVObject.sResetForTests();
    }

    public void Dispose()
    {
        QVObject.sClear();
        QVObject.sResetForTests();
        QVConfig.isDebug = false;
        _log.Dispose();
        Directory.Delete(_dir, true);
    }

    private string Target(string name) => Path.Combine(_dir, "sub", name);

    [Theory]
    [InlineData("whole", 0, true, 1, "下载成功!!")]
    [InlineData("resumed from a correct prefix", 100_000, true, 1, "下载成功!!")]
    [InlineData("prefix thrown away without resume", 100_000, false, 1, "下载成功!!")]
    [InlineData("temporary already whole", 300_000, true, 1, "下载成功!!")]
    public void Download_ends_with_the_whole_file_in_place(string what, int prefix, bool resume, int code, string text)
    {
        byte[] data = _nginx.Serve("file.bin", 300_000);
        string target = Target("file.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (prefix > 0) File.WriteAllBytes(target + ".dfile", resume ? data[..prefix] : new byte[prefix]);
        var d = new DownloadDriver(new QVDownload());

        Assert.True(d.Download.downloadFile(_nginx.Url("file.bin"), target, NginxFixture.Md5(data), resume), what);

        Assert.Equal((code, text), d.Complete());
        Assert.Equal(data, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".dfile"));
        Assert.All(d.Progress, p => Assert.Equal(data.Length, p.Total));
    }

    [Fact]
    public void A_server_that_ignores_the_range_restarts_the_temporary_from_zero()
    {
        byte[] data = _nginx.Serve("norange/file.bin", 200_000);
        string target = Target("file.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target + ".dfile", data[..50_000]);
        var d = new DownloadDriver(new QVDownload());

        d.Download.downloadFile(_nginx.Url("norange/file.bin"), target, NginxFixture.Md5(data), true);

        Assert.Equal((1, "下载成功!!"), d.Complete());
        Assert.Equal(data, File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData("missing.bin", "", -1, "404")]
    [InlineData("file.bin", "0123456789abcdef0123456789abcdef", -2, "md5")]
    public void Failures_report_their_code_and_leave_nothing_in_place(string path, string md5, int code, string text)
    {
        _nginx.Serve("file.bin", 10_000);
        string target = Target("out.bin");
        var d = new DownloadDriver(new QVDownload());

        d.Download.downloadFile(_nginx.Url(path), target, md5, true);

        var (c, err) = d.Complete();
        Assert.Equal(code, c);
        Assert.Contains(text, err);
        Assert.False(File.Exists(target));
        if (code == -2) Assert.False(File.Exists(target + ".dfile"));
    }

    [Fact]
    public void A_temporary_longer_than_the_file_is_deleted_and_not_moved()
    {
        byte[] data = _nginx.Serve("file.bin", 10_000);
        string target = Target("file.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target + ".dfile", data.Concat(new byte[100]).ToArray());
        var d = new DownloadDriver(new QVDownload());

        d.Download.downloadFile(_nginx.Url("file.bin"), target, true);

        Assert.Equal((0, "文件校验失败! 重新下载!"), d.Complete());
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + ".dfile"));
    }

    [Theory]
    [InlineData("nolength", "", 0, "文件校验失败! 重新下载!")]
    [InlineData("nolength", "0123456789abcdef0123456789abcdef", -2, "md5")]
    [InlineData("short", "", 0, "")]
    [InlineData("reset", "", 0, "")]
    public void Answers_without_length_cut_short_or_reset_are_failures(string path, string md5, int code, string text)
    {
        using var raw = new RawHttpServer();
        string target = Target("raw.bin");
        var d = new DownloadDriver(new QVDownload());

        d.Download.downloadFile(raw.Url(path), target, md5, true);

        var (c, err) = d.Complete();
        Assert.Equal(code, c);
        Assert.Contains(text, err);
        Assert.NotEmpty(err);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void Stopping_a_transfer_that_waits_on_a_stalled_server_reports_at_once()
    {
        using var raw = new RawHttpServer();
        var d = new DownloadDriver(new QVDownload());
        d.Download.downloadFile(raw.Url("stall"), Target("stall.bin"), true);
        DownloadDriver.Until(() => d.Download.mCurrentFileStreamPosition == 1000);
        Assert.False(d.Download.downloadFile(raw.Url("stall"), Target("stall.bin"), true));
        var (code, err) = d.Complete(); // bounded well below the server's ten seconds
        Assert.Equal(0, code);
        Assert.NotEmpty(err);
    }

    [Fact]
    public void A_cancelled_transfer_reports_its_failure_and_the_next_attempt_resumes_to_the_whole_file()
    {
        byte[] data = _nginx.Serve("slow/big.bin", 2_000_000);
        string target = Target("big.bin");
        var d = new DownloadDriver(new QVDownload());
        string md5 = NginxFixture.Md5(data);

        d.Download.downloadFile(_nginx.Url("slow/big.bin"), target, md5, true);
        DownloadDriver.Until(() => File.Exists(target + ".dfile") && new FileInfo(target + ".dfile").Length > 100_000);
        Assert.False(d.Download.downloadFile(_nginx.Url("file.bin"), target, md5, true));
        var (code, err) = d.Complete();
        Assert.Equal(0, code);
        Assert.NotEmpty(err);
        long kept = new FileInfo(target + ".dfile").Length;
        Assert.InRange(kept, 100_000, data.Length - 1);
        Assert.Equal(data[..(int)kept], File.ReadAllBytes(target + ".dfile"));

        _nginx.Serve("big.bin", 2_000_000);
        d.Done.Clear();
        Assert.True(d.Download.downloadFile(_nginx.Url("big.bin"), target, md5, true));
        Assert.Equal((1, "下载成功!!"), d.Complete());
        Assert.Equal(data, File.ReadAllBytes(target));
    }

    [Fact]
    [Trait("Category", "Process")]
    public void A_download_whose_process_was_killed_resumes_to_the_whole_file()
    {
        byte[] data = _nginx.Serve("slow/killed.bin", 2_000_000, seed: 21);
        string target = Target("killed.bin");
        string md5 = NginxFixture.Md5(data);
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { typeof(QVDownloadTests).Assembly.Location, "download", _nginx.Url("slow/killed.bin"), target, md5 })
            psi.ArgumentList.Add(a);
        using (var child = System.Diagnostics.Process.Start(psi)!)
        {
            try
            {
                Assert.True(SpinWait.SpinUntil(() => File.Exists(target + ".dfile") && new FileInfo(target + ".dfile").Length > 200_000,
                    PeerProcess.Bound), "the child never got going");
            }
            finally
            {
                child.Kill(true);
                child.WaitForExit(5000);
            }
        }
        long kept = new FileInfo(target + ".dfile").Length;
        Assert.InRange(kept, 200_000, data.Length - 1);
        Assert.Equal(data[..(int)kept], File.ReadAllBytes(target + ".dfile"));

        _nginx.Serve("killed.bin", 2_000_000, seed: 21);
        var d = new DownloadDriver(new QVDownload());
        d.Download.downloadFile(_nginx.Url("killed.bin"), target, md5, true);
        Assert.Equal((1, "下载成功!!"), d.Complete());
        Assert.Equal(md5, QVUtility.GetMD5HashFromFile(target));
    }

    [Fact]
    public void A_stopped_worker_cannot_report_into_the_transfer_that_replaced_it()
    {
        byte[] data = _nginx.Serve("slow/big.bin", 2_000_000);
        byte[] small = _nginx.Serve("small.bin", 50_000, seed: 3);
        var d = new DownloadDriver(new QVDownload());

        d.Download.downloadFile(_nginx.Url("slow/big.bin"), Target("big.bin"), true);
        DownloadDriver.Until(() => d.Progress.Count > 0);
        Assert.False(d.Download.downloadFile(_nginx.Url("small.bin"), Target("small.bin"), true));
        // The stopped worker clears its flag before it posts its result: a transfer started in between must
        // not receive that result.
        SpinWait.SpinUntil(() => !d.Download.mIsDownloading, PeerProcess.Bound);
        Assert.True(d.Download.downloadFile(_nginx.Url("small.bin"), Target("small.bin"), NginxFixture.Md5(small), true));

        Assert.Equal((1, "下载成功!!"), d.Complete());
        Thread.Sleep(200);
        DownloadDriver.Frame();
        Assert.Single(d.Done);
        Assert.Equal(small, File.ReadAllBytes(Target("small.bin")));
    }

    [Fact]
    public void While_paused_nothing_is_reported_and_clearing_pause_delivers_the_completion()
    {
        byte[] data = _nginx.Serve("file.bin", 20_000);
        var d = new DownloadDriver(new QVDownload());
        d.Download.pause = true;
        d.Download.downloadFile(_nginx.Url("file.bin"), Target("file.bin"), true);

        for (int i = 0; i < 50; i++) DownloadDriver.Frame();
        Assert.Empty(d.Progress);
        Assert.Empty(d.Done);
        Assert.False(File.Exists(Target("file.bin"))); // held before its first write

        d.Download.pause = false;
        Assert.Equal((1, "下载成功!!"), d.Complete());
        Assert.Equal(data, File.ReadAllBytes(Target("file.bin")));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Https_accepts_the_trusted_authority_and_refuses_a_self_signed_certificate(bool trusted, int code)
    {
        byte[] data = _nginx.Serve("file.bin", 30_000);
        DownloadHttp.TrustRootForTests(_nginx.Authority);
        try
        {
            int port = trusted ? _nginx.TlsPort : _nginx.SelfSignedPort;
            var d = new DownloadDriver(new QVDownload());
            d.Download.downloadFile($"https://127.0.0.1:{port}/file.bin", Target("file.bin"), true);
            Assert.Equal(code, d.Complete().Code);
            Assert.Equal(trusted, File.Exists(Target("file.bin")));
            if (trusted) Assert.Equal(data, File.ReadAllBytes(Target("file.bin")));
        }
        finally
        {
            DownloadHttp.TrustRootForTests(null);
        }
    }

    [Fact]
    public void Without_the_test_authority_the_issued_certificate_is_refused_too()
    {
        _nginx.Serve("file.bin", 1000);
        var d = new DownloadDriver(new QVDownload());
        d.Download.downloadFile($"https://127.0.0.1:{_nginx.TlsPort}/file.bin", Target("file.bin"), true);
        Assert.Equal(0, d.Complete().Code);
    }

    [Fact]
    public void User_and_password_never_reach_the_log()
    {
        QVConfig.isDebug = true;
        var d = new DownloadDriver(new QVDownload());
        d.Download.downloadFile($"http://player:s3cret@127.0.0.1:{_nginx.Port}/missing.bin", Target("x.bin"), true);
        Assert.Equal(-1, d.Complete().Code);
        Assert.Contains(_log.Lines, l => l.StartsWith("开始下载~~ http://127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains(_log.Errors, l => l.StartsWith("下载过程中出现错误: ", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Lines, l => l.Contains("s3cret") || l.Contains("player"));
    }
}
