/*
 * Drives the effect and display components through EngineLoop.Step and checks what they leave on
 * materials, renderers, transforms and shader globals. The first class takes the components one by
 * one: clipping, delayed activation, sorting, skeletons, the timed marker, animation and per-frame
 * motion. The second builds a canvas with a RectMask2D and follows its clipping through ClipProxy
 * to graphics outside the mask. Time, the screen size and the scene are static, so the
 * constructors and Dispose methods of both classes reset the client state around each test.
 */
using Client.Tests.core;
using Engine;
using Engine.UI;
using Game;
using Engine.Skeletal;
using TestSupport;
using QVFramework;

namespace Client.Tests.scene;

/// <summary>Effect clipping, delayed activation, sorting and the small display components, driven by the frame loop.</summary>
public sealed class EffectDisplayTests : IDisposable
{
    public EffectDisplayTests()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = false;
        Screen.SetSize(1280, 720);
    }

    public void Dispose()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = true;
    }

    /// <summary>
    /// The parent is set with worldPositionStays false, so the element keeps its local values and
    /// is not shifted to hold its world place.
    /// </summary>
    private static RectTransform Element(string name, Transform? parent, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// A new material on each call, so a value set on one renderer cannot show up on another.
    /// </summary>
    private static Material Own() => new(Shader.Find("UI/Default")!);

    [Theory]
    // pivot, world position, size (canvas x scale 0.5): the area (xMin, yMin, xMax, yMax)
    [InlineData(1f, 1f, 10f, 10f, 6f, 8f, 10f, 10f)]
    [InlineData(0.5f, 0.5f, 10f, 10f, 8f, 9f, 12f, 11f)]
    [InlineData(0f, 0f, 10f, 10f, 10f, 10f, 14f, 12f)]
    [InlineData(0.5f, 1f, 0f, 0f, -2f, -2f, 2f, 0f)]
    [InlineData(1f, 0.5f, 0f, 0f, -4f, -1f, 0f, 1f)]
    [InlineData(0.3f, 0.5f, 10f, 10f, 0f, 0f, 0f, 0f)]
    public void The_clip_area_follows_the_pivot_and_reaches_particles_inactive_ones_included_and_active_images(
        float px, float py, float x, float y, float xMin, float yMin, float xMax, float yMax)
    {
        // The scale comes from the canvas given to SetCanvas; the panel is not its child. The
        // panel of 8 x 4 at scale 0.5 covers 4 x 2. With pivot (1, 1) at (10, 10) it reaches 4
        // left and 2 down, giving (6, 8, 10, 10); with pivot (0.5, 0.5) it reaches 2 and 1 to each
        // side, giving (8, 9, 12, 11). A pivot of 0.3 gives a zero area.
        var canvas = Element("Canvas", null, new Vector2(1280f, 720f));
        canvas.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var rect = Element("Panel", null, new Vector2(8f, 4f)); // half sizes (2, 1) in world units
        rect.Pivot = new Vector2(px, py);
        rect.Position = new Vector3(x, y, 0f);
        var clip = rect.GameObject.AddComponent<EffectClip>();
        var burst = new GameObject("burst");
        burst.Transform.SetParent(rect, false);
        burst.AddComponent<ParticleSystem>();
        // Takes the renderer that may have come with the particle system and adds one if there is
        // none. The two materials show that each slot is written, not just the first.
        var pr = burst.GetComponent<ParticleSystemRenderer>() ?? burst.AddComponent<ParticleSystemRenderer>();
        pr.SharedMaterials = [Own(), Own()];
        burst.SetActive(false);
        var image = Element("Image", rect, new Vector2(2f, 2f)).GameObject.AddComponent<Image>();
        image.Material = Own();
        // An inactive image is passed over, whereas the inactive particle object above is reached.
        var hidden = Element("Hidden", rect, new Vector2(2f, 2f)).GameObject.AddComponent<Image>();
        hidden.Material = Own();
        hidden.GameObject.SetActive(false);

        clip.SetEffectClip(); // no canvas yet: nothing
        Assert.Null(clip.m_rectTrans);
        clip.SetCanvas(canvas);
        // doSet is a request that the next fixed step carries out and clears.
        clip.doSet = true;
        EngineLoop.Step(0.05f); // applied at the next fixed step
        var area = new Vector4(xMin, yMin, xMax, yMax);
        Assert.False(clip.doSet);
        Assert.Equal((2f, 1f, 0.5f), (clip.halfWidth, clip.halfHeight, clip.canvasScale));
        Assert.All(pr.SharedMaterials, m => Assert.Equal(area, m!.GetVector("_Area")));
        Assert.Equal(area, image.Material.GetVector("_Area"));
        // Left out for the zero area, since zero cannot be told from a vector that was never set.
        if (area != default) Assert.NotEqual(area, hidden.Material.GetVector("_Area"));
    }

    [Fact]
    public void Delayed_effects_appear_at_fixed_steps_by_delay_over_speed_hide_when_disabled_and_restart_when_enabled()
    {
        // The fixed step equals the frame step used below, so time advances in grains of 0.02
        // seconds and the ranges can be narrow.
        Time.FixedDeltaTime = 0.02f;
        var root = new GameObject("fx");
        var delay = root.AddComponent<EffectDlay>();
        var parts = Enumerable.Range(0, 3).Select(i =>
        {
            var go = new GameObject("part" + i);
            go.Transform.SetParent(root.Transform, false);
            go.SetActive(false);
            return go;
        }).ToList();
        delay.mEffectObjList = [.. parts];
        delay.mDelayTime = [0f, 1f, 2f];
        delay.SetDelaySpeed(2f);

        // Steps until the part shows and returns the time. The limit of 200 steps, 4 seconds,
        // turns a part that does not appear into a failed range check instead of an endless loop.
        float Appears(GameObject part)
        {
            for (int i = 0; i < 200 && !part.ActiveSelf; i++) EngineLoop.Step(0.02f);
            return Time.Elapsed;
        }
        // The component starts in this step, so the time is taken after it.
        EngineLoop.Step(0.02f); // starts
        float t0 = Time.Elapsed;
        // The parts are awaited one after another on the same running clock. Delays 0, 1 and 2 at
        // speed 2 are due after 0, 0.5 and 1 seconds, and the ranges allow a few steps of
        // lateness.
        var seen = parts.Select(p => Appears(p) - t0).ToArray();
        Assert.InRange(seen[0], 0.01f, 0.03f);
        Assert.InRange(seen[1], 0.5f, 0.55f);
        Assert.InRange(seen[2], 1f, 1.05f);
        EngineLoop.Step(0.02f);
        Assert.False(delay.mDo); // nothing left to wait for

        delay.Enabled = false;
        Assert.All(parts, p => Assert.False(p.ActiveSelf));
        // One second passes while the component is disabled. If its clock ran on, part 1 would
        // show at once after enabling instead of half a second later.
        for (int i = 0; i < 50; i++) EngineLoop.Step(0.02f);
        delay.Enabled = true; // the clock starts again
        float t1 = Time.Elapsed;
        Assert.InRange(Appears(parts[1]) - t1, 0.5f, 0.55f);
        Assert.False(parts[2].ActiveSelf);
    }

    [Fact]
    public void Sort_order_reapplies_on_each_enabling_to_its_canvas_or_its_active_renderers()
    {
        var ui = new GameObject("ui", typeof(RectTransform));
        var sort = ui.AddComponent<SortOrder>();
        sort.order = 7;
        EngineLoop.Step(0.02f);
        // The test adds no canvas itself, so finding one shows that SortOrder created it.
        var canvas = ui.GetComponent<Canvas>()!;
        Assert.Equal((true, 7), (canvas.OverrideSorting, canvas.SortingOrder));
        // The order is spoiled first, so that the 7 read after switching off and on must have been
        // applied again.
        canvas.SortingOrder = 1;
        ui.SetActive(false);
        ui.SetActive(true);
        Assert.Equal(7, canvas.SortingOrder);

        var unit = new GameObject("unit");
        // The object stays inactive while order and isUI are set, so the component is first
        // enabled with its final values.
        unit.SetActive(false);
        var s = unit.AddComponent<SortOrder>();
        (s.order, s.isUI) = (5, false);
        var body = unit.AddComponent<MeshRenderer>();
        var off = new GameObject("off");
        off.Transform.SetParent(unit.Transform, false);
        var offRenderer = off.AddComponent<MeshRenderer>();
        off.SetActive(false);
        unit.SetActive(true);
        EngineLoop.Step(0.02f);
        // The inactive child keeps order 0 because inactive renderers are skipped, and the object
        // gets no canvas because isUI is false.
        Assert.Equal((5, 0), (body.SortingOrder, offRenderer.SortingOrder));
        Assert.Null(unit.GetComponent<Canvas>());
    }

    [Fact]
    public void Skeleton_helper_sets_up_plays_and_stencils_and_without_skeleton_data_logs_one_line_and_changes_nothing()
    {
        using var log = new LogCapture();
        var go = new GameObject("spine");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [Own()];
        var helper = go.AddComponent<SkeletonHelper>();

        // Both calls come before there is skeleton data. Each adds one warning, so the count is 2,
        // and neither adds a component nor touches the material.
        helper.PlaySkeletonAni("idle", true, 2f); // before any set-up: no component
        Assert.Null(go.GetComponent<SkeletonAnimation>());
        helper.SetStencil(3, 1, 2);
        Assert.Null(helper.skeletonAnimation);
        Assert.Equal(2, log.Warnings.Count(l => l.Contains("SkeletonHelper")));
        Assert.All(renderer.SharedMaterials, m => Assert.False(m!.HasProperty("_StencilRef")));

        renderer.SharedMaterials = [SkeletonFixture.Material()];
        // The renderer's materials are kept before the set-up, to be compared with those the atlas
        // ends up using.
        var own = renderer.Materials;
        // The empty list stands where materials could be given; the last argument, 9, becomes the
        // renderer's sorting order.
        helper.SetSkeletonAnimationRuntime([], new TextAsset(SkeletonFixture.Json, "skel.json"), new TextAsset(SkeletonFixture.Atlas, "skel.atlas"), 9);
        var anim = go.GetComponent<SkeletonAnimation>()!;
        Assert.Same(anim, helper.skeletonAnimation);
        var data = anim.SkeletonDataAsset!;
        Assert.Equal((0.01f, 0.2f, 0, true, 9), (data.Scale, data.DefaultMix, data.FromAnimation.Length, anim.Valid, renderer.SortingOrder));
        Assert.Equal(own, data.Atlases[0].Materials); // the renderer's own, not the given ones
        Assert.True(data.Atlases[0].IsInitialized);

        helper.PlaySkeletonAni("swing", false, 1.5f);
        Assert.Equal(("swing", false, 1.5f), (anim.AnimationName, anim.Loop, anim.TimeScale));
        // The three arguments go to _StencilComp, _StencilRef and _StencilOp in that order, on
        // each material of the atlas.
        helper.SetStencil(3, 1, 2);
        Assert.All(data.Atlases[0].Materials, m =>
            Assert.Equal((3f, 1f, 2f), (m!.GetFloat("_StencilComp"), m.GetFloat("_StencilRef"), m.GetFloat("_StencilOp"))));
        // SetMatColor takes three channels, and the alpha comes out as 1.
        helper.SetMatColor(1f, 0.5f, 0f);
        helper.SetFillValue(0.25f);
        helper.SerRenderNum(4);
        Assert.All(renderer.Materials, m => Assert.Equal((new Color(1f, 0.5f, 0f, 1f), 0.25f), (m!.GetColor("_Color"), m.GetFloat("_FillPhase"))));
        Assert.Equal(4, renderer.SortingOrder);

        var ready = SkeletonFixture.Record(SkeletonFixture.Material());
        // A ready record replaces the data on the existing component, so the earlier variable anim
        // still points to the one in use.
        helper.SetSkeletonAnimation(ready, 2);
        Assert.Equal((ready, true, 2), (anim.SkeletonDataAsset, anim.Valid, renderer.SortingOrder));
        // Still 2, so none of the calls made after the set-up warned.
        Assert.Equal(2, log.Warnings.Count(l => l.Contains("SkeletonHelper")));
    }

    [Fact]
    public void A_timed_marker_restarts_its_root_hides_after_its_time_and_scales_by_its_own_distance()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var go = new GameObject("beat");
        var root = new GameObject("root");
        root.Transform.SetParent(go.Transform, false);
        var beat = go.AddComponent<PvpPlayerBeat>();
        beat.root = root;
        go.Transform.Position = new Vector3(0f, 0f, 2.9f); // (2.9 - 0.3) / 5.2 = 0.5 of the way
        var switches = new List<bool>();
        // The watch is added to an active root, so its first OnEnable comes before Seen is
        // assigned and is not recorded. The list therefore holds just the off and on caused by the
        // marker.
        var watch = root.AddComponent<ActiveWatch>();
        watch.Seen = switches;
        beat.ShowPvpPlayerBeat(1f);
        Assert.Equal([false, true], switches); // off and on at once
        // After nine steps 0.9 of the 1 second has passed and the root must still show. Two more
        // steps go clearly past the end, so rounding in the summed time cannot decide the result.
        for (int i = 0; i < 9; i++) EngineLoop.Step(0.1f);
        Assert.True(root.ActiveSelf);
        EngineLoop.Step(0.1f);
        EngineLoop.Step(0.1f);
        Assert.False(root.ActiveSelf);
        Assert.Equal(0.55f, go.Transform.LocalScale.X, 3);
        // The whole local position is replaced, not just y: the z of 2.9 set above is gone.
        beat.SetHeight(2f);
        Assert.Equal(new Vector3(0f, 2f, 0f), go.Transform.LocalPosition);
    }

    private sealed class ActiveWatch : Behaviour
    {
        public List<bool>? Seen;

        protected override void OnEnable() => Seen?.Add(true);

        protected override void OnDisable() => Seen?.Add(false);
    }

    [Fact]
    public void Quick_play_logs_the_name_even_without_an_animator_and_plays_from_the_start_with_one()
    {
        using var log = new LogCapture();
        var go = new GameObject("unit");
        var quick = go.AddComponent<QuickPlayAnim>();
        quick.animName = "run";
        // There is no animator yet, so the call must log the name and return without throwing.
        quick.PlayAnimation();
        Assert.Contains("播放动画 :run", log.Lines);
        var child = new GameObject("model");
        child.Transform.SetParent(go.Transform, false);
        var animator = child.AddComponent<Animator>();
        // The animator sits on a child added after the component, so GetAnimator has to search
        // below its own object.
        quick.GetAnimator();
        Assert.Same(animator, quick.animator);
        quick.PlayAnimation("jump");
        Assert.Equal("jump", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void Grass_position_is_published_every_third_frame_and_rotate_spins_a_hundred_degrees_a_second()
    {
        var player = new GameObject("player");
        player.AddComponent<GiveGrassPos>();
        player.AddComponent<Game.Rotate>();
        player.Transform.Position = new Vector3(1f, 2f, 3f);
        // Four frames are enough to include a third one, on which the position is published. They
        // turn the object by 4 * 0.1 * 100 = 40 degrees; without a turn in the start's frame it
        // would be 30.
        for (int i = 0; i < 4; i++) EngineLoop.Step(0.1f);
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), Shader.GetGlobalVector("_PlayerPos"));
        Assert.Equal(40f, player.GetComponent<Game.Rotate>()!.angle.Y, 2); // the start's frame spins too
    }
}

/// <summary>The clip proxy passing a real mask's clipping on to graphics outside the mask.</summary>
public sealed class ClipProxyTests : IDisposable
{
    public ClipProxyTests()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = false;
        Screen.SetSize(1280, 720);
    }

    public void Dispose()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = true;
    }

    private static RectTransform Element(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    [Fact]
    public void A_proxy_under_a_mask_hands_its_clip_and_cull_to_its_graphics_then_raises_its_events()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        // The mask is 200 x 100 around the canvas centre, so its clip rectangle runs from (-100,
        // -50) to (100, 50). The far image spans x 390 to 410, wholly outside it, and must be
        // culled.
        var mask = Element("Mask", canvas.Transform, new Vector2(200f, 100f), Vector2.Zero).GameObject.AddComponent<RectMask2D>();
        // an effect's graphics elsewhere in the canvas, outside the mask's rectangle
        var far = Element("Far", canvas.Transform, new Vector2(20f, 20f), new Vector2(400f, 0f)).GameObject.AddComponent<Image>();
        var holder = Element("Holder", mask.Transform, new Vector2(10f, 10f), Vector2.Zero);
        holder.GameObject.SetActive(false); // as a template: the list is set before the proxy is created
        var proxy = holder.GameObject.AddComponent<ClipProxy>();
        proxy._manualMaskables = [far, proxy];
        var events = new List<string>();
        proxy.onSetClipRect.AddListener((r, valid) => events.Add($"clip {r.XMin},{r.YMin},{r.XMax},{r.YMax} {valid}"));
        // far.Culled is read inside the handler, so the recorded text proves that the graphics
        // were updated before the event was raised.
        proxy.onCull.AddListener((_, valid) => events.Add($"cull {valid} far culled {far.Culled}"));
        holder.GameObject.SetActive(true);
        Assert.Equal([far, proxy], proxy._maskableList);

        EngineLoop.Step(0.02f);
        Assert.Equal(["clip -100,-50,100,50 True", "cull True far culled True"], events);
        Assert.Equal((Rect.MinMaxRect(-100f, -50f, 100f, 50f), true), (far.ClipRect, far.ClipRectValid));
        Assert.Equal(0, proxy.Mesh.CurrentVertCount); // draws nothing

        mask.Enabled = false;
        EngineLoop.Step(0.02f);
        // Just the last event is checked; what else was raised after the mask was disabled is left
        // open.
        Assert.Equal("cull False far culled False", events[^1]);
        Assert.False(far.ClipRectValid);

        // without a manual list: the active maskable graphics on the object and below it
        var group = Element("Group", canvas.Transform, new Vector2(10f, 10f), Vector2.Zero);
        var shown = Element("Shown", group, new Vector2(5f, 5f), Vector2.Zero).GameObject.AddComponent<Image>();
        var off = Element("Off", group, new Vector2(5f, 5f), Vector2.Zero).GameObject.AddComponent<Image>();
        off.GameObject.SetActive(false);
        var auto = group.GameObject.AddComponent<ClipProxy>();
        // The proxy finds itself first and then the active image below it. The inactive image is
        // left out, and the order of the list is part of the check.
        Assert.Equal([auto, shown], auto._maskableList);
    }
}
