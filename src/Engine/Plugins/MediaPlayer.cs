using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Plugins.Media.Video;

/// <summary>What happened to a player; the numbers are the ones the scripts get.</summary>
public enum MediaEventType
{
    MetaDataReady = 0,
    ReadyToPlay = 1,
    Started = 2,
    FirstFrameReady = 3,
    FinishedPlaying = 4,
    Closing = 5,
    Error = 6,
    Stopped = 7,
}

/// <summary>Why a player failed, with <see cref="MediaEventType.Error"/>; the numbers are the ones the scripts get.</summary>
public enum MediaErrorCode
{
    None = 0,
    LoadFailed = 100,
    DecodeFailed = 200,
    ToolMissing = 300,
}

/// <summary>A listener of a player's events.</summary>
public delegate void MediaEventHandler(MediaPlayer player, MediaEventType type, MediaErrorCode errorCode);

/// <summary>
/// The events of a player. Listeners wired in a template and listeners added at run time are kept apart:
/// <see cref="RemoveAllListeners"/> drops only the run-time ones, which add up in the order added.
/// </summary>
public sealed class MediaPlayerEvent
{
    private readonly List<MediaEventHandler> _persistent = [];
    private readonly List<MediaEventHandler> _runtime = [];

    public void AddListener(MediaEventHandler listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _runtime.Add(listener);
    }

    public void RemoveListener(MediaEventHandler listener) => _runtime.Remove(listener);

    /// <summary>Drops every listener added at run time; the template's stay.</summary>
    public void RemoveAllListeners() => _runtime.Clear();

    public void AddPersistentListener(MediaEventHandler listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _persistent.Add(listener);
    }

    public int ListenerCount => _runtime.Count;

    /// <summary>Calls the template's listeners, then the run-time ones; a throwing listener is logged and the others still hear.</summary>
    public void Invoke(MediaPlayer player, MediaEventType type, MediaErrorCode code)
    {
        foreach (var listener in (MediaEventHandler[])[.. _persistent, .. _runtime])
        {
            try
            {
                listener(player, type, code);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>
/// The video player: opens a clip by absolute path or http(s) address, reads its size and frame rate
/// (ffprobe), and while playing decodes it with ffmpeg, a child process writing raw RGBA frames to a pipe
/// that a worker thread reads; the frames are shown in <see cref="FrameTexture"/> at the clip's own rate,
/// never ahead of the decoding. Events are delivered on the main thread in the update after they happen,
/// so a listener added right after opening hears the opening's events too. A missing tool, a missing or
/// unreadable file or a failed decoding raises <see cref="MediaEventType.Error"/>. The tools are given
/// their arguments as a list, never through a shell. Main thread only, but for its own workers.
/// </summary>
public class MediaPlayer : Behaviour
{
    /// <summary>Receives a frame extracted from the video as a texture.</summary>
    public delegate void ProcessExtractFrame(Texture2D texture);

    private const int QueuedFrames = 3;
    // Local files and web addresses only: other protocols of the tools (concat, subfile, pipes...) stay shut.
    private const string Protocols = "file,http,https,tcp,tls,crypto";

    private readonly ConcurrentQueue<(MediaEventType Type, MediaErrorCode Code)> _events = new();
    private Session? _session;
    private double _clock;
    private long _shown;
    private bool _playWhenReady;
    private bool _finished;
    private bool _firstPending;
    private Color32[] _framePixels = [];

    /// <summary>The decoder; the probe is the tool of the same folder named "ffprobe". Tests point it elsewhere.</summary>
    public static string DecoderTool { get; set; } = "ffmpeg";

    public MediaPlayerEvent Events { get; } = new();

    /// <summary>What was opened, or none.</summary>
    public string? MediaPath { get; private set; }

    /// <summary>True once the clip's size and rate were read and announced (<see cref="MediaEventType.ReadyToPlay"/>).</summary>
    public bool IsPrepared => _session is { ProbeSeen: true, Failed: false };

    public bool IsPlaying { get; private set; }

    public bool IsFinished => _finished;

    public int Width => _session?.Width ?? 0;
    public int Height => _session?.Height ?? 0;
    public double FrameRate => _session?.Rate ?? 0;

    /// <summary>The frame shown now; none before the first.</summary>
    public Texture2D? FrameTexture { get; private set; }

    /// <summary>Frames shown since play began.</summary>
    public long FramesShown => _shown;

    /// <summary>Opens a clip, reading its size and rate on a worker; playback starts only with <paramref name="autoPlay"/> or <see cref="Play"/>.</summary>
    public bool OpenMedia(string? pathOrAddress, bool autoPlay = false)
    {
        CloseMedia();
        MediaPath = pathOrAddress;
        _playWhenReady = autoPlay;
        string? input = InputOf(pathOrAddress, out string why);
        if (input is null)
        {
            Log.Warning($"MediaPlayer {Name}: cannot open \"{pathOrAddress}\": {why}");
            Raise(MediaEventType.Error, MediaErrorCode.LoadFailed);
            return false;
        }
        var session = _session = new Session(input);
        session.StartProbe();
        return true;
    }

    /// <summary>Starts playing, at once when prepared, else as soon as the clip is.</summary>
    public void Play()
    {
        if (_session is not { Failed: false } s) return;
        if (!s.ProbeSeen)
        {
            // Not announced yet: playing waits, so the events keep their order.
            _playWhenReady = true;
            return;
        }
        if (IsPlaying) return;
        s.StartDecoding(Width * Height * 4);
        _clock = 0;
        _shown = 0;
        _finished = false;
        _firstPending = true;
        IsPlaying = true;
        Raise(MediaEventType.Started, MediaErrorCode.None);
    }

    /// <summary>Stops and ends the decoding; <see cref="Play"/> starts from the beginning again.</summary>
    public void Stop()
    {
        if (_session is null) return;
        _session.StopDecoding();
        _playWhenReady = false;
        if (IsPlaying) Raise(MediaEventType.Stopped, MediaErrorCode.None);
        IsPlaying = false;
    }

    /// <summary>Ends everything of the clip opened.</summary>
    public void CloseMedia()
    {
        if (_session is null) return;
        _session.Dispose();
        _session = null;
        IsPlaying = false;
        _finished = false;
        Raise(MediaEventType.Closing, MediaErrorCode.None);
    }

    protected override void Update()
    {
        if (_session is { } s)
        {
            if (!s.ProbeSeen && s.Probed)
            {
                s.ProbeSeen = true;
                if (s.Failed) Raise(MediaEventType.Error, s.Error);
                else
                {
                    Raise(MediaEventType.MetaDataReady, MediaErrorCode.None);
                    Raise(MediaEventType.ReadyToPlay, MediaErrorCode.None);
                    if (_playWhenReady) Play();
                }
            }
            if (IsPlaying) Advance(s, Time.UnscaledDeltaTime);
        }
        while (_events.TryDequeue(out var e)) Events.Invoke(this, e.Type, e.Code);
    }

    private void Advance(Session s, float dt)
    {
        _clock += dt;
        long due = (long)Math.Floor(_clock * s.Rate + 1e-6); // frames 0..due are due
        byte[]? frame = null;
        while (_shown <= due && s.Frames.TryTake(out var next))
        {
            if (frame is not null) s.Recycle(frame);
            frame = next;
            _shown++;
        }
        if (frame is not null)
        {
            Show(frame, s.Width, s.Height);
            s.Recycle(frame);
            if (_firstPending)
            {
                _firstPending = false;
                Raise(MediaEventType.FirstFrameReady, MediaErrorCode.None);
            }
        }
        else if (_shown <= due)
        {
            // The decoder is behind: the clock waits for it rather than skipping ahead.
            _clock = Math.Min(_clock, _shown / s.Rate);
        }
        if (s.DecodeEnded && s.Frames.Count == 0)
        {
            IsPlaying = false;
            if (s.Failed)
            {
                Raise(MediaEventType.Error, s.Error);
                return;
            }
            _finished = true;
            Raise(MediaEventType.FinishedPlaying, MediaErrorCode.None);
        }
    }

    // The pipe's rows run from the top; the texture's from the bottom.
    private void Show(byte[] rgba, int w, int h)
    {
        if (FrameTexture is null || FrameTexture.Width != w || FrameTexture.Height != h)
        {
            FrameTexture = new Texture2D(w, h, TextureFormat.RGBA32, false) { Name = "video " + Name };
            _framePixels = new Color32[w * h];
        }
        for (int y = 0; y < h; y++)
        {
            int src = (h - 1 - y) * w * 4, dst = y * w;
            for (int x = 0; x < w; x++, src += 4)
                _framePixels[dst + x] = new Color32(rgba[src], rgba[src + 1], rgba[src + 2], rgba[src + 3]);
        }
        FrameTexture.SetPixels32(_framePixels);
        FrameTexture.Apply(false);
    }

    protected override void OnDestroy()
    {
        _session?.Dispose();
        _session = null;
    }

    private void Raise(MediaEventType type, MediaErrorCode code) => _events.Enqueue((type, code));

    // An existing file by absolute path (given to the tools as "file:" so no name is read as an option or
    // protocol), or an http or https address; anything else is refused.
    private static string? InputOf(string? pathOrAddress, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(pathOrAddress)) { why = "no path given"; return null; }
        if (Uri.TryCreate(pathOrAddress, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri.AbsoluteUri;
        if (!Path.IsPathRooted(pathOrAddress)) { why = "not an absolute path or an http(s) address"; return null; }
        if (!File.Exists(pathOrAddress)) { why = "no such file"; return null; }
        return "file:" + Path.GetFullPath(pathOrAddress);
    }

    private static string ProbeTool
    {
        get
        {
            string dir = Path.GetDirectoryName(DecoderTool) ?? "";
            string name = Path.GetFileName(DecoderTool);
            string probe = name == "ffmpeg" ? "ffprobe" : name.Replace("ffmpeg", "ffprobe", StringComparison.Ordinal);
            return dir.Length == 0 ? probe : Path.Combine(dir, probe);
        }
    }

    /// <summary>One opened clip: its probe, and while playing its decoder and the reader of its frames.</summary>
    private sealed class Session(string input) : IDisposable
    {
        private readonly ConcurrentBag<byte[]> _spare = [];
        private Process? _decoder;
        private Thread? _reader;
        private volatile bool _probed, _failed, _decodeEnded, _disposed;
        private volatile MediaErrorCode _error;

        public BlockingCollection<byte[]> Frames { get; private set; } = new(QueuedFrames);
        public int Width { get; private set; }
        public int Height { get; private set; }
        public double Rate { get; private set; }
        public bool Probed => _probed;
        public bool ProbeSeen { get; set; }
        public bool Failed => _failed;
        public bool DecodeEnded => _decodeEnded;
        public MediaErrorCode Error => _error;

        public void StartProbe() => ThreadPool.QueueUserWorkItem(_ => Probe());

        private void Fail(MediaErrorCode code, string message)
        {
            Log.Warning($"MediaPlayer: {input}: {message}");
            _error = code;
            _failed = true;
        }

        // Width, height and frame rate of the first video stream, before anything is decoded.
        private void Probe()
        {
            try
            {
                var info = new ProcessStartInfo(ProbeTool)
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                foreach (string a in (string[])["-v", "error", "-protocol_whitelist", Protocols, "-select_streams", "v:0",
                             "-show_entries", "stream=width,height,r_frame_rate", "-of", "default=noprint_wrappers=1", input])
                    info.ArgumentList.Add(a);
                using var p = Process.Start(info)!;
                var err = p.StandardError.ReadToEndAsync();
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                var values = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                    .Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2).GroupBy(kv => kv[0]).ToDictionary(g => g.Key, g => g.First()[1]);
                if (p.ExitCode != 0 || !values.TryGetValue("width", out var w) || !values.TryGetValue("height", out var h)
                    || !int.TryParse(w, CultureInfo.InvariantCulture, out int width) || !int.TryParse(h, CultureInfo.InvariantCulture, out int height)
                    || width <= 0 || height <= 0 || width > 8192 || height > 8192)
                {
                    Fail(MediaErrorCode.LoadFailed, "no readable video stream: " + err.Result.Trim());
                    return;
                }
                Width = width;
                Height = height;
                Rate = RateOf(values.GetValueOrDefault("r_frame_rate"));
            }
            catch (Win32Exception e)
            {
                Fail(MediaErrorCode.ToolMissing, $"cannot run {ProbeTool}: {e.Message}");
            }
            catch (Exception e)
            {
                Fail(MediaErrorCode.LoadFailed, e.Message);
            }
            finally
            {
                _probed = true;
            }
        }

        private static double RateOf(string? text)
        {
            if (text is not null)
            {
                string[] f = text.Split('/');
                if (f.Length == 2 && double.TryParse(f[0], CultureInfo.InvariantCulture, out double n)
                    && double.TryParse(f[1], CultureInfo.InvariantCulture, out double d) && n > 0 && d > 0)
                    return Math.Clamp(n / d, 1, 240);
                if (double.TryParse(text, CultureInfo.InvariantCulture, out double r) && r > 0) return Math.Clamp(r, 1, 240);
            }
            return 25;
        }

        public void StartDecoding(int frameBytes)
        {
            StopDecoding();
            Frames = new BlockingCollection<byte[]>(QueuedFrames);
            _decodeEnded = false;
            var info = new ProcessStartInfo(DecoderTool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = false,
                UseShellExecute = false,
            };
            foreach (string a in (string[])["-nostdin", "-v", "error", "-protocol_whitelist", Protocols, "-i", input,
                         "-map", "0:v:0", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"])
                info.ArgumentList.Add(a);
            Process p;
            try
            {
                p = Process.Start(info)!;
            }
            catch (Win32Exception e)
            {
                Fail(MediaErrorCode.ToolMissing, $"cannot run {DecoderTool}: {e.Message}");
                _decodeEnded = true;
                return;
            }
            _decoder = p;
            var frames = Frames;
            _reader = new Thread(() => Read(p, frames, frameBytes)) { IsBackground = true, Name = "video frames" };
            _reader.Start();
        }

        private void Read(Process p, BlockingCollection<byte[]> frames, int frameBytes)
        {
            try
            {
                var err = p.StandardError.ReadToEndAsync();
                var pipe = p.StandardOutput.BaseStream;
                while (!_disposed)
                {
                    var frame = _spare.TryTake(out var b) && b.Length == frameBytes ? b : new byte[frameBytes];
                    int got = 0;
                    while (got < frameBytes)
                    {
                        int n = pipe.Read(frame, got, frameBytes - got);
                        if (n <= 0) break;
                        got += n;
                    }
                    if (got < frameBytes) break; // the end of the clip (a partial frame is dropped)
                    frames.Add(frame);
                }
                p.WaitForExit();
                if (!_disposed && p.ExitCode != 0) Fail(MediaErrorCode.DecodeFailed, $"decoding failed ({p.ExitCode}): {err.Result.Trim()}");
            }
            catch (Exception e) // a worker must never let an exception end the process: the failure is the player's error
            {
                if (!_disposed) Fail(MediaErrorCode.DecodeFailed, e.Message);
            }
            finally
            {
                _decodeEnded = true;
            }
        }

        public void Recycle(byte[] frame)
        {
            if (_spare.Count < QueuedFrames + 2) _spare.Add(frame);
        }

        public void StopDecoding()
        {
            var p = _decoder;
            _decoder = null;
            if (p is null) return;
            bool was = _disposed;
            _disposed = true;
            try
            {
                if (!p.HasExited) p.Kill(true);
            }
            catch (InvalidOperationException) { }
            Frames.CompleteAdding(); // a reader waiting to hand over a frame lets go
            while (Frames.TryTake(out _)) { }
            _reader?.Join(2000);
            _reader = null;
            p.Dispose();
            _disposed = was;
        }

        public void Dispose()
        {
            StopDecoding();
            _disposed = true;
        }
    }
}
