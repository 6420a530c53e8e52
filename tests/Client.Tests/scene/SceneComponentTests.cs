/*
 * Checks single scene components by building objects in code, stepping the engine loop with fixed
 * frame times and reading the components' public state. xUnit makes a new instance of the class
 * for each test, so the constructor and Dispose bracket each one with a loop reset and keep the
 * console log quiet meanwhile. Times in the tests are sums of the steps passed to EngineLoop.Step,
 * so changing a step or a count moves the moment that an assertion looks at. The curve test needs
 * no frames.
 */
using Engine;
using QVFramework;

namespace Client.Tests.scene;

/// <summary>The small framework scene components and helpers, driven by the frame loop.</summary>
public sealed class SceneComponentTests : IDisposable
{
    public SceneComponentTests()
    {
        EngineLoop.Reset();
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Log.ConsoleEnabled = true;
    }

    /// <summary>
    /// The handles are offsets from their end points: at t = 0.5 the x value is (3 × 10 + 10) / 8 =
    /// 5, while handles read as absolute points at the origin would give 10 / 8 = 1.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 5f, 2f, -1f)] // the midpoint when both handles are zero
    [InlineData(1f, 10f, 4f, -2f)]
    public void A_bezier_with_zero_handles_is_the_straight_line(float t, float x, float y, float z)
    {
        var curve = new QVBezier(Vector3.Zero, Vector3.Zero, Vector3.Zero, new Vector3(10, 4, -2));
        Assert.True(Vector3.Distance(new Vector3(x, y, z), curve.GetPointAtTime(t)) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), QVBezier.GetPointAtTime(t, curve.p0, curve.p1, curve.p2, curve.p3)) < 1e-4f);
        // The start point is zero, so doubling the end point doubles the whole curve, which is why
        // the expected point is scaled by 2.
        curve.p3 = new Vector3(20, 8, -4); // moved: the coefficients follow
        Assert.True(Vector3.Distance(new Vector3(x, y, z) * 2f, curve.GetPointAtTime(t)) < 1e-4f);
    }

    [Fact]
    public void A_smooth_look_with_a_large_speed_reaches_its_goal_in_one_frame()
    {
        var target = new GameObject("target").Transform;
        target.Position = new Vector3(1, 0, 1);
        var look = new GameObject("camera").AddComponent<QVSmoothLook>();
        look.target = target;
        // Despite the name, the first component acts as the distance and the second as the height:
        // from the target at (1, 0, 1) the camera ends at x = 1 - 10 = -9 and y = 5.
        look.height_distance_angle = new Vector3(10, 5, 90);
        look.transformSpeed = 1000f;
        EngineLoop.Step(0.1f);
        Assert.Equal(new Vector3(10, 5, 90), look.curValus);
        // behind the target's facing (+z) turned 90 degrees: the camera stands 10 to -x, 5 up
        Assert.True(Vector3.Distance(new Vector3(-9, 5, 1), look.Transform.Position) < 1e-3f, look.Transform.Position.ToString());
    }

    [Fact]
    public void A_trigger_animation_ignores_entries_while_it_plays_and_returns_after_its_time()
    {
        var go = new GameObject("door");
        var animator = go.AddComponent<Animator>();
        var door = go.AddComponent<QVTriggerAnimation>();
        (door.animator, door.srcAniName, door.destAniName, door.mRefreshTime) = (animator, "idle", "open", 10f);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var other = new GameObject("walker").AddComponent<SphereCollider>();
        EngineLoop.Step(0.5f);
        Assert.Equal("idle", animator.GetCurrentStateName(0));
        box.NotifyTriggerEnter(other);
        Assert.Equal(("open", true), (animator.GetCurrentStateName(0), door.mPlayed));
        for (int i = 0; i < 12; i++) EngineLoop.Step(0.5f); // 6 s
        // Put back to idle by hand, so that an entry wrongly accepted would show as "open" again.
        animator.Play("idle");
        box.NotifyTriggerEnter(other); // within the 10 s: ignored
        Assert.Equal("idle", animator.GetCurrentStateName(0));
        // The ignored entry must not restart the wait: just 4.5 s have passed since it, yet the
        // flag is down.
        for (int i = 0; i < 9; i++) EngineLoop.Step(0.5f); // 10.5 s after the first entry
        Assert.False(door.mPlayed);
    }

    [Fact]
    public void Frozen_effects_stop_after_their_delay_inactive_children_included()
    {
        var root = new GameObject("effect");
        var frozen = root.AddComponent<QVFrozen>();
        frozen.stopTime = 1f;
        var child = new GameObject("spark");
        child.Transform.SetParent(root.Transform, false);
        var particles = child.AddComponent<ParticleSystem>();
        var animator = child.AddComponent<Animator>();
        EngineLoop.Step(0.5f); // the wait starts here
        EngineLoop.Step(0.5f);
        Assert.False(particles.IsPaused);
        // Hidden before the delay is over, so the stop has to search inactive children too. The
        // next step brings the wait to 0.5 + 0.6 = 1.1 s, past the stop time of 1.
        child.SetActive(false);
        EngineLoop.Step(0.6f);
        Assert.True(particles.IsPaused);
        Assert.Equal(0f, animator.Speed);
    }

    [Fact]
    public void A_ui_element_follows_its_target_through_both_cameras_and_waits_without_a_parent()
    {
        var game = new GameObject("game").AddComponent<Camera>();
        game.Transform.Position = new Vector3(0, 0, -10);
        var ui = new GameObject("UICamera").AddComponent<Camera>();
        ui.Orthographic = true;
        ui.OrthographicSize = 5f;
        ui.Transform.Position = new Vector3(100, 0, -10);
        var target = new GameObject("hero").Transform;
        target.Position = new Vector3(0, 0, 0);
        var canvas = new GameObject("canvas").Transform;
        canvas.Position = new Vector3(100, 0, 0);
        var label = new GameObject("label");
        label.Transform.SetParent(canvas, false);
        // A start away from the origin, so a label that is never moved fails the check below.
        label.Transform.LocalPosition = new Vector3(7, 7, 7);
        var follow = label.AddComponent<Game.UIFollowTarget>();
        follow.gameCamera = game;
        follow.SetFollowTarget(target, Vector3.Zero);
        EngineLoop.Step(0.1f);
        Assert.Same(ui, follow.uiCamera); // found by its object's name
        // the target at the middle of the game view: the middle of the UI camera's view, at the canvas's origin
        Assert.True(Vector3.Distance(Vector3.Zero, label.Transform.LocalPosition) < 1e-3f, label.Transform.LocalPosition.ToString());
        // Without a parent there is no local space to place the label in, so the follower must
        // leave the position set here alone.
        label.Transform.SetParent(null, true);
        label.Transform.Position = new Vector3(3, 3, 3);
        EngineLoop.Step(0.1f);
        Assert.Equal(new Vector3(3, 3, 3), label.Transform.Position);
    }
}
