/*
 * Runs timed material effects on units built by the fixture and checks what the renderers show
 * after each fixed step. Scripts mostly attach and start the effects through the global fx, while
 * the C# side reads the materials and flags back. An effect swaps in named copies such as
 * Body0_stone, or writes to materials already there, and then changes a shader property step by
 * step. Ending or destroying an effect may put the earlier materials back, and the tests pin down
 * which of them do so.
 */
using Engine;
using Game;

namespace Client.Tests.scene;

/// <summary>Stone, invisibility, fade, mad and rim effects, driven from scripts on a real state, in fixed steps of 0.02 s.</summary>
public sealed class TimedUnitEffectTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so units and script globals are not carried
    /// over through this field.
    /// </summary>
    private readonly UnitFxFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Attaches the component from script rather than from C#, which leaves it in the global fx for
    /// later Run calls. The returned reference is the same component, found again on the unit.
    /// </summary>
    private T Add<T>(GameObject unit, string name) where T : Component
    {
        _f.State.SetGlobal("unit", unit);
        _f.Run($"fx = unit:AddComponent(typeof(G.{typeof(T).Name}))");
        return unit.GetComponent<T>()!;
    }

    /// <summary>The values of "_DiffuseAmount" the first stone material holds after each of <paramref name="steps"/> steps.</summary>
    private static List<float> Ramp(Material m, string property, int steps)
    {
        var seen = new List<float>();
        for (int i = 0; i < steps; i++)
        {
            // Stepping comes before reading, so entry 0 is the value after one step. Once an
            // effect stops writing, its last value repeats in the list.
            UnitFxFixture.Steps(1);
            seen.Add(m.GetFloat(property));
        }
        return seen;
    }

    [Fact]
    public void Stone_ramps_down_by_the_step_and_stops_past_its_time_without_writing()
    {
        // The two arrays give material counts per renderer, skinned first and then mesh. Here one
        // skinned renderer has two and one mesh renderer has one, named Body0 to Body2 in that
        // order.
        var unit = _f.Unit([2], [1]);
        var stone = Add<StoneEffect>(unit, "stone");
        _f.Run("grunge = E.Texture2D.New(2, 2) fx:setEffect(grunge)");
        Assert.Equal("Body0_stone Body1_stone Body2_stone", UnitFxFixture.Names(unit));
        var m = UnitFxFixture.Shown(unit)[0]!;
        Assert.Same(m.GetTexture("_GrungeTex"), m.GetTexture("_BaseTex"));
        Assert.NotNull(m.GetTexture("_GrungeTex"));
        // Skinned and mesh slots are numbered separately, so the mesh dictionary starts again at
        // 0.
        Assert.Equal([0, 1], stone.mStoneSkinMatDic.Keys);
        Assert.Equal([0], stone.mStoneMeshMatDic.Keys);

        // A value outside the ramp shows that the first step really writes: seen[0] must be 0.98,
        // not something left from before.
        m.SetFloat("_DiffuseAmount", -1f);
        var seen = Ramp(m, "_DiffuseAmount", 52);
        for (int i = 0; i < 49; i++) Assert.Equal(1f - 0.02f * (i + 1), seen[i], 4);
        // Fifty steps of 0.02 s add up to 1 s only within float rounding, so the value is held to
        // a narrow band around 0.
        Assert.True(seen[49] < 1e-4f && seen[49] > -1e-4f, "the fiftieth step writes about 0: " + seen[49]);
        Assert.Equal(seen[49], seen[50]); // past 1 s: stopped, nothing written
        Assert.False(stone.mbStart);
        Assert.All(UnitFxFixture.Shown(unit), s => Assert.Equal(seen[49], s!.GetFloat("_DiffuseAmount")));
    }

    [Fact]
    public void A_direct_stone_start_after_a_ramp_runs_its_ramp_again()
    {
        var unit = _f.Unit([1], []);
        var stone = Add<StoneEffect>(unit, "stone");
        _f.Run("fx:setEffect(nil)");
        // Sixty steps are 1.2 s, enough to finish the 1 s ramp before the effect is ended and
        // started again.
        UnitFxFixture.Steps(60);
        _f.Run("fx:OnStateEnd() fx:setEffect(nil)");
        var m = UnitFxFixture.Shown(unit)[0]!;
        UnitFxFixture.Steps(1);
        // One step into the new ramp gives 1 - 0.02 = 0.98. Had the elapsed time been kept from
        // the first run, the ramp would already be over.
        Assert.Equal(0.98f, m.GetFloat("_DiffuseAmount"), 4);
        Assert.True(stone.mbStart);
    }

    [Fact]
    public void Stone_requests_set_and_remove_in_one_step_restore_at_once()
    {
        var unit = _f.Unit([1], [1]);
        var own = UnitFxFixture.Shown(unit);
        var stone = Add<StoneEffect>(unit, "stone");
        // Both requests are raised before any step, so a single step has to handle the pair. The
        // removal wins: the unit shows its own materials and the ramp is not running.
        _f.Run("fx.mTextureShiHua = E.Texture2D.New(2, 2) fx.mDoSetEffect = true fx.mDoRemoveEffect = true");
        UnitFxFixture.Steps(1);
        Assert.Equal(own, UnitFxFixture.Shown(unit));
        Assert.False(stone.mbStart);
        // The script's "or" is true if either flag is still set, so one false result proves both
        // were cleared.
        Assert.False(_f.Get<bool>("fx.mDoSetEffect or fx.mDoRemoveEffect"));
        // the start request alone swaps, using the texture set from the script
        _f.Run("fx.mDoSetEffect = true");
        UnitFxFixture.Steps(1);
        Assert.NotNull(UnitFxFixture.Shown(unit)[0]!.GetTexture("_BaseTex"));
    }

    [Theory]
    [InlineData(typeof(StoneEffect))]
    [InlineData(typeof(InvisibilityEffect))]
    public void A_second_start_captures_the_first_and_destroying_restores_nothing(Type kind)
    {
        var unit = _f.Unit([1], []);
        _f.State.SetGlobal("unit", unit);
        _f.Run($"fx = unit:AddComponent(typeof(G.{kind.Name}))");
        string start = kind == typeof(StoneEffect) ? "fx:setEffect(nil)" : "fx:setEffect()";
        string word = kind == typeof(StoneEffect) ? "stone" : "alpha";
        // The second start takes the already swapped material as the one to restore. Ending
        // therefore goes back to Body0_stone or Body0_alpha, not to Body0.
        _f.Run(start + " " + start + " fx:OnStateEnd()");
        Assert.Equal($"Body0_{word}", UnitFxFixture.Names(unit));
        _f.Run(start);
        // Destruction takes effect by the next step. The doubled suffix comes from the third
        // start, which copied the swapped material again, and it stays because destroying this
        // effect does not restore.
        EngineObject.Destroy(unit.GetComponent(kind));
        UnitFxFixture.Steps(1);
        Assert.Equal($"Body0_{word}_{word}", UnitFxFixture.Names(unit));
    }

    [Fact]
    public void Invisibility_fills_running_slots_and_fades_to_its_end_value()
    {
        var unit = _f.Unit([2, 3], []);
        var fx = Add<InvisibilityEffect>(unit, "invisible");
        _f.Run("fx:setEffect()");
        // Two skinned renderers with two and three materials share one running count, so the
        // second renderer's slots are 2 to 4.
        Assert.Equal([0, 1, 2, 3, 4], fx.mAlphaSkinMatDic.Keys);
        Assert.Equal("Body0_alpha Body1_alpha Body2_alpha Body3_alpha Body4_alpha", UnitFxFixture.Names(unit));
        var m = fx.mAlphaSkinMatDic[4];
        var seen = Ramp(m, "_AlphaScale", 40);
        Assert.Equal(0.98f, seen[0], 4);
        // the last value not below 0.3 stays
        Assert.Equal(0.3f, seen[^1], 2);
        // From 0.98 to 0.30 in steps of 0.02 makes 35 values; the other five of the forty steps
        // repeat the last one.
        Assert.Equal(35, seen.Distinct().Count()); // 0.98 down to 0.30
        Assert.False(fx.mbStart);
    }

    [Theory]
    [InlineData(1.5f, 0)] // above 1: stops at the first step, writing nothing
    [InlineData(0f, 50)] // down to the last step whose ratio is not negative
    public void Invisibility_end_values_bound_the_steps_written(float end, int written)
    {
        var unit = _f.Unit([1], []);
        var fx = Add<InvisibilityEffect>(unit, "invisible");
        _f.Run($"fx.mAlphEndValue = {end} fx:setEffect()");
        var m = fx.mAlphaSkinMatDic[0];
        // 7 lies outside the fade's range, so a step that writes nothing can be told from one that
        // does.
        m.SetFloat("_AlphaScale", 7f);
        var seen = Ramp(m, "_AlphaScale", 55);
        // Rounding can push the fiftieth ratio just below 0, which would drop that write, so 49 or
        // 50 values pass for an end of 0. For 1.5 the count must be 0.
        Assert.InRange(seen.Distinct().Count(d => d != 7f), written - 1, written);
        Assert.All(seen, v => Assert.True(v >= -1e-4f));
    }

    [Fact]
    public void Fade_reaches_its_value_exactly_when_the_time_has_passed_and_removal_restores()
    {
        var unit = _f.Unit([1], [1]);
        var own = UnitFxFixture.Shown(unit);
        var fade = Add<FadeEffect>(unit, "fade");
        // Adding this effect is enough to swap the materials; no start call is needed.
        Assert.Equal("Body0_alpha Body1_alpha", UnitFxFixture.Names(unit));
        var m = UnitFxFixture.Shown(unit)[1]!;
        _f.Run("fx:ChangeAlphaValue(0, 0.5)");
        var seen = Ramp(m, "_AlphaScale", 26);
        // One step is 0.02 / 0.5 = 0.04 of the way from 1 to 0, giving 0.96. The 26 steps cover
        // 0.52 s, just past the end, where the target is written exactly.
        Assert.Equal(0.96f, seen[0], 4);
        Assert.Equal(0f, seen[^1]);
        Assert.False(fade.changeAlphaRunning);
        _f.Run("fx:SetAlphaValue(0.6)");
        Assert.Equal(0.6f, m.GetFloat("_AlphaScale"));
        EngineObject.Destroy(fade);
        UnitFxFixture.Steps(1);
        // Unlike the stone and invisibility effects, destroying the fade puts the unit's own
        // materials back.
        Assert.Equal(own, UnitFxFixture.Shown(unit));
    }

    [Fact]
    public void Mad_copies_its_material_and_logs_when_the_package_lacks_it()
    {
        var unit = _f.Unit([1], []);
        var mad = Add<MadEffect>(unit, "mad");
        var m = UnitFxFixture.Shown(unit)[0]!;
        Assert.Equal("Body0_mad", m.Name);
        Assert.Equal(0.75f, m.GetFloat("_MadGlow"));
        Assert.Equal("Body0Tex", m.GetTexture("_MainTex")!.Name);
        EngineObject.Destroy(mad);
        UnitFxFixture.Steps(1);
        Assert.Equal("Body0", UnitFxFixture.Names(unit));

        // A second fixture without the mad material: adding the effect logs a line and leaves the
        // unit's material in place.
        using var f = new UnitFxFixture(withMad: false);
        var plain = f.Unit([1], []);
        plain.AddComponent<MadEffect>();
        Assert.Contains("madMaterial is null ", f.Logged.Lines);
        Assert.Equal("Body0", UnitFxFixture.Names(plain));
    }

    [Fact]
    public void The_rim_pulse_moves_a_tenth_a_step_and_turns_at_its_bounds()
    {
        var unit = _f.Unit([1], [1]);
        Add<StandardCharacterEffect>(unit, "rim");
        Assert.Equal("Body0_effect Body1_effect", UnitFxFixture.Names(unit));
        var m = UnitFxFixture.Shown(unit)[1]!;
        // The first two arguments bound the pulse and the last is its change per step. The other
        // values go straight to the material, before any step has run.
        _f.Run("fx:ChangeFresnel(0, 1, E.Color.New(1, 0, 0, 1), 0.2, 3, 0.5, 0.1)");
        Assert.Equal((0f, 0.2f, 3f, 0.5f), (m.GetFloat("_fresnel"), m.GetFloat("_fresnel_add"), m.GetFloat("_fresnel_exp"), m.GetFloat("_fresnel_d")));
        Assert.Equal(new Color(1, 0, 0, 1), m.GetColor("_rimcolor"));
        // Rounding to three digits removes the error that builds up from adding 0.1 repeatedly.
        // The 21 steps cover ten up to 1, ten down to 0, and one up again to show the second turn.
        var seen = Ramp(m, "_fresnel", 21).Select(v => MathF.Round(v, 3)).ToList();
        float[] expected = [.. Enumerable.Range(1, 10).Select(i => i / 10f), .. Enumerable.Range(1, 10).Select(i => 1f - i / 10f), 0.1f];
        Assert.Equal(expected.Select(v => MathF.Round(v, 3)), seen);
        // restoring resets to 0 and the pulse resumes from there
        _f.Run("fx:RestoreFresnel()");
        Assert.Equal(0f, m.GetFloat("_fresnel"));
        UnitFxFixture.Steps(1);
        Assert.True(m.GetFloat("_fresnel") > 0f);
    }

    [Theory]
    [InlineData(0.2f, 1.0f)]
    [InlineData(1.0f, 0.2f)]
    public void The_rim_ramp_runs_between_zero_and_the_difference_on_skinned_materials_only(float from, float to)
    {
        var unit = _f.Unit([1], [1]);
        var ctl = Add<MyStandardCtl>(unit, "ctl");
        UnitFxFixture.Steps(1); // its first frame collects the materials
        var skin = UnitFxFixture.Shown(unit)[0]!;
        var mesh = UnitFxFixture.Shown(unit)[1]!;
        // The arguments are red, green, blue, the two ramp ends and the time in seconds. The
        // colour's alpha is always expected as 1.
        _f.Run($"fx:BeginFresnel(0, 1, 0.5, {from}, {to}, 2)");
        Assert.True(skin.IsKeywordEnabled("FRESNEL_ON"));
        Assert.Equal(new Color(0, 1, 0.5f, 1), skin.GetColor("_FresnelColor"));
        var seen = Ramp(skin, "_FresnelValue", 102);
        // step i of 0.02 s into 2 s: k = i / 100 of the difference 0.8, rising, or falling from it
        for (int i = 1; i <= 98; i++) Assert.Equal(from < to ? 0.008f * i : 0.8f - 0.008f * i, seen[i - 1], 3);
        // Compares step 100 with step 102: the ramp has run its 2 s, so the value no longer moves.
        Assert.Equal(seen[^3], seen[^1]);
        Assert.False(ctl.mStart);
        Assert.False(mesh.IsKeywordEnabled("FRESNEL_ON"));
        Assert.False(mesh.HasProperty("_FresnelValue"));
        // The flag is a request that the next step acts on by switching the keyword off.
        _f.Run("fx.testDoEnd = true");
        UnitFxFixture.Steps(1);
        Assert.False(skin.IsKeywordEnabled("FRESNEL_ON"));
    }
}
