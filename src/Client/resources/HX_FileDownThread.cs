using QVFramework;

/// <summary>
/// The scripts' ranged downloader: one file on a worker thread, appended to when resumed, reported when
/// the scripts poll <see cref="checkUpdate"/>. Each download has its own <see cref="Transfer"/> record that
/// only its worker writes (error text before the running flag); a timed-out or replaced download is
/// cancelled, and whatever its worker does afterwards stays in its own record.
/// </summary>
public class HX_FileDownThread
{
    public delegate void DownloadProcessCall(int total, int cur, int nowCount);

    public delegate void CompletedCall(int code, string err);

    private const int BufferSize = 16384;

    public static HX_FileDownThread? mInstance;

    public DownloadProcessCall? mDownloadDelegate;
    public CompletedCall? mCompleteDelegate;
    public bool isDowning;
    public string? mSaveFilePath;
    public string? mDownLoadUrl;
    public int mTotalFileSize;
    public byte[]? nbytes;
    public int code;

    private Transfer? _current;

    public static HX_FileDownThread Instance() => mInstance ??= new HX_FileDownThread();

    public bool mIsDownloading => _current?.running ?? false;

    public bool mIsDownloadOK => _current?.ended ?? false;

    public string mErrorCode => _current?.error ?? "";

    public int nowTimeDownBytes => _current?.NowCount ?? 0;

    public int mCurrentFileStreamPosition => _current?.Position ?? 0;

    /// <summary>The length announced to a HEAD request (3 s at most) when the answer is 200; 0 otherwise.</summary>
    public long getFileSize(string url)
    {
        try
        {
            using var cancel = new CancellationTokenSource(3000);
            using var request = new HttpRequestMessage(HttpMethod.Head, url);
            using var response = DownloadHttp.Wide.Send(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            if (response.StatusCode != System.Net.HttpStatusCode.OK) return 0;
            return (int)(response.Content.Headers.ContentLength ?? 0);
        }
        catch (Exception)
        {
            return 0;
        }
    }

    /// <summary>Starts a download of <paramref name="fileSize"/> bytes; <paramref name="isC"/> 1 appends to the existing file.</summary>
    public void downFile(string url, string savePath, int fileSize, int isC)
    {
        bool running = mIsDownloading;
        Clear();
        if (running) return;
        mTotalFileSize = fileSize;
        mSaveFilePath = savePath;
        mDownLoadUrl = url;
        isDowning = true;
        nbytes = new byte[BufferSize];
        var t = _current = new Transfer(url, fileSize, nbytes);
        if (fileSize <= 0)
        {
            // A failed size query gives 0: that must not read as a finished download.
            t.End("invalid file size: " + fileSize);
            return;
        }
        try
        {
            if (File.Exists(savePath) && isC == 1)
            {
                // Opened for writing at the end rather than in append mode, so a server that ignores the
                // range can still start the file over.
                t.fs = new FileStream(savePath, FileMode.Open, FileAccess.Write, FileShare.Read, 1);
                t.fs.Seek(0, SeekOrigin.End);
                t.Position = (int)t.fs.Length;
            }
            else
            {
                t.fs = new FileStream(savePath, FileMode.Create, FileAccess.Write, FileShare.Read, 1);
            }
        }
        catch (Exception e)
        {
            t.End(e.Message);
            return;
        }
        t.thread = new Thread(t.Run) { IsBackground = true, Priority = ThreadPriority.Highest, Name = "HX_FileDownThread" };
        t.thread.Start();
    }

    /// <summary>Ends the running download as timed out; its worker is cancelled.</summary>
    public void TimeOut()
    {
        if (!isDowning || _current is not { } t) return;
        t.error = "TimeOut";
        t.running = false;
        t.Cancel();
    }

    /// <summary>Progress while the transfer runs; the completion once, after it stopped.</summary>
    public void checkUpdate(float dt)
    {
        if (!isDowning || _current is not { } t) return;
        if (t.running)
        {
            mDownloadDelegate?.Invoke(mTotalFileSize, t.Position, t.NowCount);
            return;
        }
        isDowning = false;
        string error = t.error;
        if (error.Length == 0) code = t.Position == mTotalFileSize ? 1 : 0;
        else code = error.Contains("404", StringComparison.Ordinal) ? -1 : 0;
        mCompleteDelegate?.Invoke(code, error);
    }

    /// <summary>Stops and releases the current transfer, each step on its own.</summary>
    public void Clear()
    {
        var t = _current;
        if (t == null) return;
        t.Cancel();
        t.Close(e => Engine.Log.Error(e.ToString()));
    }

    /// <summary>One download: its worker and everything it writes.</summary>
    private sealed class Transfer
    {
        private readonly string _url;
        private readonly int _total;
        private readonly byte[] _buffer;
        private readonly CancellationTokenSource _cancel = new();
        private int _position;
        private int _nowCount;
        private string _error = "";

        public volatile bool running = true;
        public volatile bool ended;
        public volatile FileStream? fs;
        public volatile Stream? ns;
        public volatile HttpResponseMessage? resp;
        public Thread? thread;

        public Transfer(string url, int total, byte[] buffer)
        {
            _url = url;
            _total = total;
            _buffer = buffer;
        }

        public int Position { get => Volatile.Read(ref _position); set => Volatile.Write(ref _position, value); }

        public int NowCount => Volatile.Read(ref _nowCount);

        /// <summary>The first error set wins: a time-out is not overwritten by the cancellation it causes.</summary>
        public string error
        {
            get => Volatile.Read(ref _error);
            set => Volatile.Write(ref _error, value);
        }

        public void Cancel()
        {
            try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
        }

        public void Close(Action<Exception>? report)
        {
            foreach (var step in new Action[] { () => resp?.Dispose(), () => fs?.Dispose(), () => ns?.Dispose() })
            {
                try { step(); } catch (Exception e) { report?.Invoke(e); }
            }
            resp = null;
            fs = null;
            ns = null;
        }

        /// <summary>Ends without a worker: the text (empty for none) is reported at the next poll.</summary>
        public void End(string text)
        {
            Interlocked.CompareExchange(ref _error, text, "");
            running = false;
            ended = true;
        }

        public void Run()
        {
            try
            {
                var token = _cancel.Token;
                if (Position < _total)
                {
                    int from = Position;
                    var response = resp = DownloadHttp.Get(DownloadHttp.Wide, _url, from, _total - 1, token);
                    if (DownloadHttp.ResumeStart(response, from) == 0 && from > 0)
                    {
                        fs!.SetLength(0);
                        Position = 0;
                    }
                    Volatile.Write(ref _nowCount, 0);
                    ns = response.Content.ReadAsStream(token);
                    DownloadHttp.CopyBody(ns, fs, _buffer, token, null, n =>
                    {
                        Interlocked.Add(ref _nowCount, n);
                        Interlocked.Add(ref _position, n);
                    });
                }
                Close(null);
                End("");
            }
            catch (Exception e)
            {
                Close(null);
                End(DownloadHttp.Message(e, _url));
            }
        }
    }
}
