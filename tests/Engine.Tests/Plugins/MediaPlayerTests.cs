/*
 * Runs MediaPlayer against real ffmpeg processes, so ffmpeg must be on the path. MakeClip produces
 * the input, Player builds a component whose events are collected as strings, and StepUntil
 * advances the engine while background workers catch up in real time. Tests then compare the
 * collected strings in order. The engine loop and the DecoderTool setting are static, so both are
 * put back after each test.
 */
using System.Diagnostics;
using Plugins.Media.Video;

namespace Engine.Tests.Plugins;

/// <summary>The video player over ffmpeg: a clip made by ffmpeg's test source played to its end at its own rate, and the ways it fails.</summary>
[Trait("Category", "Tool")]
public sealed class MediaPlayerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("video-").FullName;

    public MediaPlayerTests() => EngineLoop.Reset();

    public void Dispose()
    {
        EngineLoop.Reset();
        // The notool case points this setting at a path that does not exist; left so, later tests
        // could not decode.
        MediaPlayer.DecoderTool = "ffmpeg";
        Directory.Delete(_dir, true);
    }

    /// <summary>A one-second clip of ffmpeg's test pattern, 32 × 24 at 10 frames a second, made here.</summary>
    internal static string MakeClip(string dir)
    {
        string path = Path.Combine(dir, "clip.mp4");
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // Size, rate and duration fix what the tests expect: 1 second at 10 frames a second is 10
        // frames.
        foreach (string a in (string[])["-nostdin", "-v", "error", "-f", "lavfi", "-i", "testsrc=size=32x24:rate=10:duration=1", "-c:v", "mpeg4", "-y", path])
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Read to the end before waiting, since ffmpeg would block on a full error pipe that
        // nobody empties.
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, "ffmpeg could not make the clip: " + err);
        return path;
    }

    private static (MediaPlayer Player, List<string> Heard) Player()
    {
        var player = new GameObject("video").AddComponent<MediaPlayer>();
        var heard = new List<string>();
        // Plain events are kept by type alone, failures with their code, as in Error LoadFailed.
        player.Events.AddListener((_, type, code) => heard.Add(code == MediaErrorCode.None ? type.ToString() : $"{type} {code}"));
        return (player, heard);
    }

    // Frames of 50 ms until the condition holds, 20 s at most of real time for the workers.
    private static int StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        int steps = 0;
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            EngineLoop.Step(0.05f);
            steps++;
            Thread.Sleep(5);
        }
        Assert.True(done(), "timed out");
        return steps;
    }

    [Fact]
    public void A_clip_opens_without_playing_then_plays_every_frame_at_its_rate_to_the_end()
    {
        string clip = MakeClip(_dir);
        var (player, heard) = Player();
        Assert.True(player.OpenMedia(clip));
        StepUntil(() => player.IsPrepared && heard.Count >= 2);
        // Extra steps give an unwanted start the chance to show itself before the checks.
        for (int i = 0; i < 5; i++) EngineLoop.Step(0.05f);
        Assert.Equal(["MetaDataReady", "ReadyToPlay"], heard);
        Assert.False(player.IsPlaying);
        Assert.Equal((32, 24, 10.0), (player.Width, player.Height, player.FrameRate));

        player.Play();
        int steps = StepUntil(() => player.IsFinished);
        EngineLoop.Step(0.05f);
        Assert.Equal(["MetaDataReady", "ReadyToPlay", "Started", "FirstFrameReady", "FinishedPlaying"], heard);
        Assert.Equal(10, player.FramesShown);
        // Ten frames of 0.1 s last 1 s, or 20 steps of 0.05 s; the bound leaves one step of slack.
        Assert.True(steps >= 19, $"one second of frames took only {steps} steps of 50 ms"); // paced, not raced
        var frame = player.FrameTexture!;
        Assert.Equal((32, 24), (frame.Width, frame.Height));
        Assert.Contains(frame.GetPixels32(), c => c.R > 100 || c.G > 100 || c.B > 100); // the pattern, not black
    }

    [Fact]
    public void Stopping_ends_the_decoder_and_a_new_play_starts_over()
    {
        string clip = MakeClip(_dir);
        var (player, heard) = Player();
        player.OpenMedia(clip, autoPlay: true);
        StepUntil(() => player.FramesShown >= 3);
        player.Stop();
        EngineLoop.Step(0.05f);
        Assert.False(player.IsPlaying);
        Assert.Equal("Stopped", heard[^1]);
        player.Play();
        StepUntil(() => player.IsFinished);
        // The count restarts with the new play: ten, not ten plus the three or more shown before
        // the stop.
        Assert.Equal(10, player.FramesShown);
    }

    [Theory]
    [InlineData("missing", "Error LoadFailed")]
    [InlineData("garbage", "Error LoadFailed")]
    [InlineData("relative", "Error LoadFailed")]
    [InlineData("scheme", "Error LoadFailed")]
    [InlineData("notool", "Error ToolMissing")]
    public void What_cannot_be_played_raises_the_error_event(string kind, string expected)
    {
        string garbage = Path.Combine(_dir, "garbage.mp4");
        File.WriteAllBytes(garbage, [1, 2, 3, 4, 5, 6, 7, 8]);
        // MakeClip starts ffmpeg by name and not through DecoderTool, so the notool case still
        // gets a valid clip and fails on the tool alone.
        if (kind == "notool") MediaPlayer.DecoderTool = Path.Combine(_dir, "no-such-tool", "ffmpeg");
        string path = kind switch
        {
            "missing" => Path.Combine(_dir, "none.mp4"),
            "garbage" => garbage,
            "relative" => "clip.mp4",
            "scheme" => "concat:" + garbage,
            _ => MakeClip(_dir),
        };
        var (player, heard) = Player();
        player.OpenMedia(path);
        // The list is compared whole, so asking to play what cannot be opened must add no second
        // event.
        player.Play();
        StepUntil(() => heard.Count > 0);
        Assert.Equal([expected], heard);
        Assert.False(player.IsPlaying);
    }
}
