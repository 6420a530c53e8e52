/*
 * Checks tweens at three levels: bare implementations, components on objects, and groups that run
 * several tweens from a template. For a bare implementation Frame just sets the time step, and the
 * test calls Update itself, so several updates may use one frame's time. Components and groups are
 * updated by the engine step, one update a frame. Client state, console logging and the time scale
 * are shared by the whole process, so the constructor and Dispose set and restore them around each
 * test.
 */
using QVFramework;
using Engine;
using PelvarClient;
using PelvarClient.Internal;

namespace Client.Tests.ui;

/// <summary>UI tweens in unscaled time and tween groups in scaled time, on a headless engine.</summary>
public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// Messages received during the test, without stack or kind.
    /// </summary>
    private readonly List<string> _log = [];

    public TweenTests()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = false;
        Log.MessageReceived += OnLog;
    }

    /// <summary>
    /// A named method, so that Dispose can unsubscribe the same handler the constructor added.
    /// </summary>
    private void OnLog(string message, string stack, LogKind kind) => _log.Add(message);

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        // Some tests set the scale to 0; left so, it would freeze scaled time for tests that run
        // later.
        Time.TimeScale = 1f;
        ClientState.Reset();
        Log.ConsoleEnabled = true;
    }

    // A linear scale tween from 0 to 10 on x: the object's scale shows 10 × the clamped factor.
    private static PUITweenScaleImpl Scale(float duration, UITweenStyle style = UITweenStyle.Once, float delay = 0f)
    {
        // With equal ends on all three axes, x stands for the whole scale: a factor of 0.25 shows
        // as 2.5.
        var info = new PUITweenImpl.PUITweenInfo { duration = duration, useStyle = style, delay = delay };
        return new PUITweenScaleImpl(new GameObject("tweened").Transform, info) { from = Vector3.Zero, to = new Vector3(10f, 10f, 10f) };
    }

    private static void Frame(float dt) => EngineLoop.Step(dt);

    /// <summary>
    /// A tween ends when its factor goes beyond the limit, not when it reaches it. At exactly 1 it
    /// shows the end value but stays enabled; the update to 1.25 completes it and the scale stays
    /// clamped at 10.
    /// </summary>
    [Fact]
    public void Once_runs_forward_then_reverse_and_completes_with_the_overshoot_kept()
    {
        var tween = Scale(2f);
        int completed = 0;
        tween.onComplete = () => completed++;
        tween.Start();
        tween.PlayForward();
        // The single frame of 0.5 s is a quarter of the 2 s duration, so each Update below moves
        // the factor by 0.25.
        Frame(0.5f);
        var seen = new List<(float factor, float x, bool enabled)>();
        for (int i = 0; i < 5; i++) { tween.Update(); seen.Add((tween.factor, tween.cachedTransform.LocalScale.X, tween.enabled)); }
        Assert.Equal([(0.25f, 2.5f, true), (0.5f, 5f, true), (0.75f, 7.5f, true), (1f, 10f, true), (1.25f, 10f, false)], seen);
        Assert.Equal(1, completed);
        // A finished tween ignores further updates, so onComplete is not raised again.
        tween.Update();
        Assert.Equal(1, completed);

        tween.PlayReverse();
        seen.Clear();
        for (int i = 0; i < 6; i++) { tween.Update(); seen.Add((tween.factor, tween.cachedTransform.LocalScale.X, tween.enabled)); }
        // The reverse run starts from the kept 1.25, so its first update lands on 1 and not on
        // 0.75. That costs one more update than the way forward.
        Assert.Equal([(1f, 10f, true), (0.75f, 7.5f, true), (0.5f, 5f, true), (0.25f, 2.5f, true), (0f, 0f, true), (-0.25f, 0f, false)], seen);
        Assert.Equal(2, completed);
        Assert.Equal(UITweenDirection.Reverse, tween.direction);
    }

    /// <summary>
    /// Each row moves the factor by 0.3. A forward loop takes 1.2 to 0.2; ping-pong mirrors 1.2 to
    /// 0.8 and -0.2 to 0.2 and turns round. The expected 0 of the reversed loop is not compared, as
    /// that case has its own branch.
    /// </summary>
    [Theory]
    // style, factor before, played forward, factor after a 0.3 s frame of a 1 s tween, direction after
    [InlineData(UITweenStyle.Loop, 0.9f, true, 0.2f, UITweenDirection.Forward)]
    [InlineData(UITweenStyle.Loop, 0.1f, false, 0f, UITweenDirection.Reverse)]
    [InlineData(UITweenStyle.PingPong, 0.9f, true, 0.8f, UITweenDirection.Reverse)]
    [InlineData(UITweenStyle.PingPong, 0.1f, false, 0.2f, UITweenDirection.Forward)]
    public void Loop_and_ping_pong_wrap_the_factor(UITweenStyle style, float before, bool forward, float after, UITweenDirection direction)
    {
        var tween = Scale(1f, style);
        int completed = 0;
        tween.onComplete = () => completed++;
        tween.Start();
        tween.Play(forward);
        // Set after Start and Play, so that neither can overwrite it.
        tween.factor = before;
        Frame(0.3f);
        tween.Update();
        if (style == UITweenStyle.Loop && !forward)
        {
            // Below 0 a reversed loop is not wrapped: it stays at the start value and never completes.
            Assert.True(tween.factor < 0f);
            // A second update shows that the tween stays enabled and keeps its direction further
            // below 0 as well.
            tween.Update();
        }
        else Assert.Equal(after, tween.factor, 4);
        Assert.Equal(direction, tween.direction);
        Assert.True(tween.enabled);
        Assert.Equal(0, completed);
    }

    /// <summary>
    /// Two frames of 0.3 s use up the delay of 0.5 s and leave 0.1 s over. A tween that was not
    /// started before adds it to its first step: (0.3 + 0.1) / 10 = 0.04. One already started moves
    /// by 0.3 / 10 = 0.03.
    /// </summary>
    [Fact]
    public void Delay_overshoot_is_carried_only_into_a_tween_that_starts_after_it()
    {
        var fresh = Scale(10f, delay: 0.5f);
        var started = Scale(10f, delay: 0.5f);
        started.Start();
        fresh.Play(true);
        started.Play(true);
        Frame(0.3f);
        for (int i = 0; i < 2; i++) { fresh.Update(); started.Update(); }
        Assert.Equal(-0.1f, fresh.mTweenInfo.delay, 4);
        // The update that uses up the delay does not move the factor yet.
        Assert.Equal(0f, fresh.factor);
        fresh.Update();
        started.Update();
        Assert.Equal(0.04f, fresh.factor, 4);
        Assert.Equal(0.03f, started.factor, 4);
    }

    /// <summary>
    /// The end value is 10 in reverse too: with no duration the direction makes no difference to
    /// what is shown. The second Update proves that completion is not repeated.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Zero_duration_shows_the_end_value_in_either_direction_and_completes_once(bool forward)
    {
        var tween = Scale(0f);
        int completed = 0;
        tween.onComplete = () => completed++;
        tween.Play(forward);
        Frame(0.1f);
        tween.Update();
        tween.Update();
        Assert.Equal(10f, tween.cachedTransform.LocalScale.X);
        Assert.Equal(1, completed);
        Assert.False(tween.enabled);
    }

    /// <summary>
    /// A loop has no end to jump to, so FastForward logs a message and leaves the tween running.
    /// </summary>
    [Fact]
    public void Fast_forward_finishes_once_tweens_and_refuses_loops()
    {
        var once = Scale(5f);
        once.Play(true);
        Frame(0.1f);
        once.FastForward();
        Assert.False(once.enabled);
        Assert.Equal(10f, once.cachedTransform.LocalScale.X);

        var loop = Scale(5f, UITweenStyle.Loop);
        loop.Play(true);
        loop.FastForward();
        Assert.True(loop.enabled);
        Assert.Contains("Loop: Not Implement!!!", _log);
    }

    /// <summary>
    /// Scale and alpha use the same easing, OutBack, which swings past its target. The scale may
    /// show more than 1 on the way, while the alpha must not exceed it.
    /// </summary>
    [Fact]
    public void Components_run_in_unscaled_time_and_overshoot_only_where_the_kind_allows()
    {
        // Scaled time stands still, so any progress below comes from unscaled time.
        Time.TimeScale = 0f;
        var go = new GameObject("card", typeof(RectTransform));
        var image = go.AddComponent<Engine.UI.Image>();
        var scale = go.AddComponent<PUITweenScale>();
        (scale.from, scale.to, scale.useMethod, scale.awakePlayer, scale.duration) = (Vector3.Zero, Vector3.One, UIEase.OutBack, true, 1f);
        var alpha = go.AddComponent<PUITweenAlpha>();
        (alpha.from, alpha.to, alpha.useMethod, alpha.awakePlayer, alpha.duration) = (0f, 1f, UIEase.OutBack, true, 1f);
        int completed = 0;
        scale.onComplete = () => completed++;
        float highestScale = 0f, highestAlpha = 0f;
        // Twelve frames make 1.2 s for tweens of 1 s, which leaves room for the update that
        // completes them.
        for (int i = 0; i < 12; i++)
        {
            Frame(0.1f);
            highestScale = MathF.Max(highestScale, go.Transform.LocalScale.X);
            highestAlpha = MathF.Max(highestAlpha, image.Color.A);
        }
        Assert.True(highestScale > 1.05f);
        Assert.Equal(1f, highestAlpha);
        // The overshoot is gone at the end: the last value is exactly the target.
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(1, completed);
        Assert.False(scale.Enabled);
    }

    /// <summary>
    /// Both kinds have from and to set to 1, so a tween that kept its from would show 1 throughout.
    /// Read from the object, the start becomes 0.3, and the values show that it was taken over.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Alpha_tweens_started_from_the_current_value_play_from_it_and_complete(bool material)
    {
        var go = new GameObject("faded", typeof(RectTransform));
        var block = new MaterialPropertyBlock();
        Func<float> alpha;
        PUITween tween;
        if (material)
        {
            var renderer = go.AddComponent<MeshRenderer>();
            // The material's alpha lives in the renderer's property block, so it is written there
            // and read back from there at each call of alpha.
            block.SetFloat("_Alpha", 0.3f);
            renderer.SetPropertyBlock(block);
            alpha = () => { renderer.GetPropertyBlock(block); return block.GetFloat("_Alpha"); };
            var t = go.AddComponent<PUITweenMaterialAlpha>();
            (t.from, t.to, t.duration) = (1f, 1f, 0.4f);
            tween = t;
        }
        else
        {
            var image = go.AddComponent<Engine.UI.Image>();
            image.Color = new Color(1f, 1f, 1f, 0.3f);
            alpha = () => image.Color.A;
            var t = go.AddComponent<PUITweenAlpha>();
            (t.from, t.to, t.duration) = (1f, 1f, 0.4f);
            tween = t;
        }
        int completed = 0;
        tween.onComplete = () => completed++;
        tween.SetStartToCurrentValue();
        // A frame passes between taking the start value and playing; it must not advance the
        // tween.
        Frame(0.1f);
        tween.PlayForward();
        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Frame(0.1f);
            seen.Add(MathF.Round(alpha(), 3));
        }
        // From 0.3 to 1 in 0.4 s is 0.7 × 0.25 = 0.175 a frame, hence 0.475, 0.65, 0.825 and 1.
        // The two further frames must neither change the value nor complete again.
        Assert.Equal([0.475f, 0.65f, 0.825f, 1f, 1f, 1f], seen);
        Assert.Equal(1, completed);
        Assert.False(tween.Enabled);
    }

    /// <summary>
    /// A quarter of the way from 1 to 0 is 0.75, and both the object's own renderer and the child's
    /// must show it.
    /// </summary>
    [Fact]
    public void Material_alpha_writes_every_renderer_and_reads_the_first()
    {
        var go = new GameObject("unit");
        var child = new GameObject("part");
        child.Transform.SetParent(go.Transform, false);
        var renderers = new[] { go.AddComponent<MeshRenderer>(), child.AddComponent<MeshRenderer>() };
        var tween = go.AddComponent<PUITweenMaterialAlpha>();
        (tween.from, tween.to, tween.awakePlayer, tween.duration) = (1f, 0f, true, 1f);
        Frame(0.25f);
        var block = new MaterialPropertyBlock();
        foreach (var r in renderers)
        {
            r.GetPropertyBlock(block);
            Assert.Equal(0.75f, block.GetFloat("_Alpha"), 4);
        }
        tween.SetEndToCurrentValue();
        // The value read back replaces the end of 0 set above.
        Assert.Equal(0.75f, tween.to, 4);

        // No renderer reads 1; a renderer whose block has no value reads 0.
        var bare = (PUITweenMaterialAlphaImpl)tween.CreateTweenImpl(new GameObject("bare").Transform);
        Assert.Equal(1f, bare.value);
        var plain = new GameObject("plain");
        plain.AddComponent<MeshRenderer>();
        Assert.Equal(0f, ((PUITweenMaterialAlphaImpl)tween.CreateTweenImpl(plain.Transform)).value);
    }

    /// <summary>
    /// In relative mode from is ignored, hence the odd 99s, and to is a distance. Starting at y =
    /// 20, half of 100 gives 70 and the whole 120; x stays at 10.
    /// </summary>
    [Fact]
    public void Relative_position_runs_from_where_the_object_stands()
    {
        var go = new GameObject("moved");
        go.Transform.LocalPosition = new Vector3(10f, 20f, 0f);
        var tween = go.AddComponent<PUITweenPosition>();
        (tween.relative, tween.from, tween.to, tween.awakePlayer, tween.duration) = (true, new Vector3(99f, 99f, 99f), new Vector3(0f, 100f, 0f), true, 0.5f);
        Frame(0.25f);
        Assert.Equal(new Vector3(10f, 70f, 0f), go.Transform.LocalPosition);
        // Frames past the end of 0.5 s, to show that the distance is not added a second time.
        for (int i = 0; i < 3; i++) Frame(0.25f);
        Assert.Equal(new Vector3(10f, 120f, 0f), go.Transform.LocalPosition);
    }

    /// <summary>
    /// Puts one scale tween on the template for each tuple. An inGroup of -1 sets no cut, so the
    /// member runs its full duration. The group is returned inactive, for Start to configure.
    /// </summary>
    private static (GameObject group, GameObject template) GroupWith(params (float duration, float delay, float inGroup, UITweenStyle style)[] tweens)
    {
        var template = new GameObject("template");
        foreach (var (duration, delay, inGroup, style) in tweens)
        {
            var t = template.AddComponent<PUITweenScale>();
            (t.duration, t.delay, t.durationInGroup, t.useStyle, t.from, t.to) = (duration, delay, inGroup, style, Vector3.Zero, Vector3.One);
        }
        var group = new GameObject("group");
        group.SetActive(false);
        return (group, template);
    }

    /// <summary>
    /// The fields must be set before the object is activated, because the group reads them and
    /// makes its own tweens from the template on waking. Callers rely on mNewTweens being filled on
    /// return.
    /// </summary>
    private static PUITweenGroup Start(GameObject group, GameObject template, PUITweenGroup.GroupStyle style, float lifeTime, bool loop, Action? onComplete)
    {
        var g = group.AddComponent<PUITweenGroup>();
        (g.template, g.style, g.lifeTime, g.loop, g.onComplete) = (template, style, lifeTime, loop, onComplete);
        group.SetActive(true);
        return g;
    }

    /// <summary>
    /// The members need 0.5 + 1 = 1.5 s and 2 s, so the second decides. Eight frames of 0.25 s
    /// reach 2 s and the ninth goes past it, which is when the group completes.
    /// </summary>
    [Fact]
    public void Individual_group_completes_after_its_longest_tween_in_scaled_time()
    {
        var (go, template) = GroupWith((1f, 0.5f, -1f, UITweenStyle.Once), (2f, 0f, -1f, UITweenStyle.Once));
        // The callback reads frame as it stands when called, so completedAt holds the number of
        // the frame that completed.
        int frame = 0, completedAt = -1;
        var g = Start(go, template, PUITweenGroup.GroupStyle.Individual, -1f, false, () => completedAt = frame);
        for (frame = 1; frame <= 12; frame++) Frame(0.25f);
        Assert.Equal(9, completedAt);
        Assert.False(g.Enabled);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    /// <summary>
    /// The 40 frames give 10 s of unscaled time, ample for the tween of 1 s, while the group's life
    /// of 3 s does not advance. So the group counts as ended, yet it has not completed and stays
    /// enabled.
    /// </summary>
    [Fact]
    public void Group_life_time_stands_still_at_time_scale_zero_while_the_tweens_run()
    {
        var (go, template) = GroupWith((1f, 0f, -1f, UITweenStyle.Once));
        int completed = 0;
        Time.TimeScale = 0f;
        var g = Start(go, template, PUITweenGroup.GroupStyle.Individual, 3f, false, () => completed++);
        for (int i = 0; i < 40; i++) Frame(0.25f);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.True(g.isEnded);
        Assert.Equal(0, completed);
        Assert.True(g.Enabled);
    }

    [Theory]
    // loop, A's time in the group, completions after 3 s of 0.1 s frames
    [InlineData(false, -1f, 1)]
    [InlineData(true, -1f, 0)]
    [InlineData(false, 0.3f, 1)]
    public void Sequence_plays_members_in_turn(bool loop, float aInGroup, int completions)
    {
        var (go, template) = GroupWith((1f, 0f, aInGroup, UITweenStyle.Once), (0.5f, 0f, -1f, UITweenStyle.Once));
        int completed = 0;
        var g = Start(go, template, PUITweenGroup.GroupStyle.Sequence, -1f, loop, null);
        // Assigned after the group has started; the callback is looked up when the group
        // completes.
        g.onComplete = () => completed++;
        var a = g.mNewTweens![0];
        var b = g.mNewTweens[1];
        Assert.True(a.enabled);
        Assert.False(b.enabled);
        int frames = 0;
        while (!b.enabled && frames < 20) { Frame(0.1f); frames++; }
        // A runs its second to the end, or is cut after more than 0.3 s (its fourth frame).
        Assert.Equal(aInGroup < 0f ? 10 : 4, frames);
        Assert.Equal(aInGroup < 0f ? 1f : 0.4f, a.factor, 3);
        Assert.False(a.enabled);
        // Brings the total to 30 frames whenever the switch came, so the three rows are compared
        // after the same 3 s.
        for (int i = 0; i < 30 - frames; i++) Frame(0.1f);
        Assert.Equal(completions, completed);
        Assert.Equal(!loop && completions == 1, !g.Enabled);
        // A looping sequence begins again with its first member, so one of the two is running at
        // that point.
        if (loop) Assert.True(a.enabled || b.enabled);
    }

    /// <summary>
    /// Two clocks run side by side: the member's time in the group, which starts afresh at a
    /// switch, and the group's life, which does not. The life time ends the group even though it
    /// loops.
    /// </summary>
    [Fact]
    public void Life_time_and_member_cuts_count_each_frame_once_and_apart()
    {
        var (go, template) = GroupWith((1f, 0f, 0.6f, UITweenStyle.Once), (1f, 0f, 0.6f, UITweenStyle.Once));
        int frame = 0, completedAt = -1, switchedAt = -1;
        var g = Start(go, template, PUITweenGroup.GroupStyle.Sequence, 1f, true, () => completedAt = frame);
        var b = g.mNewTweens![1];
        for (frame = 1; frame <= 8; frame++)
        {
            Frame(0.25f);
            if (switchedAt < 0 && b.enabled) switchedAt = frame;
        }
        Assert.Equal(3, switchedAt); // 0.75 s > 0.6 s in the group
        Assert.Equal(5, completedAt); // 1.25 s > 1 s of life, the switch notwithstanding
        Assert.False(g.Enabled);
    }

    /// <summary>
    /// After Stop, 30 more frames add 3 s, well past the life time of 2 s. The scale does not move
    /// and onComplete is not raised, although isEnded is true: ended and completed are different
    /// things here.
    /// </summary>
    [Fact]
    public void Stopped_sequence_halts_where_it_is_and_never_completes()
    {
        var (go, template) = GroupWith((1f, 0f, -1f, UITweenStyle.Once), (0.5f, 0f, -1f, UITweenStyle.Once));
        int completed = 0;
        var g = Start(go, template, PUITweenGroup.GroupStyle.Sequence, 2f, false, () => completed++);
        var a = g.mNewTweens![0];
        for (int i = 0; i < 4; i++) Frame(0.1f);
        g.Stop();
        var scale = go.Transform.LocalScale;
        for (int i = 0; i < 30; i++) Frame(0.1f);
        Assert.Equal(scale, go.Transform.LocalScale);
        Assert.False(a.enabled);
        Assert.Equal(0, completed);
        Assert.True(g.isEnded);
    }
}
