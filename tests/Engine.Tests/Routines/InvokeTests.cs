/*
 * Delayed notes the frame of each call, so the test reads timing from a list of frame numbers.
 */
namespace Engine.Tests.Routines;

public class InvokeTests : EngineTest
{
    private sealed class Delayed : Behaviour
    {
        public readonly List<int> Calls = new();
        private void Show() => Calls.Add(Time.FrameCount);
    }

    [Fact]
    public void Invoke_calls_a_method_by_name_after_game_time_and_can_be_cancelled()
    {
        var d = new GameObject("d").AddComponent<Delayed>();
        d.Invoke("Show", 0.25f);
        d.InvokeRepeating("Show", 0.5f, 0.5f);
        Assert.True(d.IsInvoking("Show"));
        Frames(11); // 0.1 s frames
        d.CancelInvoke("Show");
        Frames(5);
        // With 0.1 s frames, 0.25 s is first reached in frame 3, and 0.5 s and 1.0 s in frames 5
        // and 10; the cancel after frame 11 stops the repeat due in frame 15.
        Assert.Equal(new[] { 3, 5, 10 }, d.Calls);
        Assert.False(d.IsInvoking("Show"));
        d.Invoke("Missing", 0f);
        Assert.Single(Errors, e => e.Contains("Missing"));
    }
}
