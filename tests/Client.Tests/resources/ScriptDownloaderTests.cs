/*
 * Tests two downloaders against an nginx fixture. HX_FileDownThread transfers on a worker and is
 * driven through checkUpdate, so Poll calls that until _done holds a completion, while _progress
 * gathers the progress reports. HX_FileDownLoader reports on the event bus, so those tests
 * register a Listener that turns each event into one text, and step the engine loop with Until.
 * Both waits fail after PeerProcess.Bound instead of hanging. The constructor and Dispose reset
 * the client state around each test.
 */
using Client.Tests.core;
using Engine;
using QVFramework;

namespace Client.Tests.resources;

/// <summary>The scripts' two downloaders against nginx: the polled ranged one and the bus-reporting one.</summary>
[Collection("nginx")]
[Trait("Category", "Server")]
public sealed class ScriptDownloaderTests : IDisposable
{
    private readonly NginxFixture _nginx;
    private readonly string _dir = Directory.CreateTempSubdirectory("scriptdown").FullName;
    private readonly List<(int Code, string Err)> _done = new();
    private readonly List<(int Total, int Cur, int Now)> _progress = new();
    private readonly HX_FileDownThread _thread = new();

    public ScriptDownloaderTests(NginxFixture nginx)
    {
        _nginx = nginx;
        ClientState.Reset();
        EngineLoop.Initialize();
        _thread.mCompleteDelegate = (c, e) => _done.Add((c, e));
        _thread.mDownloadDelegate = (t, c, n) => _progress.Add((t, c, n));
    }

    public void Dispose()
    {
        _thread.Clear();
        ClientState.Reset();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Drives the downloader until it completes and returns the one completion. A test that starts
    /// a second download must clear _done first, or the old result ends the loop at once.
    /// </summary>
    private (int Code, string Err) Poll()
    {
        var until = DateTime.UtcNow + PeerProcess.Bound;
        while (_done.Count == 0)
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            _thread.checkUpdate(0.016f);
            Thread.Sleep(2);
        }
        // One more update after the end gives a repeated completion the chance to show, which
        // Assert.Single would then refuse.
        _thread.checkUpdate(0.016f);
        return Assert.Single(_done);
    }

    /// <summary>
    /// A prefix of 40,000 is the start of the real data, left as if by an earlier download. If the
    /// reply to a resume were the whole body, appending it blindly would give 160,000 bytes, so the
    /// final byte comparison covers that case too.
    /// </summary>
    [Theory]
    [InlineData("file.bin", 0, 1)]
    [InlineData("file.bin", 40_000, 1)]
    [InlineData("norange/file.bin", 40_000, 1)]
    public void DownThread_downloads_and_resumes_by_appending(string path, int prefix, int code)
    {
        byte[] data = _nginx.Serve(path, 120_000);
        string file = Path.Combine(_dir, "f.bin");
        if (prefix > 0) File.WriteAllBytes(file, data[..prefix]);
        int size = (int)_thread.getFileSize(_nginx.Url(path));
        Assert.Equal(data.Length, size);

        _thread.downFile(_nginx.Url(path), file, size, 1);

        Assert.Equal((code, ""), Poll());
        Assert.Equal(data, File.ReadAllBytes(file));
    }

    [Theory]
    [InlineData(0, 0, "invalid file size")] // a failed size query is not a success
    [InlineData(120_000, 1, "")]            // already whole: no request
    [InlineData(120_001, 0, "")]            // longer than the total
    public void DownThread_ends_without_a_transfer(int existing, int code, string text)
    {
        byte[] data = _nginx.Serve("file.bin", 120_000);
        string file = Path.Combine(_dir, "f.bin");
        // Pads the served data with zeros up to the wanted length: none for 120,000, one for
        // 120,001. With 0 no file is made.
        if (existing > 0) File.WriteAllBytes(file, data.Concat(new byte[existing - data.Length]).ToArray());

        // The first case takes its total from a query for a path that was not served, so the
        // failed result goes straight into downFile.
        _thread.downFile(_nginx.Url("file.bin"), file, existing == 0 ? (int)_thread.getFileSize(_nginx.Url("nothing")) : data.Length, 1);

        var (c, err) = Poll();
        Assert.Equal(code, c);
        Assert.StartsWith(text, err);
    }

    [Fact]
    public void DownThread_reports_a_404_and_a_time_out_then_starts_clean()
    {
        _thread.downFile(_nginx.Url("missing.bin"), Path.Combine(_dir, "m.bin"), 100, 0);
        var (code, err) = Poll();
        Assert.Equal(-1, code);
        Assert.Contains("404", err);

        // Both lists start afresh: Poll needs an empty _done, and the progress check at the end
        // would refuse reports with the first download's total of 100.
        _done.Clear();
        _progress.Clear();
        byte[] data = _nginx.Serve("slow/big.bin", 2_000_000);
        string file = Path.Combine(_dir, "big.bin");
        _thread.downFile(_nginx.Url("slow/big.bin"), file, data.Length, 1);
        // Waits until bytes have been written, so that the time-out strikes in the middle of the
        // transfer and leaves a partial file.
        SpinWait.SpinUntil(() => _thread.mCurrentFileStreamPosition > 0, PeerProcess.Bound);
        _thread.TimeOut();
        Assert.Equal((0, "TimeOut"), Poll());
        long kept = new FileInfo(file).Length;
        // Gives a worker that was still running time to write, which would change the length.
        Thread.Sleep(300);
        Assert.Equal(kept, new FileInfo(file).Length); // the cancelled worker wrote no more

        _done.Clear();
        // Both paths serve the same bytes, so the part kept from the slow one is a valid prefix to
        // resume from.
        _nginx.Serve("big.bin", 2_000_000);
        _thread.downFile(_nginx.Url("big.bin"), file, data.Length, 1);
        Assert.Equal((1, ""), Poll());
        Assert.Equal(data, File.ReadAllBytes(file));
        // The total is the full size on the resumed download as well, not the part that was left
        // to fetch.
        Assert.All(_progress, p => Assert.Equal(data.Length, p.Total));
    }

    [Fact]
    public void DownThread_time_out_ends_a_worker_waiting_on_a_stalled_server()
    {
        using var raw = new RawHttpServer();
        _thread.downFile(raw.Url("stall"), Path.Combine(_dir, "s.bin"), RawHttpServer.Body.Length, 0);
        // At position 1000 the worker has taken what the server sends before it stalls, so the
        // time-out has to end a wait for data that does not come.
        Assert.True(SpinWait.SpinUntil(() => _thread.mCurrentFileStreamPosition == 1000, PeerProcess.Bound));
        _thread.TimeOut();
        Assert.Equal((0, "TimeOut"), Poll());
        Assert.True(SpinWait.SpinUntil(() => _thread.mIsDownloadOK, TimeSpan.FromSeconds(5))); // the worker left
    }

    [Fact]
    public void TimeOut_without_a_download_does_nothing()
    {
        _thread.TimeOut();
        _thread.checkUpdate(0);
        Assert.Empty(_done);
    }

    [Fact]
    public void Progress_texts_follow_the_fixed_formats()
    {
        // 524,288 of 1,048,576 bytes is half, and the same bytes over one second of ticks make 512
        // kb/s.
        Assert.Equal(new[] { "a", "0.50 MB / 1.00 MB", "0.5", "512.00 kb/s" },
            HX_FileDownLoader.ProgressTexts("a", 524288, 1048576, TimeSpan.TicksPerSecond));
        // 5,000 ticks are half a millisecond; so short a span gives a speed of zero instead of a
        // huge figure.
        Assert.Equal(new[] { "b", "1.00 MB / 1.00 MB", "1", "0.00 kb/s" },
            HX_FileDownLoader.ProgressTexts("b", 1048576, 1048576, 5000));
        // A total of -1 gives a fraction of 0, not a negative one, and an elapsed time of 0 does
        // not throw.
        Assert.Equal("0", HX_FileDownLoader.ProgressTexts("c", 10, -1, 0)[2]);
    }

    /// <summary>
    /// Starts a second download on the same loader while the first is running. The first is
    /// cancelled, yet its closing event must still carry its own name and not that of its
    /// successor.
    /// </summary>
    [Fact]
    public void Loader_events_carry_the_name_of_the_download_that_raised_them()
    {
        var bus = HX_EventSystem.Instance()!;
        var got = new List<string>();
        var listener = new Listener(got);
        foreach (var e in new[] { "EVENT_FILE_DOWN_PROGRESS", "EVENT_FILE_DOWN_OVER", "EVENT_FILE_DOWN_TIMEOUT" })
            bus.addListener2(e, listener, 0);
        byte[] slow = _nginx.Serve("slow/big.bin", 2_000_000);
        // Another seed gives other content, so bytes of the first download ending up in the second
        // file would be noticed.
        byte[] small = _nginx.Serve("small.bin", 100_000, seed: 5);
        var loader = new HX_FileDownLoader();

        loader.downFileToPath(_nginx.Url("slow/big.bin"), Path.Combine(_dir, "first.bin"), "first", 30);
        // Progress shows that the first transfer is under way before it is replaced.
        Until(() => got.Any(g => g.StartsWith("EVENT_FILE_DOWN_PROGRESS|first|", StringComparison.Ordinal)));
        loader.downFileToPath(_nginx.Url("small.bin"), Path.Combine(_dir, "second.bin"), "second", 0);
        Until(() => got.Contains("EVENT_FILE_DOWN_OVER|second") && got.Contains("EVENT_FILE_DOWN_OVER|first"));

        Assert.Equal(small, File.ReadAllBytes(Path.Combine(_dir, "second.bin")));
        Assert.True(new FileInfo(Path.Combine(_dir, "first.bin")).Length < slow.Length); // cancelled
        // No progress of the first download may follow its end.
        int lastFirst = got.FindLastIndex(g => g.StartsWith("EVENT_FILE_DOWN_PROGRESS|first|", StringComparison.Ordinal));
        Assert.True(lastFirst < got.IndexOf("EVENT_FILE_DOWN_OVER|first"));
        Assert.DoesNotContain(got, g => g.StartsWith("EVENT_FILE_DOWN_TIMEOUT", StringComparison.Ordinal));
        // The second download was given a limit of 0, and the first one's 30 second timer must be
        // gone, so no timer id remains.
        Assert.Equal(0, loader.lastTimeOutID);
    }

    [Fact]
    public void Loader_time_out_cancels_the_download_and_names_it()
    {
        var bus = HX_EventSystem.Instance()!;
        var got = new List<string>();
        var listener = new Listener(got);
        bus.addListener2("EVENT_FILE_DOWN_TIMEOUT", listener, 0);
        bus.addListener2("EVENT_FILE_DOWN_OVER", listener, 0);
        var clock = new FakeClock();
        // The clock is static and shared, so it is replaced before the download starts its timer
        // and put back in the finally block, even when an assertion fails.
        HX_EventSystem.clock = clock;
        try
        {
            _nginx.Serve("slow/big.bin", 2_000_000);
            var loader = new HX_FileDownLoader();
            loader.downFileToPath(_nginx.Url("slow/big.bin"), Path.Combine(_dir, "t.bin"), "patch", 5);
            // Six seconds pass the limit of five without any real waiting.
            clock.Advance(TimeSpan.FromSeconds(6));
            Until(() => got.Contains("EVENT_FILE_DOWN_OVER|patch"));
            // The time-out is announced before the end of the download.
            Assert.Equal("EVENT_FILE_DOWN_TIMEOUT|patch", got[0]);
            Assert.Null(loader.client);
        }
        finally
        {
            HX_EventSystem.clock = TimeProvider.System;
        }
    }

    /// <summary>
    /// Steps the engine loop until the condition holds. The bus events and the loader's timer need
    /// these steps to move on.
    /// </summary>
    private static void Until(Func<bool> condition)
    {
        var until = DateTime.UtcNow + PeerProcess.Bound;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            EngineLoop.Step(0.016f);
            Thread.Sleep(2);
        }
    }

    private sealed class Listener(List<string> got) : HX_EventCallBack
    {
        /// <summary>
        /// The data follow the event name, as in "EVENT_FILE_DOWN_OVER|first", so tests can match
        /// on event and download name together.
        /// </summary>
        public void onGetMessage(string eventtype, List<string> data) => got.Add(eventtype + "|" + string.Join("|", data));
    }
}
