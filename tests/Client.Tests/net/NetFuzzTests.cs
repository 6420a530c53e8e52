/*
 * Runs NetFuzz for three seconds from a fixed seed and expects no findings; the minimum counts
 * keep a run that did almost nothing from passing.
 */
using GamePeer;

namespace Client.Tests.net;

/// <summary>A bounded fuzz run; longer runs: scripts/fuzz-net.sh.</summary>
public sealed class NetFuzzTests
{
    [Fact]
    public void Random_and_mutated_streams_raise_only_refusals_and_memory_stays_bounded()
    {
        var report = NetFuzz.Run(seed: 15, TimeSpan.FromSeconds(3));
        Assert.Empty(report.Findings);
        Assert.True(report.Streams > 100 && report.Frames > 100 && report.Refusals > 0, report.ToString());
        Assert.True(report.PeakLiveBytes < 128L * 1024 * 1024, report.ToString());
    }
}
