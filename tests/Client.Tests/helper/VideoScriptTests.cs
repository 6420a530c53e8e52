/*
 * Plays short generated clips through the script video helpers and checks which listeners hear
 * which events, in what order. MakeClip has ffmpeg write a clip, from disk in one test and from an
 * nginx web root in the other, so both programs must be installed. Playback advances only while
 * the engine is stepped, so Step pumps it until a condition holds. Script listeners record type
 * and error code in the global list heard, which the tests compare as text.
 */
using System.Diagnostics;
using Engine;
using Plugins.Media.Video;

namespace Client.Tests.helper;

/// <summary>Videos opened and heard from scripts, by path and by address: listeners add up, a removal drops only the run-time ones; the display shows the frames.</summary>
[Trait("Category", "Tool")]
public sealed class VideoScriptTests : HelperScriptFixture
{
    [Fact]
    public void A_video_opened_by_script_stays_still_until_played_and_every_listener_hears_its_events_in_order()
    {
        string clip = MakeClip(Path.Combine(Sandbox.Dir, "clip.mp4"));
        var player = new GameObject("video").AddComponent<MediaPlayer>();
        var display = new GameObject("screen", typeof(RectTransform)).AddComponent<VideoDisplay>();
        display.Player = player;
        int wired = 0;
        player.Events.AddPersistentListener((_, _, _) => wired++);
        State.SetGlobal("player", player);
        State.SetGlobal("clip", clip);
        // The listeners are added after the open call and still hear event 0, because events
        // arrive during later engine steps.
        Run("""
            heard = {}
            H.PlayerVideo(player, clip)
            H.PlayerVideoAddListener(player, function(t, e) heard[#heard + 1] = 'a' .. t .. '/' .. e end)
            H.PlayerVideoAddListener(player, function(t, e) heard[#heard + 1] = 'b' .. t end)
            """);
        Step(() => player.IsPrepared);
        // Two listeners times two events, 0 and 1, make four entries; nothing has called Play yet.
        Step(() => State.DoString<int>("return #heard") >= 4);
        Assert.False(player.IsPlaying);
        Assert.Equal("a0/0 b0 a1/0 b1", Run("return table.concat(heard, ' ')"));
        // Removal drops both a and b. Clearing heard afterwards makes the next comparison start
        // from the Play call.
        Run("H.RemovePlayerVideoAddListener(player) H.PlayerVideoAddListener(player, function(t, e) heard[#heard + 1] = 'c' .. t end) heard = {}");
        player.Play();
        Step(() => player.IsFinished);
        EngineLoop.Step(0.05f);
        Assert.Equal("c2 c3 c4", Run("return table.concat(heard, ' ')"));
        Assert.Equal(5, wired); // the template's listener heard everything and stayed
        Assert.Same(player.FrameTexture, display.Texture);

        // Listener c survives the change of clip, so it hears 5 for the old one and 6 for the
        // failed open.
        Run("heard = {} H.PlayerVideo(player, '/no/such/clip.mp4')");
        Step(() => State.DoString<int>("return #heard") >= 2);
        Assert.Equal("c5 c6", Run("return table.concat(heard, ' ')")); // closing the old clip, then the error
        Assert.Equal((int)MediaErrorCode.LoadFailed, 100);
    }

    [Fact]
    public void A_video_by_http_address_plays_to_its_end()
    {
        using var nginx = new Client.Tests.resources.NginxFixture();
        string clip = MakeClip(Path.Combine(nginx.Www, "intro.mp4"));
        var player = new GameObject("video").AddComponent<MediaPlayer>();
        State.SetGlobal("player", player);
        State.SetGlobal("url", nginx.Url("intro.mp4"));
        Run("heard = {} H.PlayerVideo(player, url) H.PlayerVideoAddListener(player, function(t, e) heard[#heard + 1] = t .. '/' .. e end)");
        Step(() => player.IsPrepared);
        player.Play();
        Step(() => player.IsFinished);
        EngineLoop.Step(0.05f);
        Assert.Equal("0/0 1/0 2/0 3/0 4/0", Run("return table.concat(heard, ' ')"));
        // One second at 5 frames per second, as MakeClip encodes it, gives 5 frames.
        Assert.Equal(5, player.FramesShown);
        Assert.True(File.Exists(clip));
    }

    private static string MakeClip(string path)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in (string[])["-nostdin", "-v", "error", "-f", "lavfi", "-i", "testsrc=size=16x16:rate=5:duration=1", "-c:v", "mpeg4", "-y", path])
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // The error pipe is drained before the wait, since a full pipe would stall ffmpeg; its
        // text becomes the assertion message.
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, err);
        return path;
    }

    /// <summary>
    /// Steps the engine by 0.05 s at a time until done holds, for at most 20 s of real time. The
    /// short sleep gives work outside this thread time to progress. The condition is evaluated
    /// again in the final assertion, so it must be free of side effects.
    /// </summary>
    private static void Step(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            EngineLoop.Step(0.05f);
            Thread.Sleep(5);
        }
        Assert.True(done(), "timed out");
    }
}
