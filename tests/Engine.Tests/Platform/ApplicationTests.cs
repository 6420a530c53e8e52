/*
 * Checks application-wide state: life-cycle notices, configured paths, screen settings and the
 * pacing of background loads. The tests drive the static Application and Screen classes and read
 * the outcome back from them, from the journal or from operations stepped with Frames. The journal
 * is shared, so it is emptied before each test.
 */
namespace Engine.Tests.Platform;

public class ApplicationTests : EngineTest
{
    public ApplicationTests() => Journal.Entries.Clear();

    [Fact]
    public void Pause_resume_focus_low_memory_and_quit_reach_behaviours_then_subscribers_once_each()
    {
        new GameObject("a").AddComponent<Recorder>();
        Application.PauseChanged += p => Journal.Add("event pause:" + p);
        Application.LowMemory += () => Journal.Add("event low memory");
        Application.Quitting += () => Journal.Add("event quit");
        // Entries written while the recorder was being added are dropped, so that the list begins
        // with the pause notice.
        Journal.Entries.Clear();

        Application.NotifyPause(true);
        Application.NotifyPause(true); // no change, no news
        Application.NotifyPause(false);
        Application.NotifyLowMemory();
        Application.Quit();
        Assert.True(Application.QuitRequested);
        EngineLoop.Shutdown();
        // The quit has been delivered by now, so this notice must add nothing: the expected list
        // holds one a.Quit and one event quit, both ahead of OnDisable and OnDestroy.
        Application.NotifyQuitting();

        Assert.Equal(new[]
        {
            "a.Pause:True", "event pause:True", "a.Pause:False", "event pause:False", "event low memory",
            "a.Quit", "event quit", "a.OnDisable", "a.OnDestroy",
        }, Journal.Entries);
    }

    [Fact]
    public void Paths_come_from_configure_without_trailing_separators_and_the_editor_flag_is_off()
    {
        var dir = Directory.CreateTempSubdirectory("paths-").FullName;
        try
        {
            Application.Configure(dir + "/data/", dir + "/assets");
            Assert.Equal(dir + "/data", Application.PersistentDataPath);
            Assert.Equal(dir + "/assets", Application.StreamingAssetsPath);
            Assert.True(Directory.Exists(dir + "/data"));
            Assert.True(File.Exists(dir + "/data/client.log"));
            Assert.False(Application.DataPath.EndsWith('/'));
            Assert.False(Application.IsEditor);
        }
        finally
        {
            // Configure leaves client.log in this directory, so the log is closed before the
            // directory is deleted.
            Log.CloseFile();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Screen_size_and_sleep_setting_are_kept()
    {
        var changes = 0;
        Screen.SizeChanged += () => changes++;
        Screen.SetSize(800, 600);
        Screen.SetSize(800, 600);
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Assert.Equal((800, 600, 1), (Screen.Width, Screen.Height, changes));
        Assert.Equal(-1, Screen.SleepTimeout);
    }

    private sealed class Ready : AsyncOperation
    {
        /// <summary>
        /// Ready from construction, so all five wait before the first frame and the priority alone
        /// decides how many finish in each.
        /// </summary>
        public Ready() => MarkReady();
    }

    // Loads finished in the background are taken in a few a frame at the lower priorities.
    [Theory]
    [InlineData(ThreadPriority.Low, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(ThreadPriority.BelowNormal, new[] { 2, 4, 5, 5, 5 })]
    [InlineData(ThreadPriority.Normal, new[] { 5, 5, 5, 5, 5 })]
    [InlineData(ThreadPriority.High, new[] { 5, 5, 5, 5, 5 })]
    public void Background_loading_priority_spreads_completions_over_frames(ThreadPriority priority, int[] doneAfterEachFrame)
    {
        Application.BackgroundLoadingPriority = priority;
        var ops = Enumerable.Range(0, 5).Select(_ => new Ready()).ToArray();
        var done = new List<int>();
        for (int frame = 0; frame < 5; frame++)
        {
            Frames(1);
            // A running total: at BelowNormal two finish per frame, giving 2, 4, then 5 for the
            // rest.
            done.Add(ops.Count(o => o.IsDone));
        }
        Assert.Equal(doneAfterEachFrame, done);
    }
}
