/*
 * Runs ten thousand random loads, unloads, instantiations and destroys over 50 bundles that depend
 * on each other, then checks that nothing stays referenced or open. The list held has one entry
 * per reference the test owns, and copies has the objects that own theirs. The ending has a fixed
 * order: let the opens finish, give everything back, check the counts, then step past the linger
 * time and check that the packages are closed.
 */
using Engine;
using QVFramework;

namespace Client.Tests.resources;

public class BundleSoakTests : IDisposable
{
    private readonly BundleFixture _f = new();

    [Fact]
    public void Ten_thousand_random_operations_end_with_every_count_at_zero_and_every_package_unloaded()
    {
        // The fixed seed repeats the same choices on each run, although the timing of the opens on
        // workers still varies.
        var random = new Random(1234);
        const int packages = 50;
        for (int i = 0; i < packages; i++)
        {
            // Each depends on up to two earlier ones; the last two depend on each other as well.
            var deps = Enumerable.Range(0, Math.Min(i, random.Next(3))).Select(_ => "p" + random.Next(i) + ".ab").Distinct().ToList();
            if (i == packages - 1) deps.Add("p" + (packages - 2) + ".ab");
            if (i == packages - 2) deps.Add("p" + (packages - 1) + ".ab");
            _f.Bundle("p" + i + ".ab", ["T" + i], [.. deps]);
        }
        _f.Manifests();

        var held = new List<int>();
        var copies = new List<GameObject>();
        int pending = 0;
        for (int op = 0; op < 10_000; op++)
        {
            int p = random.Next(packages);
            switch (random.Next(7))
            {
                case 0:
                    // The same index may be in the list several times, because each load needs its
                    // own unload.
                    held.Add(QVAssetBundleManager.Load("p" + p + ".ab"));
                    break;
                case 1:
                    pending++;
                    held.Add(QVAssetBundleManager.LoadAsync("p" + p + ".ab", (AsyncCreateFinishCall)(_ => pending--)));
                    break;
                case 2:
                    pending++;
                    held.Add(QVAssetBundleManager.LoadAssetAsync("T" + p, (AsyncLoadAssetFinishCall)((_, _) => pending--)));
                    break;
                case 3:
                    // The reference belongs to the copy and goes back when the copy is destroyed,
                    // so no index is put in held.
                    if (QVAssetBundleManager.Instantiate("T" + p) is { } copy) copies.Add(copy);
                    break;
                case 4:
                case 5:
                    if (held.Count > 0)
                    {
                        int k = random.Next(held.Count);
                        QVAssetBundleManager.Unload(held[k]);
                        held.RemoveAt(k);
                    }
                    break;
                default:
                    if (copies.Count > 0)
                    {
                        int k = random.Next(copies.Count);
                        EngineObject.Destroy(copies[k]);
                        copies.RemoveAt(k);
                    }
                    break;
            }
            // This makes 400 steps, or 200 seconds of game time, enough for idle bundles to be
            // closed and opened again during the run.
            if (op % 25 == 0) _f.Step(0.5f);
        }
        // Loads whose every holder let go before the open finished are dropped without a call.
        var mgr = QVAssetBundleManager.Instance;
        _f.StepUntil(() => QVAssetBundleManager.AssetBundleInfo.asyncLoadList.Count == 0
                           && mgr.loadedAssetBundlesMap.Values.All(r => r.asyncLoadTask.Count == 0));
        _f.Step(0.01f);
        // Callbacks dropped by an early unload never lower pending, so it need not reach zero; a
        // negative value would mean that one ran twice.
        Assert.InRange(pending, 0, 10_000);
        foreach (var i in held) QVAssetBundleManager.Unload(i);
        foreach (var c in copies) EngineObject.Destroy(c);
        // The destroyed copies get frames to give their references back before the counts are
        // read.
        _f.Step(0.01f);
        _f.Step(0.01f);

        Assert.All(mgr.loadedAssetBundlesMap.Values, r => Assert.Equal(0, r.refCount));
        // Twenty-five seconds is beyond the linger time, so every bundle at zero must have been
        // closed.
        for (int k = 0; k < 25; k++) _f.Step(1f);
        Assert.All(mgr.loadedAssetBundlesMap.Values, r => Assert.Null(r.ab));
        Assert.Empty(AssetPackage.GetAllLoadedPackages());
        Assert.Empty(QVAssetBundleManager.AssetBundleInfo.asyncLoadList);
    }

    public void Dispose() => _f.Dispose();
}
