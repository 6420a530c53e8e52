/*
 * Checks effect components by what they draw or report after a few stepped frames. The particle
 * test renders through a camera and reads pixels along the middle row of the screen. The other
 * test drives an animator and a trail on one object with fixed frame times, so that times and
 * point counts can be worked out by hand.
 */
using Engine.Tests.Rendering;

namespace Engine.Tests.Effects;

public class EffectComponentTests : RenderTest
{
    private static readonly Color32 _white = new(255, 255, 255, 255);

    [Fact]
    public void A_playing_particle_system_draws_a_widening_ring_and_a_cleared_one_draws_nothing()
    {
        MakeCamera("camera", new Vector3(0f, 0f, -5f), orthographic: true);
        var go = new GameObject("burst");
        var ps = go.AddComponent<ParticleSystem>();
        ps.MaxParticles = 8;
        var r = go.AddComponent<ParticleSystemRenderer>();
        r.ParticleSize = 0.12f;
        r.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.White };

        Frames(1, 0.5f);
        Assert.True(ps.IsPlaying);
        Assert.Equal(8, ps.ParticleCount);
        // White particles on black, so a red value above 128 marks a pixel as lit.
        var lit = Enumerable.Range(0, Width).Count(x => ScreenPixel(x, Height / 2).R > 128);
        Assert.True(lit > 0, "the ring's particles on the middle row are drawn");

        ps.Stop();
        // Clear removes the particles already out, so the next frame draws an empty row.
        ps.Clear();
        Frames(1);
        Assert.False(ps.IsPlaying);
        Assert.All(Enumerable.Range(0, Width), x => AssertNear(Black, ScreenPixel(x, Height / 2)));
    }

    [Fact]
    public void Animator_plays_a_state_from_a_time_and_a_trail_clears()
    {
        var go = new GameObject("unit");
        var anim = go.AddComponent<Animator>();
        anim.RuntimeAnimatorController = new RuntimeAnimatorController([new AnimationClip(2f, true, [], "Run")]);
        Assert.Equal("Run", anim.GetCurrentAnimatorClipInfo(0)[0].Clip.Name);
        anim.Play("Run", 0, 0.25f);
        Frames(1, 0.5f);
        Assert.True(anim.IsInitialized);
        Assert.Equal("Run", anim.GetCurrentStateName(0));
        // Starts at 0.25 of a two-second clip; 0.5 s adds another 0.25, giving 0.5.
        Assert.Equal(0.5f, anim.GetNormalizedTime(0), 3);

        var trail = go.AddComponent<TrailRenderer>();
        trail.TrailTime = 0.35f;
        for (int k = 0; k < 3; k++)
        {
            go.Transform.Position = new Vector3(k * 0.1f, 0, 0);
            Frames(1, 0.1f);
        }
        // One point for each of the three frames.
        Assert.Equal(3, trail.PositionCount);
        Frames(3, 0.1f);
        // Points 0.1 s apart within 0.35 s come to at most four, at ages 0 to 0.3.
        Assert.InRange(trail.PositionCount, 3, 4); // points older than its time go
        trail.Clear();
        // Emission is turned off too, or the next frames would lay new points after the clear.
        trail.Emitting = false;
        Frames(2, 0.1f);
        Assert.Equal(0, trail.PositionCount);
    }
}
