using Engine;
using QVFramework;

namespace Client.Tests.resources;

public class PoolTests : IDisposable
{
    private readonly BundleFixture _f = new();

    public PoolTests()
    {
        _f.Bundle("fx/spark.ab", ["Spark", "Flash"]);
        _f.Manifests();
    }

    private static QVResManager.PoolInfo Pool(string key) => QVResManager.Instance.mPools[key];

    [Fact]
    public void A_pool_hands_out_its_parked_copy_then_grows_and_reuses()
    {
        var first = QVResManager.Get("Spark");
        Assert.NotNull(first);
        var pool = Pool("Spark");
        Assert.Single(pool.instanceList);
        Assert.Same(first, pool.instanceList[0]);
        Assert.Equal(1, BundleFixture.Count("fx/spark.ab"));
        var second = QVResManager.Get("Spark");
        Assert.NotSame(first, second);
        Assert.Equal(2, pool.useCount);
        second!.Release();
        Assert.Same(QVResManager.Instance.rootNode, second.Transform.Parent);
        Assert.Same(second, QVResManager.Get("Spark"));
        Assert.Equal(2, pool.instanceList.Count);
    }

    [Fact]
    public void Idle_copies_above_the_kept_count_age_while_one_is_in_use_and_idle_pools_expire()
    {
        var held = QVResManager.Get("Spark")!;
        var a = QVResManager.Get("Spark")!;
        var b = QVResManager.Get("Spark")!;
        a.Release();
        b.Release();
        int garbage = QVResManager._CurrentGarbageCount;
        for (int k = 0; k < 31; k++) _f.Step(0.1f);
        var pool = Pool("Spark");
        Assert.Equal([held], pool.instanceList);
        Assert.Equal(garbage + 2, QVResManager._CurrentGarbageCount);

        // Nothing in use: copies stay, the pool goes after its life and gives its bundle reference back.
        held.Release();
        for (int k = 0; k < 199; k++) _f.Step(0.1f);
        Assert.True(QVResManager.HasRes("Spark"));
        _f.Step(0.2f);
        Assert.False(QVResManager.HasRes("Spark"));
        Assert.Equal(0, BundleFixture.Count("fx/spark.ab"));
        _f.Step();
        Assert.False(held);
    }

    [Fact]
    public void Two_pools_expiring_together_go_in_consecutive_frames_and_clear_gives_references_back()
    {
        QVResManager.Get("Spark")!.Release();
        QVResManager.Get("Flash")!.Release();
        Assert.Equal(2, BundleFixture.Count("fx/spark.ab"));
        for (int k = 0; k < 39; k++) _f.Step(0.5f);
        Assert.Equal(2, QVResManager.Instance.mPools.Count);
        _f.Step(0.5f);
        Assert.Single(QVResManager.Instance.mPools);
        _f.Step(0.5f);
        Assert.Empty(QVResManager.Instance.mPools);

        var kept = QVResManager.Get("Spark");
        QVResManager.Get("Flash");
        QVResManager.Clear();
        Assert.Equal(0, BundleFixture.Count("fx/spark.ab"));
        Assert.True(kept); // in use, so it stays
    }

    [Fact]
    public void Async_takes_answer_at_the_next_update_or_at_their_load()
    {
        QVResObject? heard = null;
        QVResManager.GetAsync("Flash", (QVResManager.AsyncGetFinishCall)(n => heard = n));
        Assert.Null(heard);
        _f.StepUntil(() => heard is not null);
        Assert.Equal(1, Pool("Flash").useCount);

        heard = null;
        QVResManager.GetAsync("Flash", (QVResManager.AsyncGetFinishCall)(n => heard = n));
        Assert.Null(heard);
        _f.Step();
        Assert.NotNull(heard);

        bool added = false;
        QVResManager.AddAsync("Unlisted", (QVResManager.AsyncAddFinishCall)(() => added = true));
        _f.Step();
        Assert.True(added);
        Assert.False(QVResManager.HasRes("Unlisted"));
    }

    [Fact]
    public void Missing_bundle_files_refuse_a_take_until_the_downloaded_list_reports_them()
    {
        _f.Bundle("fx/base.ab", ["Base"]).Bundle("fx/needs.ab", ["Needs"], "fx/base.ab", "fx/other.ab")
          .Bundle("fx/other.ab", ["Other"]);
        _f.Manifests();
        _f.Remove("fx/base.ab");
        _f.Remove("fx/other.ab");
        Assert.Equal(["fx/base.ab", "fx/other.ab"], QVAssetBundleManager.GetNotExistsFileListByResName("Needs"));
        Assert.Null(QVResManager.Get("Needs"));
        Assert.Equal(0, BundleFixture.Count("fx/needs.ab"));
        Assert.False(QVResManager.GetResCanLoad("Needs"));

        QVEventManager.postEvent(QVEventType.event_DownLoadFileCallBack, ["fx/base.ab"]);
        Assert.False(QVResManager.GetResCanLoad("Needs"));
        QVEventManager.postEvent(QVEventType.event_DownLoadFileCallBack, ["fx/other.ab"]);
        Assert.True(QVResManager.GetResCanLoad("Needs"));
    }

    [Fact]
    public void Quality_levels_post_only_changes()
    {
        int posts = 0;
        QVEventManager.addListener(QVEventType.event_ResQualityChange, null, _ => { posts++; return false; });
        int before = QVResManager.QualityLevel;
        QVResManager.QualityLevel = before;
        Assert.Equal(0, posts);
        QVResManager.QualityLevel = 2;
        QVResManager.QualityLevel = 2;
        Assert.Equal(1, posts);
        QVResManager.QualityLevel = before;
    }

    public void Dispose() => _f.Dispose();
}
