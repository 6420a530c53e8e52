/*
 * Runs Lua snippets against the effect components to check that the script bindings reach the same
 * C# objects. Each test builds its objects in C#, hands them over as Lua globals with SetGlobal,
 * runs a snippet and then asserts on the C# side. LuaBinder.Bind has to run in the constructor
 * before any snippet, because the snippets use the bound types and methods.
 */
using Client.Tests.core;
using Engine;
using Game;
using TestSupport;
using QVFramework;
using Scripting;

namespace Client.Tests.scene;

/// <summary>The delayed effects, the effect clip, the skeleton helper and a bare effect class as the scripts reach them, on a real LuaJIT state.</summary>
public sealed class EffectDisplayScriptTests : IDisposable
{
    private readonly ScriptState _state = new();

    public EffectDisplayScriptTests()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = false;
        LuaBinder.Bind(_state);
    }

    public void Dispose()
    {
        _state.Dispose();
        ClientState.Reset();
        Log.ConsoleEnabled = true;
    }

    [Fact]
    public void A_script_drives_delayed_effects_through_their_start_and_fixed_steps()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.SetActive(false);
        b.SetActive(false);
        var holder = new GameObject("fx");
        holder.SetActive(false); // the script wires it before it runs
        // The delays -1 and 100 make the outcome independent of the clock: -1 has passed at once,
        // and 100 at speed 2 still leaves 50 seconds.
        var d = holder.AddComponent<EffectDlay>();
        d.mEffectObjList = [a, b];
        d.mDelayTime = [-1f, 100f];
        _state.SetGlobal("fx", d);
        // The script calls Start and FixedUpdate itself, since the holder is inactive and the
        // frame loop is not stepped.
        _state.DoString("""
            fx:SetDelaySpeed(2)
            fx:Start()
            fx:FixedUpdate()
            """);
        Assert.Equal((2f, 2, true, false), (d.mDelaySpeed, d.mSetCount, a.ActiveSelf, b.ActiveSelf));
        Assert.True(d.mDo); // b still waits
        // The dot instead of the colon leaves out the self argument, so the binding rejects the
        // call and the error names the method.
        Assert.Contains("invalid arguments to method: EffectDlay.Start", Assert.Throws<ScriptException>(() => _state.DoString("fx.Start()")).Message);
    }

    [Fact]
    public void A_script_clips_an_effect_and_plays_a_skeleton_once_it_has_data()
    {
        using var log = new LogCapture();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        // A 4 x 2 panel under an unscaled canvas gives the half sizes 2 and 1 expected below.
        var panel = new GameObject("Panel", typeof(RectTransform));
        ((RectTransform)panel.Transform).SizeDelta = new Vector2(4f, 2f);
        var clip = panel.AddComponent<EffectClip>();
        var spine = new GameObject("spine");
        spine.AddComponent<MeshRenderer>();
        var helper = spine.AddComponent<SkeletonHelper>();
        _state.SetGlobal("clip", clip);
        _state.SetGlobal("canvas", (RectTransform)canvas.Transform);
        _state.SetGlobal("helper", helper);
        _state.DoString("""
            clip:SetCanvas(canvas)
            clip:SetEffectClip()
            helper:PlaySkeletonAni('idle', true, 1)
            """);
        Assert.Equal((2f, 1f), (clip.halfWidth, clip.halfHeight));
        Assert.Same(panel.Transform, clip.m_rectTrans);
        // The helper has no skeleton data yet, so the play call inside the snippet must warn once
        // and not raise an error.
        Assert.Single(log.Warnings, l => l.Contains("PlaySkeletonAni"));
        // With data set from C#, the same script call now takes effect; its arguments arrive as
        // animation name, loop flag and time scale.
        helper.SetSkeletonAnimation(SkeletonFixture.Record(SkeletonFixture.Material()), 3);
        _state.DoString("helper:PlaySkeletonAni('swing', true, 1.5)");
        Assert.Equal(("swing", true, 1.5f), (helper.skeletonAnimation!.AnimationName, helper.skeletonAnimation.Loop, helper.skeletonAnimation.TimeScale));
    }

    [Fact]
    public void Mad_effect_reaches_only_what_the_component_base_offers()
    {
        var unit = new GameObject("unit");
        _state.SetGlobal("unit", unit);
        // PlayEffect reads as nil because the binding offers no such member on this type. The
        // equality test compares the values of two separate lookups, which must count as the same
        // component.
        string got = _state.DoString<string>("""
            local mad = unit:AddComponent(typeof(Game.MadEffect))
            -- the base's members and equality; nothing of the buff effect it sits beside in the module
            return mad.GameObject.Name .. ' ' .. tostring(mad == unit:GetComponent(typeof(Game.MadEffect))) .. ' ' .. tostring(mad.PlayEffect)
            """)!;
        Assert.Equal("unit true nil", got);
        Assert.NotNull(unit.GetComponent<MadEffect>());
    }
}
