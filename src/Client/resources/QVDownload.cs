namespace QVFramework;

/// <summary>
/// Downloads one file at a time over HTTP, HTTPS or FTP into a temporary, resuming a partial temporary
/// from its length, checks it against an expected MD5 and moves it into place. The transfer runs on a
/// worker thread of its own and writes only its own <see cref="Transfer"/> record (atomic fields, the
/// error text and the downloading flag before the result flag); <see cref="onUpdate"/> reports progress
/// and the one completion on the main thread. A stopped transfer's worker keeps its record, so nothing it
/// writes after a new transfer began reaches the new one.
/// </summary>
public class QVDownload : QVObject
{
    /// <summary>Progress: total bytes and bytes done.</summary>
    public delegate void DownloadProcessCall(int totle, int cur);

    /// <summary>Completion: 1 success, 0 failure, -1 not found, -2 digest mismatch.</summary>
    public delegate void CompletedCall(int code, string err);

    // Much larger than a page: a 4 KB read per call cannot keep up with a fast link.
    private const int BufferSize = 256 * 1024;

    public string? mSaveFilePath;
    public string? mFinalPathWhenIsDone;
    public string? mFileMD5;
    public string? mDownLoadUrl;
    public bool mIsFtp;
    public byte[]? nbytes;
    public DownloadProcessCall? mDownloadDelegate;
    public CompletedCall? mCompleteDelegate;
    public long mLastFileStreamPosition;

    private volatile bool _pause;
    private Transfer? _current;

    public QVDownload()
    {
        mType = (int)QVObjectType._ObjectType_Object;
        mIsRemoved = true;
    }

    /// <summary>Holds the worker before each write and suppresses every report while set.</summary>
    public bool pause
    {
        get => _pause;
        set => _pause = value;
    }

    public long mCurrentFileStreamPosition => _current?.Position ?? 0;

    public int mTotalFileSize => _current?.Total ?? 0;

    public bool mIsDownloading => _current?.downloading ?? false;

    public bool mIsDownloadOK => _current?.resultWaiting ?? false;

    public string mErrorCode => _current?.error ?? "";

    public virtual bool downloadFile(string url, string savePath, bool isNeedContinueLoad) =>
        downloadFile(url, savePath + ".dfile", savePath, "", isNeedContinueLoad);

    public virtual bool downloadFile(string url, string savePath, string md5Check, bool isNeedContinueLoad) =>
        downloadFile(url, savePath + ".dfile", savePath, md5Check, isNeedContinueLoad);

    /// <summary>
    /// Starts a transfer into <paramref name="savePath"/>, moved to <paramref name="finalPath"/> when whole.
    /// False when a transfer was running: it is stopped and reports its failure.
    /// </summary>
    public virtual bool downloadFile(string url, string savePath, string finalPath, string md5Check, bool isNeedContinueLoad)
    {
        bool running = mIsDownloading;
        clear();
        if (running) return false;
        mSaveFilePath = savePath;
        mFinalPathWhenIsDone = finalPath;
        mFileMD5 = md5Check;
        mDownLoadUrl = url;
        mIsFtp = url.StartsWith("ftp:", StringComparison.OrdinalIgnoreCase);
        // Each transfer its own buffer: a stopped worker may still be reading into the old one.
        nbytes = new byte[BufferSize];
        var t = new Transfer(url, savePath, finalPath, md5Check, mIsFtp, nbytes) { Owner = this };
        _current = t;
        string shown = DownloadHttp.Redact(url);
        if (QVConfig.isDebug) Log("开始下载~~ " + shown + "  TO: " + savePath);
        try
        {
            QVDirectory.create(savePath, false);
            if (isNeedContinueLoad && File.Exists(savePath))
            {
                t.fs = new FileStream(savePath, FileMode.Open, FileAccess.Write, FileShare.Read, 1);
                t.Position = t.fs.Length;
                t.fs.Seek(t.Position, SeekOrigin.Begin);
                if (QVConfig.isDebug) Log("打开上次下载的文件 lStartPos  = " + t.Position);
            }
            else
            {
                if (!isNeedContinueLoad) QVFile.delete(savePath);
                t.fs = new FileStream(savePath, FileMode.Create, FileAccess.Write, FileShare.Read, 1);
                t.Position = 0;
                if (QVConfig.isDebug)
                    Log(isNeedContinueLoad ? shown + "创建新文件" + savePath : shown + "创建新文件, 不需要断点续传~~ " + savePath);
            }
        }
        catch (Exception e)
        {
            // Reported like any failed transfer at the next frame, instead of leaving it "downloading" for ever.
            t.Fail(e);
            return true;
        }
        mLastFileStreamPosition = t.Position;
        t.thread = new Thread(t.Run) { IsBackground = true, Priority = ThreadPriority.Highest, Name = "QVDownload" };
        t.thread.Start();
        return true;
    }

    /// <summary>Stops and releases the current transfer; its worker ends through its error path.</summary>
    public void clear()
    {
        var t = _current;
        if (t == null) return;
        t.Stop();
    }

    public override void onUpdate(float dtTime, float unscaleDtTime)
    {
        base.onUpdate(dtTime, unscaleDtTime);
        if (_pause) return;
        var t = _current;
        if (t == null) return;
        // The result flag first: what the worker wrote before it is then visible.
        bool waiting = t.resultWaiting;
        int total = t.Total;
        long position = t.Position;
        if (t.downloading && total > 0)
            mDownloadDelegate?.Invoke(total, (int)position);
        mLastFileStreamPosition = position;
        if (!waiting) return;
        t.resultWaiting = false;
        string error = t.error;
        int code;
        string text;
        if (error.Length == 0)
        {
            bool whole = position == total;
            code = whole ? 1 : 0;
            text = whole ? "下载成功!!" : "文件校验失败! 重新下载!";
        }
        else if (error == "md5")
        {
            code = -2;
            text = "md5";
        }
        else
        {
            code = error.Contains("404", StringComparison.Ordinal) ? -1 : 0;
            text = error;
        }
        t.error = "";
        mCompleteDelegate?.Invoke(code, text);
    }

    public override bool onRegister(string name)
    {
        clear();
        return base.onRegister(name);
    }

    public override void onUnregister()
    {
        base.onUnregister();
        clear();
        mDownloadDelegate = null;
        mCompleteDelegate = null;
    }

    private static void Log(string text) => QVLog.Log(text, QVLog.LogType.Download);

    /// <summary>One transfer: its worker and everything it writes.</summary>
    private sealed class Transfer
    {
        private readonly string _url;
        private readonly string _temporary;
        private readonly string? _final;
        private readonly string? _md5;
        private readonly bool _ftp;
        private readonly byte[] _buffer;
        private readonly CancellationTokenSource _cancel = new();
        private long _position;
        private int _total;

        public volatile bool downloading = true;
        public volatile bool resultWaiting;
        public volatile string error = "";
        public volatile FileStream? fs;
        public volatile Stream? ns;
        public volatile HttpResponseMessage? resp;
        public volatile FtpSession? ftp;
        public Thread? thread;

        public Transfer(string url, string temporary, string? final, string? md5, bool ftp, byte[] buffer)
        {
            _url = url;
            _temporary = temporary;
            _final = final;
            _md5 = md5;
            _ftp = ftp;
            _buffer = buffer;
        }

        public long Position { get => Interlocked.Read(ref _position); set => Interlocked.Exchange(ref _position, value); }

        public int Total { get => Volatile.Read(ref _total); private set => Volatile.Write(ref _total, value); }

        /// <summary>Main thread: cancels the worker and closes its streams, which unblocks a waiting read.</summary>
        public void Stop()
        {
            try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
            Close();
        }

        private void Close()
        {
            try { resp?.Dispose(); } catch (Exception) { }
            try { ftp?.Dispose(); } catch (Exception) { }
            try { fs?.Dispose(); } catch (Exception) { }
            try { ns?.Dispose(); } catch (Exception) { }
        }

        public void Run()
        {
            try
            {
                if (QVConfig.isDebug) Log("开始下载线程~~ ");
                if (_ftp) RunFtp(); else RunHttp();
                Finish();
            }
            catch (Exception e)
            {
                Fail(e);
            }
        }

        public void Fail(Exception e)
        {
            Close();
            string message = DownloadHttp.Message(e, _url);
            error = message;
            QVLog.LogError("下载过程中出现错误: " + message, QVLog.LogType.Download);
            downloading = false;
            resultWaiting = true;
        }

        private void RunHttp()
        {
            var client = DownloadHttp.Default;
            var token = _cancel.Token;
            var response = resp = DownloadHttp.Get(client, _url, 0, null, token);
            long length = response.Content.Headers.ContentLength ?? -1;
            Total = (int)Math.Clamp(length, -1, int.MaxValue);
            if (QVConfig.isDebug) Log("下载文件的长度 -> " + Total);
            long position = Position;
            if (position >= Total) return;
            if (position > 0)
            {
                response.Dispose();
                response = resp = DownloadHttp.Get(client, _url, position, null, token);
                if (DownloadHttp.ResumeStart(response, position) == 0) StartOver();
                if (QVConfig.isDebug) Log("剩余下载长度 -> " + response.Content.Headers.ContentLength);
            }
            ns = response.Content.ReadAsStream(token);
            Copy(token);
        }

        private void RunFtp()
        {
            var token = _cancel.Token;
            var uri = new Uri(_url);
            string path = FtpSession.PathOf(uri);
            var session = ftp = FtpSession.Open(uri, token);
            Total = (int)Math.Clamp(session.Size(path), -1, int.MaxValue);
            if (QVConfig.isDebug) Log("下载文件的长度 -> " + Total);
            long position = Position;
            if (position >= Total) return;
            ns = session.Retrieve(path, position, out long start);
            if (start == 0 && position > 0) StartOver();
            if (QVConfig.isDebug) Log("剩余下载长度 -> " + (Total - Position));
            Copy(token);
            session.Complete();
        }

        /// <summary>The server sends the whole file after all: the temporary starts over from byte 0.</summary>
        private void StartOver()
        {
            fs!.SetLength(0);
            fs.Seek(0, SeekOrigin.Begin);
            Position = 0;
        }

        private void Copy(CancellationToken token)
        {
            var file = fs!;
            DownloadHttp.CopyBody(ns!, file, _buffer, token, () => Owner?._pause == true && !token.IsCancellationRequested,
                n => Interlocked.Add(ref _position, n));
        }

        /// <summary>The owner whose pause flag holds this worker; set by <see cref="QVDownload"/>.</summary>
        public QVDownload? Owner;

        private void Finish()
        {
            Close();
            if (QVConfig.isDebug) Log("下载完成.........1");
            if (!string.IsNullOrEmpty(_md5) && !string.Equals(_md5, QVUtility.GetMD5HashFromFile(_temporary), StringComparison.Ordinal))
            {
                if (QVConfig.isDebug) Log("下载完成.........MD5错误");
                QVFile.delete(_temporary);
                error = "md5";
                downloading = false;
                resultWaiting = true;
                return;
            }
            int total = Total;
            if (total >= 0 && File.Exists(_temporary))
            {
                long length = new System.IO.FileInfo(_temporary).Length;
                // Only a whole file goes into place; one longer than announced cannot be trusted at all.
                if (length > total)
                {
                    QVLog.LogWarning("下载文件比服务器长度长, 删除: " + _temporary, QVLog.LogType.Download);
                    QVFile.delete(_temporary);
                }
                else if (length == total && !string.IsNullOrEmpty(_final))
                {
                    QVFile.move(_temporary, _final);
                }
            }
            downloading = false;
            resultWaiting = true;
        }
    }
}
