using Engine;
using QVFramework;

namespace Client.Tests.resources;

public class PooledObjectTests : IDisposable
{
    private readonly BundleFixture _f = new();

    /// <summary>A copy with a particle system, an animator, a disabled child renderer and a trail.</summary>
    private static (QVResObject Node, ParticleSystem Ps, Animator Anim, MeshRenderer Off, MeshRenderer On, TrailRenderer Trail) Make()
    {
        var root = new GameObject("fx");
        var ps = root.AddComponent<ParticleSystem>();
        ps.MaxParticles = 1000;
        var anim = root.AddComponent<Animator>();
        anim.RuntimeAnimatorController = new RuntimeAnimatorController([new AnimationClip(1f, true, [], "Idle")]);
        var on = root.AddComponent<MeshRenderer>();
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        var off = child.AddComponent<MeshRenderer>();
        off.Enabled = false;
        var trail = child.AddComponent<TrailRenderer>();
        var node = root.AddComponent<QVResObject>();
        node.Init();
        return (node, ps, anim, off, on, trail);
    }

    [Fact]
    public void Parking_switches_everything_off_and_hand_out_restores_the_captured_states()
    {
        var (node, ps, anim, off, on, trail) = Make();
        _f.Step();
        Assert.Equal([ps], node.particles);
        Assert.Equal("Idle", Assert.Single(node.animatorNames!));
        Assert.Equal(3, node.renderers!.Length);
        Assert.Equal([trail], node.trailRenderers);

        ps.Time = 2.5f;
        anim.Play("Idle", 0, 0.7f);
        node.OnRelease();
        Assert.False(on.Enabled || anim.Enabled || ps.IsPlaying || trail.Emitting);

        node.OnCreate();
        Assert.True(on.Enabled && anim.Enabled && ps.IsPlaying);
        Assert.False(off.Enabled);
        Assert.Equal(0f, ps.Time);
        Assert.Equal(0f, anim.GetNormalizedTime(0));
        Assert.False(trail.Emitting); // trails start 0.1 s later
        for (int k = 0; k < 3; k++) _f.Step(0.05f);
        Assert.True(trail.Emitting);

        // Parked within the 0.1 s: the trails stay off.
        node.OnRelease();
        node.OnCreate();
        _f.Step(0.05f);
        node.OnRelease();
        for (int k = 0; k < 4; k++) _f.Step(0.05f);
        Assert.False(trail.Emitting);
    }

    [Fact]
    public void Hide_and_show_restore_what_was_on_at_the_hide()
    {
        var (node, _, _, off, on, _) = Make();
        off.Enabled = true;
        node.SetVisible(false);
        Assert.False(on.Enabled || off.Enabled);
        node.SetVisible(true);
        Assert.True(on.Enabled && off.Enabled);
        node.OnRelease();
        node.SetVisible(true);
        Assert.True(on.Enabled);
        Assert.False(off.Enabled);
    }

    public static TheoryData<int, int> Qualities() => new() { { 0, 1 }, { 1, 1 }, { 2, 50 }, { 3, 400 }, { 4, 1000 }, { 7, 1000 } };

    [Theory]
    [MemberData(nameof(Qualities))]
    public void Particle_limits_follow_the_effect_quality(int quality, int expected)
    {
        var (node, ps, _, _, _, _) = Make();
        node.SetParticleQuality(quality);
        Assert.Equal(expected, ps.MaxParticles);
    }

    [Fact]
    public void Sorting_is_saved_once_and_restored()
    {
        var (node, _, _, _, on, _) = Make();
        on.SortingOrder = 5;
        node.InitSortingOrder();
        on.SortingOrder = 9;
        node.InitSortingOrder();
        node.ResetSortingOrder();
        Assert.Equal(5, on.SortingOrder);
    }

    [Fact]
    public void A_template_brings_its_capture_and_each_copy_points_at_its_own_parts()
    {
        var (template, ps, _, _, on, _) = Make();
        ps.MaxParticles = 77;
        var pool = new QVResManager.PoolInfo("T", QVResManager.Instance, template.GameObject, 2, -1);
        foreach (var copy in pool.instanceList)
        {
            Assert.NotSame(template, copy);
            Assert.Same(copy.GameObject.GetComponent<ParticleSystem>(), Assert.Single(copy.particles!));
            Assert.Contains(copy.GameObject.GetComponent<MeshRenderer>(), copy.renderers!);
            Assert.DoesNotContain(on, copy.renderers!);
            Assert.Equal(1000, copy.particleSaveData![0].maxCount); // captured with the template
            Assert.Equal(77, copy.particles![0]!.MaxParticles);
            Assert.Same(pool, copy.owner);
        }
    }

    public void Dispose() => _f.Dispose();
}
