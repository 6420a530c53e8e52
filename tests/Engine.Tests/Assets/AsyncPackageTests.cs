/*
 * Exercises package opens and asset loads that finish in the background. A finished request is
 * announced only when completions are delivered, either by calling
 * AsyncOperation.DeliverCompletions directly, as DeliverUntil does, or by EngineLoop.Step. Reading
 * a request's Package early instead blocks for the result, and the notice then follows at the next
 * delivery. The tests write real files into a folder of their own, which Dispose removes after the
 * packages are closed.
 */
using Engine.Assets.Format;

namespace Engine.Tests.Assets;

public sealed class AsyncPackageTests : PackageTestBase
{
    private readonly string _dir = Directory.CreateTempSubdirectory("async-packages").FullName;

    private string WriteFile(string name, byte[] data)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>
    /// Polls because the background work has no fixed duration. The sleep gives it time to run, and
    /// the ten-second deadline turns a request that hangs into a failed assertion instead of a
    /// stuck run.
    /// </summary>
    private static void DeliverUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            // Checked before each delivery, so the condition gets no further chance once the time
            // is up.
            Assert.True(DateTime.UtcNow < deadline, "request did not complete");
            Thread.Sleep(5);
            AsyncOperation.DeliverCompletions();
        }
    }

    [Fact]
    public void Async_open_completes_on_delivery_with_a_notice_and_the_package_listed()
    {
        string path = WriteFile("a.ab", Package("async.ab", ("Hello", AssetKind.Text, "hi")));
        var request = AssetPackage.LoadFromFileAsync(path);
        AssetPackage? notified = null;
        int notices = 0;
        request.Completed += op =>
        {
            notices++;
            notified = ((AssetPackageCreateRequest)op).Package;
        };
        DeliverUntil(() => request.IsDone);
        Assert.Equal(1, notices);
        Assert.Equal(1f, request.Progress);
        Assert.NotNull(notified);
        Assert.Same(notified, AssetPackage.FindLoaded("async.ab"));
        int late = 0;
        // A handler added after completion is called straight away, with no further delivery;
        // otherwise late subscribers would miss the event.
        request.Completed += _ => late++;
        Assert.Equal(1, late);
    }

    [Fact]
    public void Blocking_result_is_there_before_the_notice_which_still_follows_once()
    {
        string path = WriteFile("b.ab", Package("blocking.ab", ("Hello", AssetKind.Text, "hi")));
        var request = AssetPackage.LoadFromFileAsync(path);
        int notices = 0;
        request.Completed += _ => notices++;
        // Reading Package waits for the open to finish and marks the request done, but must not
        // run handlers from inside the getter, so the count is still 0.
        var package = request.Package;
        Assert.NotNull(package);
        Assert.True(request.IsDone);
        Assert.Equal(0, notices);
        DeliverUntil(() => notices == 1);
        // One more delivery after the notice shows that the request was taken off the queue and is
        // not announced twice.
        AsyncOperation.DeliverCompletions();
        Assert.Equal(1, notices);
        Assert.Single(AssetPackage.GetAllLoadedPackages());
    }

    /// <summary>
    /// Records, once per update pass, whether the watched request was already done, which gives a
    /// history to compare with the moment of the notice.
    /// </summary>
    private sealed class UpdateProbe : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame step, since Update reads it without a null check.
        /// </summary>
        public AsyncOperation? Watched;
        public List<bool> SeenDone { get; } = [];

        protected override void Update() => SeenDone.Add(Watched!.IsDone);
    }

    [Fact]
    public void Completion_notice_arrives_in_the_frame_step_before_the_update_pass()
    {
        string path = WriteFile("f.ab", Package("frame.ab", ("Hello", AssetKind.Text, "hi")));
        var request = AssetPackage.LoadFromFileAsync(path);
        var probe = new GameObject("probe").AddComponent<UpdateProbe>();
        probe.Watched = request;
        bool doneAtNotice = false;
        // Starts at -1, a count that a list cannot have, so a notice that came before any update
        // (0) stays distinct from no notice at all.
        int updatesBeforeNotice = -1;
        request.Completed += op =>
        {
            doneAtNotice = op.IsDone;
            updatesBeforeNotice = probe.SeenDone.Count;
        };
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            // Only the frame step delivers here; calling DeliverCompletions as well would hide the
            // order under test.
            EngineLoop.Step(0.02f);
        }
        Assert.True(doneAtNotice);
        // If the notice comes in the fourth step, three updates were recorded before it and must
        // have seen false. The fourth runs later in that same step and must see true; delivery
        // after the update pass would leave false as the last value.
        Assert.All(probe.SeenDone.Take(updatesBeforeNotice), d => Assert.False(d));
        Assert.True(probe.SeenDone[^1]);
    }

    [Fact]
    public void Async_open_of_a_damaged_or_missing_file_gives_none_with_a_log_line()
    {
        var good = Package("damaged.ab", ("Hello", AssetKind.Text, "hi"));
        // Half of the bytes keeps a plausible start but loses the end of the archive, where a zip
        // file's directory is stored.
        string damaged = WriteFile("d.ab", good[..(good.Length / 2)]);
        var r1 = AssetPackage.LoadFromFileAsync(damaged);
        var r2 = AssetPackage.LoadFromFileAsync(Path.Combine(_dir, "missing.ab"));
        DeliverUntil(() => r1.IsDone && r2.IsDone);
        Assert.Null(r1.Package);
        Assert.Null(r2.Package);
        Assert.Contains(AllErrors, e => e.Contains("d.ab"));
        Assert.Contains(AllErrors, e => e.Contains("missing.ab"));
    }

    [Fact]
    public void Async_asset_loads_give_one_asset_or_all_of_a_type()
    {
        var package = AssetPackage.LoadFromMemory(Package("loads.ab", ("One", AssetKind.Text, "1"), ("Two", AssetKind.Text, "2")))!;
        var one = package.LoadAssetAsync("one");
        var all = package.LoadAllAssetsAsync(typeof(TextAsset));
        var none = package.LoadAssetAsync("One", typeof(Font));
        // Even small loads from memory may not finish inside the call; completion waits for a
        // delivery, so callers can still attach handlers in time.
        Assert.False(one.IsDone);
        DeliverUntil(() => one.IsDone && all.IsDone && none.IsDone);
        Assert.Equal("1", ((TextAsset)one.Asset!).Text);
        // Async and direct loads share one cache, and "one" finds "One" by the usual
        // case-insensitive lookup.
        Assert.Same(one.Asset, package.LoadAsset("One"));
        // The comparison is ordered: assets come back in the order in which they were packed.
        Assert.Equal(["1", "2"], all.AllAssets.Cast<TextAsset>().Select(t => t.Text));
        Assert.Null(none.Asset);
    }

    public override void Dispose()
    {
        // Packages are closed first so that no open file blocks the delete. A folder that still
        // cannot be removed is left behind rather than failing the test.
        base.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
