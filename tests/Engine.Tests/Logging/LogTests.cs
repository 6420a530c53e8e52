/*
 * Checks the log's two outputs: the MessageReceived event and the log file. The first class covers
 * subscribers, including ones that throw, and writing from several threads. The second covers
 * rotation of the file to .prev, with a fresh temporary directory for each test. The file has to
 * be closed before it is read or its directory deleted.
 */
namespace Engine.Tests.Logging;

public sealed class LogTests : EngineTest
{
    [Fact]
    public void Subscribers_get_message_stack_and_kind_on_the_main_thread_only()
    {
        var seen = new List<(string Message, string Stack, LogKind Kind)>();
        Log.MessageReceived += (m, s, k) => seen.Add((m, s, k));
        Log.Info("hello");
        Log.Warning("careful");
        Log.Error("bad");
        Log.Exception(new InvalidOperationException("boom"));
        // This line must not reach the subscriber, so the lists below end with the exception's
        // entry.
        var worker = new Thread(() => Log.Error("from a worker"));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        Assert.Equal(new[] { "hello", "careful", "bad", "InvalidOperationException: boom" }, seen.Select(s => s.Message));
        Assert.Equal(new[] { LogKind.Info, LogKind.Warning, LogKind.Error, LogKind.Exception }, seen.Select(s => s.Kind));
        Assert.Equal("", seen[0].Stack);
        // An error's stack includes the method that logged it.
        Assert.Contains(nameof(Subscribers_get_message_stack_and_kind_on_the_main_thread_only), seen[2].Stack);
    }

    [Fact]
    public void Lines_from_many_threads_all_reach_the_log_file_whole()
    {
        var dir = Directory.CreateTempSubdirectory("log-").FullName;
        try
        {
            Application.Configure(dir, dir);
            var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
            {
                for (var i = 0; i < 100; i++) Log.Info("line " + t + " " + i);
            })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(10)));
            Log.CloseFile();
            // Filters out any line the threads did not write, so that 4 threads of 100 lines give
            // exactly 400.
            var lines = File.ReadAllLines(Path.Combine(dir, "client.log")).Where(l => l.Contains("[Info] line ")).ToArray();
            Assert.Equal(400, lines.Length);
            // Anchored at the end, so two lines run together or one cut short would not match.
            Assert.All(lines, l => Assert.Matches(@"\[Info\] line \d \d+$", l));
        }
        finally
        {
            Log.CloseFile();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_throwing_or_logging_handler_neither_breaks_logging_nor_recurses()
    {
        var calls = 0;
        Log.MessageReceived += (_, _, _) =>
        {
            calls++;
            // Logging from inside a handler does not call the subscribers again; otherwise this
            // would recurse. Two outer lines therefore give two calls, and neither the nested line
            // nor the exception shows up in Logged.
            Log.Info("from the handler");
            throw new InvalidOperationException("handler broke");
        };
        Log.Info("one");
        Log.Info("two");
        Assert.Equal(2, calls);
        Assert.Equal(new[] { "one", "two" }, Logged.Select(l => l.Message));
    }
}

public sealed class LogFileTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("logfile-").FullName;
    private string LogPath => Path.Combine(_dir, "client.log");

    public override void Dispose()
    {
        Log.CloseFile();
        // The limit is static, so it is put back for the tests that follow.
        Log.MaxFileBytes = 16L * 1024 * 1024;
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_failed_rotation_to_prev_is_one_line_and_the_log_is_appended_to()
    {
        File.WriteAllText(LogPath, "earlier run\n");
        // What a read-only directory does to the rotation, reproduced for a user who may write anywhere.
        Directory.CreateDirectory(LogPath + ".prev/occupied");
        // The non-empty directory holds the .prev name, so the old file cannot be moved there.
        // Opening goes on regardless, keeps the old content and notes the failure in one warning.
        Log.OpenFile(LogPath);
        Log.Info("this run");
        Log.CloseFile();
        var lines = File.ReadAllLines(LogPath);
        Assert.Equal("earlier run", lines[0]);
        Assert.Single(lines, l => l.Contains("[Warning] Log file " + LogPath + " not rotated to .prev"));
        Assert.EndsWith("[Info] this run", lines[^1]);
    }

    [Fact]
    public void Past_its_size_limit_the_log_rotates_so_the_files_stay_bounded()
    {
        Log.MaxFileBytes = 4096;
        Log.OpenFile(LogPath);
        // Each line has at least 23 characters, so 1000 of them fill 4096 bytes several times over
        // and force repeated rotations.
        for (int i = 0; i < 1000; i++) Log.Info("script error in frame " + i);
        Log.CloseFile();
        Assert.InRange(new FileInfo(LogPath).Length, 1, 4096 + 200);
        // Rotation comes once the limit is reached, so the old file holds at least 4096 bytes plus
        // at most the overshoot, for which 200 is allowed.
        Assert.InRange(new FileInfo(LogPath + ".prev").Length, 4096, 4096 + 200);
        Assert.EndsWith("script error in frame 999", File.ReadAllLines(LogPath)[^1]);
        // Each new file opens with a note of the rotation.
        Assert.Contains("rotated to .prev", File.ReadAllLines(LogPath)[0]);
    }
}
