using QVFramework;

namespace Client.Tests.resources;

/// <summary>Drives a download service frame by frame on the test thread and records what it reports.</summary>
internal sealed class DownloadDriver
{
    public readonly List<(int Total, int Cur)> Progress = new();
    public readonly List<(int Code, string Err)> Done = new();

    public DownloadDriver(QVDownload download, string name = "download")
    {
        Download = download;
        download.mDownloadDelegate = (total, cur) => Progress.Add((total, cur));
        download.mCompleteDelegate = (code, err) => Done.Add((code, err));
        Assert.True(QVObject.sRegister(name, download));
    }

    public QVDownload Download { get; }

    public static void Frame()
    {
        QVObject.sUpdate(0.016f, 0.016f);
        Thread.Sleep(2);
    }

    /// <summary>Frames until the completion arrives (bounded), then one more to show nothing follows.</summary>
    public (int Code, string Err) Complete()
    {
        Until(() => Done.Count > 0);
        Frame();
        return Assert.Single(Done);
    }

    public static void Until(Func<bool> condition)
    {
        var until = DateTime.UtcNow + PeerProcess.Bound;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            Frame();
        }
    }
}
