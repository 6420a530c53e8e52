/*
 * Checks how the loop turns a frame's step into game time, unscaled time and fixed steps. Each
 * test sets Time.TimeScale, advances frames through Frames or EngineLoop.Step, then reads the
 * static Time values or a counter behaviour.
 */
namespace Engine.Tests.Loop;

public class TimeTests : EngineTest
{
    private sealed class FixedCounter : Behaviour
    {
        public int Fixed;
        public float FixedDelta;
        protected override void FixedUpdate()
        {
            Fixed++;
            // Read inside a fixed step, DeltaTime is the fixed 0.02 and not the frame's 0.1.
            FixedDelta = Time.DeltaTime;
        }
    }

    [Theory]
    [InlineData(1f, 0.1f, 5, 25)]     // 0.5 s of game time in 0.02 s steps
    [InlineData(0.5f, 0.1f, 5, 12)]   // half speed: 0.25 s
    [InlineData(0f, 0.1f, 5, 0)]      // paused game time: no fixed steps
    [InlineData(1f, 2f, 1, 16)]       // a 2 s stall catches up at most a third of a second
    public void Fixed_steps_follow_scaled_time_with_catch_up_bounded(float scale, float dt, int frames, int expected)
    {
        var c = new GameObject("f").AddComponent<FixedCounter>();
        Time.TimeScale = scale;
        Frames(frames, dt);
        // Part steps wait: 0.25 / 0.02 is 12.5 and gives 12, and a third of a second gives 16.
        Assert.Equal(expected, c.Fixed);
        if (expected > 0) Assert.Equal(0.02f, c.FixedDelta);
    }

    [Fact]
    public void Scaled_and_unscaled_time_advance_separately()
    {
        Time.TimeScale = 0.25f;
        Frames(4, 0.5f);
        Assert.Equal(4, Time.FrameCount);
        Assert.Equal(2f, Time.UnscaledElapsed, 5);
        Assert.Equal(0.5f, Time.Elapsed, 5);
        Assert.Equal(0.125f, Time.DeltaTime, 5);
        Assert.Equal(0.5f, Time.UnscaledDeltaTime, 5);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Bad_step_or_scale_counts_as_zero(float bad)
    {
        Time.TimeScale = bad;
        Assert.Equal(0f, Time.TimeScale);
        // Scale returns to 1 so that the zero Elapsed below can come only from the bad step.
        Time.TimeScale = 1f;
        EngineLoop.Step(bad);
        Assert.Equal(0f, Time.Elapsed);
        Assert.Equal(1, Time.FrameCount);
    }
}
