using QVFramework;

namespace Client.Tests.resources;

/// <summary>What an archive service reported, frame by frame on the test thread.</summary>
internal sealed class JobEvents
{
    public readonly List<string> Events = new();

    public void Add(string what) => Events.Add(what);

    /// <summary>Frames until the job reported finish or fail (bounded), then a few more that must add nothing.</summary>
    public string Run()
    {
        var until = DateTime.UtcNow + PeerProcess.Bound;
        while (!Events.Contains("finish") && !Events.Contains("fail"))
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            QVObject.sUpdate(0.016f, 0.016f);
            Thread.Sleep(1);
        }
        int n = Events.Count;
        for (int i = 0; i < 5; i++) QVObject.sUpdate(0.016f, 0.016f);
        Assert.Equal(n, Events.Count);
        return Events[^1];
    }
}
