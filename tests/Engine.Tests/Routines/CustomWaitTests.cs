/*
 * Each frame the engine asks a custom wait whether to keep waiting, and the routine moves on in
 * the frame the answer turns false. One routine here waits on a flag, the other on a condition
 * that throws.
 */
namespace Engine.Tests.Routines;

public class CustomWaitTests : EngineTest
{
    private sealed class Host : Behaviour { }

    private sealed class Until(Func<bool> done) : CustomYieldInstruction
    {
        public override bool KeepWaiting => !done();
    }

    [Fact]
    public void Custom_wait_resumes_in_the_first_pass_its_condition_holds_and_a_throwing_one_is_logged_and_released()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var ready = false;
        var resumedAt = -1;
        host.StartRoutine(Wait());
        host.StartRoutine(Broken());
        Frames(2);
        ready = true;
        Frames(1);
        Assert.Equal(3, resumedAt);
        // The broken condition is up for polling through three frames, so a single logged error
        // means the routine was released after the first throw.
        Assert.Single(Errors, e => e.Contains("wait broke"));

        System.Collections.IEnumerator Wait()
        {
            yield return new Until(() => ready);
            resumedAt = Time.FrameCount;
        }

        static System.Collections.IEnumerator Broken()
        {
            yield return new Until(() => throw new InvalidOperationException("wait broke"));
        }
    }
}
