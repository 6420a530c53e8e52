using Client.Tests.core;
using QVFramework;

namespace Client.Tests.resources;

/// <summary>Downloads over FTP against pyftpdlib: SIZE, RETR, REST and a missing file.</summary>
[Trait("Category", "Server")]
public sealed class QVDownloadFtpTests : IClassFixture<FtpFixture>, IDisposable
{
    private readonly FtpFixture _ftp;
    private readonly string _dir = Directory.CreateTempSubdirectory("ftpdl").FullName;

    public QVDownloadFtpTests(FtpFixture ftp)
    {
        _ftp = ftp;
        QVObject.sResetForTests();
    }

    public void Dispose()
    {
        QVObject.sClear();
        QVObject.sResetForTests();
        QVConfig.isDebug = false;
        Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData(0, "player:s3cret@")]
    [InlineData(123_457, "player:s3cret@")]
    [InlineData(400_000, "")]
    public void Downloads_and_resumes_with_rest(int prefix, string login)
    {
        byte[] data = _ftp.Serve("f.bin", 400_000);
        string target = Path.Combine(_dir, "f.bin");
        if (prefix > 0) File.WriteAllBytes(target + ".dfile", data[..prefix]);
        QVConfig.isDebug = true;
        using var log = new LogCapture();
        var d = new DownloadDriver(new QVDownload());

        d.Download.downloadFile(_ftp.Url("f.bin", login), target, NginxFixture.Md5(data), true);

        Assert.Equal((1, "下载成功!!"), d.Complete());
        Assert.Equal(data, File.ReadAllBytes(target));
        Assert.DoesNotContain(log.Lines, l => l.Contains("s3cret"));
        Assert.Contains(log.Lines, l => l == "下载文件的长度 -> 400000");
    }

    [Fact]
    public void A_missing_file_fails_with_the_server_answer()
    {
        var d = new DownloadDriver(new QVDownload());
        d.Download.downloadFile(_ftp.Url("none.bin"), Path.Combine(_dir, "n.bin"), true);
        var (code, err) = d.Complete();
        Assert.Equal(0, code);
        Assert.Contains("(550)", err);
    }

    [Fact]
    public void A_wrong_password_fails_and_is_not_shown()
    {
        _ftp.Serve("f.bin", 1000);
        var d = new DownloadDriver(new QVDownload());
        d.Download.downloadFile(_ftp.Url("f.bin", "player:nope@"), Path.Combine(_dir, "w.bin"), true);
        var (code, err) = d.Complete();
        Assert.Equal(0, code);
        Assert.Contains("(530)", err);
        Assert.DoesNotContain("nope", err);
    }
}
