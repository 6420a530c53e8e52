using System.Globalization;
using QVFramework;

/// <summary>
/// The scripts' asynchronous downloader: one current download, reported through bus events (progress,
/// end, time-out). The transfer runs on the thread pool; its handlers only format texts and queue bus
/// events, which the bus delivers on the main thread. Every event carries the name of the download that
/// raised it; a replaced or timed-out download is cancelled.
/// </summary>
public class HX_FileDownLoader : HX_TimeOutLisoner
{
    public static HX_FileDownLoader? mInstance;

    /// <summary>The current download; none after a time-out.</summary>
    public WebDownload? client;
    public long downStartTime;
    public string? nowDownFileName;
    public int lastTimeOutID;

    public static HX_FileDownLoader Instance() => mInstance ??= new HX_FileDownLoader();

    /// <summary>Starts downloading <paramref name="url"/> into <paramref name="filepath"/> (its folder must exist).</summary>
    public void downFileToPath(string url, string filepath, string filename, int timeOut)
    {
        downStartTime = DateTime.Now.Ticks;
        nowDownFileName = filename;
        client?.Cancel();
        var bus = HX_EventSystem.Instance();
        var download = client = new WebDownload(this, bus, url, filepath, filename, downStartTime);
        if (lastTimeOutID != 0)
        {
            bus?.removeTimeOutListener(lastTimeOutID);
            lastTimeOutID = 0;
        }
        if (timeOut > 0 && bus != null)
            lastTimeOutID = bus.addTimeoutLisetner(this, filename, timeOut);
        download.Start();
    }

    /// <summary>The bus's time-out: the download is cancelled and the time-out announced with its name.</summary>
    public void whenTimeOut(string data)
    {
        client?.Cancel();
        client = null;
        HX_EventSystem.Instance()?.dispatchMessage("EVENT_FILE_DOWN_TIMEOUT", new[] { data });
    }

    /// <summary>The end of a download, from its thread: the time-out is dropped when it is still the current one's.</summary>
    private void Ended(WebDownload download)
    {
        if (ReferenceEquals(client, download) || client == null)
        {
            int id = Interlocked.Exchange(ref lastTimeOutID, 0);
            if (id != 0) download.Bus?.removeTimeOutListener(id);
        }
        download.Bus?.dispatchMessage("EVENT_FILE_DOWN_OVER", new[] { download.Name });
    }

    /// <summary>The texts of "EVENT_FILE_DOWN_PROGRESS" for bytes received of total after elapsed ticks.</summary>
    internal static string[] ProgressTexts(string name, long received, long total, long elapsedTicks)
    {
        const double mib = 1.0 / 1024 / 1024;
        long ms = elapsedTicks / 10000;
        double seconds = ms / 1000.0;
        double speed = ms > 0 ? received / 1024.0 / seconds : 0;
        float fraction = total > 0 ? (float)received / total : 0f;
        return new[]
        {
            name,
            string.Format(CultureInfo.InvariantCulture, "{0} MB / {1} MB", (received * mib).ToString("0.00", CultureInfo.InvariantCulture),
                (Math.Max(total, 0) * mib).ToString("0.00", CultureInfo.InvariantCulture)),
            fraction.ToString(CultureInfo.InvariantCulture),
            speed.ToString("0.00", CultureInfo.InvariantCulture) + " kb/s",
        };
    }

    /// <summary>One download on the thread pool; cancelled by its owner.</summary>
    public sealed class WebDownload
    {
        private readonly HX_FileDownLoader _owner;
        private readonly string _url;
        private readonly string _path;
        private readonly long _start;
        private readonly CancellationTokenSource _cancel = new();

        internal WebDownload(HX_FileDownLoader owner, HX_EventSystem? bus, string url, string path, string name, long start)
        {
            _owner = owner;
            Bus = bus;
            _url = url;
            _path = path;
            Name = name;
            _start = start;
        }

        public string Name { get; }

        internal HX_EventSystem? Bus { get; }

        public void Cancel()
        {
            try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
        }

        internal void Start() => ThreadPool.QueueUserWorkItem(_ => Run());

        private void Run()
        {
            try
            {
                var token = _cancel.Token;
                using var response = DownloadHttp.Get(DownloadHttp.Default, new Uri(_url, UriKind.Absolute).AbsoluteUri, 0, null, token);
                long total = response.Content.Headers.ContentLength ?? -1;
                using var body = response.Content.ReadAsStream(token);
                using var file = new FileStream(_path, FileMode.Create, FileAccess.Write, FileShare.Read, 1);
                long received = 0;
                DownloadHttp.CopyBody(body, file, new byte[65536], token, null, n =>
                {
                    received += n;
                    Bus?.dispatchMessage("EVENT_FILE_DOWN_PROGRESS", ProgressTexts(Name, received, total, DateTime.Now.Ticks - _start));
                });
            }
            catch (Exception e)
            {
                QVLog.LogError("下载过程中出现错误: " + DownloadHttp.Message(e, _url), QVLog.LogType.Download);
            }
            finally
            {
                _owner.Ended(this);
            }
        }
    }
}
