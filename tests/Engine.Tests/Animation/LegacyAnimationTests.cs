/*
 * Checks the named-clip animation component by stepping engine frames and reading the object's
 * position back. Slide builds a one-second clip that moves local x from 0 to 10, so the expected x
 * is ten times the clip time within the current round.
 */
namespace Engine.Tests.Animation;

public sealed class LegacyAnimationTests : EngineTest
{
    private static AnimationClip Slide(string name, bool loop) =>
        new(1f, loop, [new AnimationClipCurve("", "localPosition.x", [(0f, 0f), (1f, 10f)])], name);

    [Fact]
    public void Playing_a_state_moves_the_object_and_a_once_state_stops_at_its_end()
    {
        var go = new GameObject("a");
        var anim = go.AddComponent<Engine.Animation>();
        anim.AddClip(Slide("slide", false), "slide");
        Assert.True(anim.Play("slide"));
        Frames(5, 0.1f);
        Assert.Equal(5f, go.Transform.LocalPosition.X, 3);
        Assert.True(anim.IsPlaying);
        // Eleven steps make 1.1 s, past the end of the clip, so x must hold at the last key
        // instead of running on to 11.
        Frames(6, 0.1f);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 3);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void Speed_loops_queues_and_missing_states()
    {
        var go = new GameObject("a");
        var anim = go.AddComponent<Engine.Animation>();
        anim.AddClip(Slide("loop", true), "loop");
        anim.AddClip(Slide("once", false), "once");
        anim["loop"]!.Speed = 2f;
        anim.Play("loop");
        Frames(3, 0.25f); // 1.5 s of clip time: half way through the second round
        Assert.Equal(5f, go.Transform.LocalPosition.X, 3);
        anim.Stop();
        anim.Play("once");
        anim.PlayQueued("loop");
        // The queued loop may start only after the once clip has run its 1 s; 1.1 s leaves a
        // margin for rounding in the summed steps.
        Frames(11, 0.1f);
        Assert.True(anim.IsPlayingState("loop"));
        Assert.False(anim.Play("none"));
        Assert.Contains(Logged, l => l.Message.Contains("none"));
        anim.RemoveClip("loop");
        Assert.Null(anim["loop"]);
        Assert.Equal(1, anim.GetClipCount());
    }
}
