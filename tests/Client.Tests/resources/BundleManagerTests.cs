/*
 * Checks reference counts, asynchronous opens and manifest lookup of QVAssetBundleManager against
 * real bundle files written by BundleFixture. A test declares its bundles and then calls
 * Manifests, which lists only what has been declared so far, before it loads by file or asset
 * name. A load hands back an index, and Unload takes that index to give one reference back. Time
 * passes only when the test steps the fixture, so callbacks and delayed unloading show up through
 * Step and StepUntil.
 */
using Engine;
using QVFramework;

namespace Client.Tests.resources;

public class BundleManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case inherits another's
    /// sandbox or bundle list.
    /// </summary>
    private readonly BundleFixture _f = new();

    /// <summary>top depends on mid, mid on low; loop1 and loop2 depend on each other.</summary>
    private void Chain()
    {
        // A bundle may name a dependency that is declared later, as loop1.ab does here, because
        // chains are only followed when Manifests runs.
        _f.Bundle("low.ab", ["Low"]).Bundle("mid.ab", ["Mid"], "low.ab").Bundle("top.ab", ["Top"], "mid.ab")
          .Bundle("loop1.ab", ["L1"], "loop2.ab").Bundle("loop2.ab", ["L2"], "loop1.ab");
        // The full lists come out as low.ab, mid.ab for top.ab and just loop2.ab for loop1.ab: the
        // walk skips names already seen and leaves out the bundle itself.
        _f.Manifests();
    }

    /// <summary>
    /// A bundle holds its direct dependencies once, however often it is loaded itself. Loading
    /// top.ab twice therefore gives 1, 1, 2, while mid.ab and then top.ab gives mid.ab 2: one from
    /// its own load and one from top.ab.
    /// </summary>
    public static TheoryData<string, string[], int[]> Loads() => new()
    {
        // loads in order, then the counts of low, mid, top
        { "one load", ["top.ab"], [1, 1, 1] },
        { "twice", ["top.ab", "top.ab"], [1, 1, 2] },
        { "dependency then top", ["mid.ab", "top.ab"], [1, 2, 1] },
        { "by asset name", ["#Top", "#Low"], [2, 1, 1] },
    };

    /// <summary>
    /// A load starting with '#' goes through the asset name, any other through the bundle file;
    /// both must count alike and return to zero.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loads))]
    public void References_follow_the_dependency_chain_and_all_come_back(string _, string[] loads, int[] counts)
    {
        Chain();
        var indexes = new List<int>();
        foreach (var l in loads)
        {
            // LoadAsset runs as the receiver of Also, so i is set before the lambda stores it, and
            // Also passes the asset on to the null check.
            if (l.StartsWith('#')) Assert.NotNull(QVAssetBundleManager.LoadAsset<GameObject>(l[1..], out int i).Also(() => indexes.Add(i)));
            else indexes.Add(QVAssetBundleManager.Load(l));
        }
        Assert.Equal(counts, new[] { "low.ab", "mid.ab", "top.ab" }.Select(BundleFixture.Count));
        Assert.True(BundleFixture.IsOpen("low.ab") && BundleFixture.IsOpen("top.ab"));
        foreach (var i in indexes) QVAssetBundleManager.Unload(i);
        // One unload more than there were loads: a count must stop at zero, since -1 would fail
        // the next check.
        QVAssetBundleManager.Unload(indexes[0]);
        Assert.All(new[] { "low.ab", "mid.ab", "top.ab" }, f => Assert.Equal(0, BundleFixture.Count(f)));

        // The linger: open until ASSETBUNDLELIFE seconds of scaled time have passed, then all unloaded together.
        for (int k = 0; k < 19; k++) _f.Step(1f);
        Assert.True(BundleFixture.IsOpen("top.ab") && BundleFixture.IsOpen("low.ab"));
        // Nineteen steps of one second were not enough; this one brings the total to 20.5 seconds,
        // past the limit.
        _f.Step(1.5f);
        Assert.False(BundleFixture.IsOpen("top.ab") || BundleFixture.IsOpen("mid.ab") || BundleFixture.IsOpen("low.ab"));
    }

    /// <summary>
    /// The reference loop2.ab would take on loop1.ab must not be counted, or the two would keep
    /// each other alive after the only holder let go.
    /// </summary>
    [Fact]
    public void A_dependency_cycle_opens_once_counts_once_and_progress_ends()
    {
        Chain();
        int i = QVAssetBundleManager.Load("loop1.ab");
        Assert.Equal(1, BundleFixture.Count("loop1.ab"));
        Assert.Equal(1, BundleFixture.Count("loop2.ab"));
        Assert.Equal(1f, QVAssetBundleManager.AsyncProgress(i));
        QVAssetBundleManager.Unload(i);
        Assert.Equal(0, BundleFixture.Count("loop2.ab"));

        // No frame has been stepped since the unload, so the pair may still be open; the range
        // accepts both a finished and a running open.
        int a = QVAssetBundleManager.LoadAsync("loop2.ab", (AsyncCreateFinishCall)(_ => { }));
        Assert.InRange(QVAssetBundleManager.AsyncProgress(a), 0f, 1f);
        QVAssetBundleManager.Unload(a);
    }

    [Fact]
    public void Indexes_are_issued_once_and_the_array_grows_at_127()
    {
        _f.Manifests();
        var mgr = QVAssetBundleManager.Instance;
        int first = QVAssetBundleManager.NameToIndex("n0");
        for (int k = 1; k < 128; k++) QVAssetBundleManager.NameToIndex("n" + k);
        // The names n0 to n127 are 128 entries, and the array must have reached 256 by the last of
        // them.
        Assert.Equal(256, mgr.loadedAssetBundles.Length);
        Assert.Equal("n127", QVAssetBundleManager.IndexToName(first + 127));
        QVAssetBundleManager.Reset();
        // Reset empties the slots but does not restart the numbering, so an index kept from before
        // can't point at a newer bundle.
        Assert.Equal(first + 128, QVAssetBundleManager.NameToIndex("after"));
        QVAssetBundleManager.Unload(first); // an emptied slot: nothing happens
        // Indexes outside the array are ignored too. A failed LoadAsset yields -1, so a caller may
        // unload its result unchecked.
        QVAssetBundleManager.Unload(-1);
        QVAssetBundleManager.Unload(100000);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_truncated_downloaded_copy_falls_back_to_the_packaged_one(bool async)
    {
        Chain();
        var good = File.ReadAllBytes(_f.Packaged("top.ab"));
        // Half a file can't be opened as a package, but its record in the file list makes the
        // manager try it before the packaged copy.
        _f.Download("top.ab", good[..(good.Length / 2)]);
        int index;
        if (async)
        {
            // The start value is -2 because -1 is an index that a failed load can report.
            int heard = -2;
            index = QVAssetBundleManager.LoadAsync("top.ab", (AsyncCreateFinishCall)(i => heard = i));
            _f.StepUntil(() => heard != -2);
            Assert.Equal(index, heard);
        }
        else
        {
            index = QVAssetBundleManager.Load("top.ab");
        }
        var bundle = QVAssetBundleManager.GetAssetBundle(index);
        Assert.NotNull(bundle);
        // Separators are evened out first, so the comparison is about which of the two copies was
        // opened.
        Assert.Equal(_f.Packaged("top.ab"), bundle!.Source.Replace('\\', '/').Replace("//", "/"));
        Assert.Single(_f.Log.Errors, e => e.Contains("外部资源文件破坏，采用内部资源文件: top.ab"));
    }

    [Fact]
    public void A_damaged_packaged_copy_gives_none_with_the_same_line()
    {
        Chain();
        var good = File.ReadAllBytes(_f.Packaged("mid.ab"));
        // Only the last 9 bytes are cut, and there is no downloaded copy, so nothing is left to
        // fall back to.
        BundleFixture.Write(_f.Packaged("mid.ab"), good[..(good.Length - 9)]);
        int i = QVAssetBundleManager.Load("mid.ab");
        // The load still returns an index that holds references, though it has no bundle. The
        // dependency was opened, and only the Unload below releases it.
        Assert.Null(QVAssetBundleManager.GetAssetBundle(i));
        Assert.Single(_f.Log.Errors, e => e == "外部资源文件破坏，采用内部资源文件: mid.ab");
        Assert.True(BundleFixture.IsOpen("low.ab"));
        QVAssetBundleManager.Unload(i);
        Assert.Equal(0, BundleFixture.Count("low.ab"));
    }

    [Fact]
    public void A_missing_bundle_gives_its_reference_back_and_the_async_forms_still_answer()
    {
        _f.Bundle("dep.ab", ["Dep"]).Bundle("gone.ab", ["Gone"], "dep.ab");
        // Ghost is listed in the asset manifest, but its bundle has neither a file nor an entry in
        // the dependency manifest.
        _f.Manifests("ghost.ab,Ghost;");
        // Only the file goes; gone.ab stays in the file list and both manifests, so the failure
        // comes at the open and not at the lookup.
        File.Delete(_f.Packaged("gone.ab"));

        Assert.Null(QVAssetBundleManager.LoadAsset<GameObject>("Gone", out int abIndex));
        // With -1 the caller has nothing to unload, so the load itself must have released gone.ab
        // and dep.ab, as the counts show.
        Assert.Equal(-1, abIndex);
        Assert.Equal(0, BundleFixture.Count("gone.ab"));
        Assert.Equal(0, BundleFixture.Count("dep.ab"));
        Assert.Null(QVAssetBundleManager.Instantiate("Ghost"));
        // An asset in no manifest is refused at once with -1, and its callback is not called.
        Assert.Equal(-1, QVAssetBundleManager.LoadAssetAsync("NotListed", (AsyncLoadAssetFinishCall)((_, _) => Assert.Fail("called"))));
        Assert.Contains(_f.Log.Errors, e => e.Contains("资源信息不存在：NotListed"));

        // An asynchronous open that completes without a bundle answers its queued load with nothing.
        (EngineObject? Obj, int Index)? heard = null;
        // The nullable tuple tells "not called yet" from "called with a null object". Unlike the
        // synchronous form, this one returns a real index that the caller has to unload.
        int index = QVAssetBundleManager.LoadAssetAsync("Ghost", (AsyncLoadAssetFinishCall)((o, i) => heard = (o, i)));
        _f.StepUntil(() => heard is not null);
        Assert.Null(heard!.Value.Obj);
        Assert.Equal(index, heard.Value.Index);
        QVAssetBundleManager.Unload(index);
        Assert.Equal(0, BundleFixture.Count("ghost.ab"));
    }

    [Fact]
    public void Async_opens_deliver_in_start_order_and_ready_results_wait_for_the_next_frame()
    {
        // Sizes make the opens finish out of order (the small last one first).
        var big = Enumerable.Range(0, 400).Select(k => "A" + k).ToArray();
        var bigger = Enumerable.Range(0, 2000).Select(k => "B" + k).ToArray();
        _f.Bundle("a.ab", big).Bundle("b.ab", bigger).Bundle("c.ab", ["C"]);
        _f.Manifests();
        var order = new List<string>();
        int ia = QVAssetBundleManager.LoadAsync("a.ab", (AsyncCreateFinishCall)(_ => order.Add("a")));
        int ib = QVAssetBundleManager.LoadAsync("b.ab", (AsyncCreateFinishCall)(_ => order.Add("b")));
        int ic = QVAssetBundleManager.LoadAsync("c.ab", (AsyncCreateFinishCall)(_ => order.Add("c")));
        // Callbacks must follow the order of the calls, so c, though ready early, waits for a and
        // b.
        _f.StepUntil(() => order.Count == 3);
        Assert.Equal(["a", "b", "c"], order);

        // Open already: the callback runs at the next update, never inside the call; one it starts waits one more.
        order.Clear();
        QVAssetBundleManager.LoadAsync("c.ab", (AsyncCreateFinishCall)(_ =>
        {
            order.Add("first");
            QVAssetBundleManager.LoadAsync("c.ab", (AsyncCreateFinishCall)(_ => order.Add("second")));
        }));
        Assert.Empty(order);
        _f.Step();
        Assert.Equal(["first"], order);
        _f.Step();
        Assert.Equal(["first", "second"], order);
        // c.ab was loaded three times, once above and once in each nested call, so its index is
        // given back three times.
        foreach (var i in new[] { ia, ib, ic, ic, ic }) QVAssetBundleManager.Unload(i);
        Assert.Equal(0, BundleFixture.Count("c.ab"));
    }

    [Fact]
    public void An_unload_during_an_async_open_drops_its_callbacks_and_the_bundle_still_unloads()
    {
        Chain();
        int i = QVAssetBundleManager.LoadAsync("top.ab", (AsyncCreateFinishCall)(_ => Assert.Fail("called")));
        // Dropping the last reference discards the waiting callback but does not stop the open,
        // which runs to its end.
        QVAssetBundleManager.Unload(i);
        var mgr = QVAssetBundleManager.Instance;
        // A null request marks the end of the open. The tiny time step keeps the wait from using
        // up the linger time, so the bundle must still be open afterwards.
        _f.StepUntil(() => mgr._GetAssetBundleInfo(i)!.request is null, 0.001f);
        Assert.True(BundleFixture.IsOpen("top.ab"));
        for (int k = 0; k < 25; k++) _f.Step(1f);
        Assert.False(BundleFixture.IsOpen("top.ab") || BundleFixture.IsOpen("low.ab"));

        // A later load of it still completes.
        int heard = -2;
        int again = QVAssetBundleManager.LoadAsync("top.ab", (AsyncCreateFinishCall)(x => heard = x));
        _f.StepUntil(() => heard == again);
        Assert.NotNull(QVAssetBundleManager.GetAssetBundle(again));
    }

    [Fact]
    public void A_reset_during_an_async_open_still_calls_back_with_the_old_index_and_lets_the_bundle_go()
    {
        Chain();
        int heard = -2;
        int i = QVAssetBundleManager.LoadAsync("low.ab", (AsyncCreateFinishCall)(x => heard = x));
        // The slot is gone while the worker is still opening the file, so the finished package has
        // no owner and must be closed on arrival.
        QVAssetBundleManager.Reset();
        _f.StepUntil(() => heard != -2);
        Assert.Equal(i, heard);
        Assert.Null(QVAssetBundleManager.GetAssetBundle(i));
        Assert.False(BundleFixture.IsOpen("low.ab"));
        Assert.True(QVAssetBundleManager.Load("low.ab") > i);
        Assert.True(BundleFixture.IsOpen("low.ab"));
    }

    [Fact]
    public void Instantiate_hands_its_reference_to_the_copy()
    {
        Chain();
        var copy = QVAssetBundleManager.Instantiate("Top");
        Assert.NotNull(copy);
        Assert.Equal(1, BundleFixture.Count("top.ab"));
        // Before the call mid.ab counts 2, one from top.ab and one from this load. Releasing
        // top.ab also releases its hold, which leaves 1.
        QVAssetReleaser.AutoRelease(QVAssetBundleManager.Load("mid.ab"), copy);
        Assert.Equal(0, BundleFixture.Count("top.ab")); // the second index gave the first back at once
        Assert.Equal(1, BundleFixture.Count("mid.ab"));
        EngineObject.DestroyImmediate(copy!);
        Assert.Equal(0, BundleFixture.Count("mid.ab"));
    }

    [Fact]
    public void Manifests_keep_the_first_duplicate_apply_patches_in_order_and_stop_at_a_gap()
    {
        _f.Bundle("a.ab", ["x"]);
        // The list reads a.ab,x;b.ab,x;c.ab;d.ab,y; so x appears twice, and c.ab has no assets,
        // which must not upset the entry after it.
        _f.Manifests("b.ab,x;c.ab;d.ab,y;");
        BundleFixture.Write(_f.Downloaded("assetsinfo1"), BundleFixture.AssetsInfo("assetsinfo1", "p1.ab,x"));
        // There is no assetsinfo2, so reading ends after the first patch; if this one were
        // applied, x would resolve to p3.ab.
        BundleFixture.Write(_f.Downloaded("assetsinfo3"), BundleFixture.AssetsInfo("assetsinfo3", "p3.ab,x"));
        Assert.Equal("p1.ab", QVAssetBundleManager.GetAssetFileName("x"));
        Assert.Equal("d.ab", QVAssetBundleManager.GetAssetFileName("y"));
        Assert.Single(_f.Log.Errors, e => e.Contains("资源信息重复：x->b.ab, 原有资源名信息：a.ab"));
        Assert.False(QVAssetBundleManager.IsAssetExists("nothing"));
    }

    public void Dispose() => _f.Dispose();
}

internal static class TestExtensions
{
    /// <summary>
    /// Runs the action once the receiver has been evaluated, so it can read out variables set
    /// there, and returns the value unchanged.
    /// </summary>
    public static T Also<T>(this T value, Action act)
    {
        act();
        return value;
    }
}
