/*
 * Checks the two components that swap a unit's shared materials: BattleUnitMatEffect for buffs and
 * ColorChange for tints. A test builds a unit with UnitFxFixture, works on it from scripts or from
 * C#, and compares the materials its renderers show before and after. Buffed and Tinted are the
 * shared set-ups; besides the component they leave script globals (unit, buff, frozen, T, or unit,
 * cc, C) that the later script chunks rely on. Frames are advanced through UnitFxFixture.Steps, so
 * the expected colours and end states follow from a count of steps.
 */
using Engine;
using Game;

namespace Client.Tests.scene;

/// <summary>The buff material swap and the colour change, driven from scripts on a real state, in fixed steps of 0.02 s.</summary>
public sealed class UnitMaterialEffectTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory case, so script
    /// globals and units from one case don't reach the next.
    /// </summary>
    private readonly UnitFxFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A unit of a skinned renderer of two materials and a mesh renderer of one, with the buff effect added from a script.</summary>
    private BattleUnitMatEffect Buffed(out GameObject unit)
    {
        // The slots are numbered across both renderers: the skinned one holds Body0 and Body1, the
        // mesh one Body2. The three-name strings in the tests below rely on this order.
        unit = _f.Unit([2], [1]);
        _f.State.SetGlobal("unit", unit);
        // The unit must be a script global before this chunk runs. '_Ice' is set on the buff
        // material alone, so finding it on a shown material proves that the value came from the
        // buff and not from the unit.
        _f.Run("""
            buff = unit:AddComponent(typeof(G.BattleUnitMatEffect))
            frozen = E.Material.New(E.Shader.Find('Test/Plain'))
            frozen.Name = 'frozenBuff'
            frozen:SetFloat('_Ice', 0.5)
            T = G.BattleUnitMatEffect.EffectType
            """);
        return unit.GetComponent<BattleUnitMatEffect>()!;
    }

    [Fact]
    public void A_buff_swaps_in_named_copies_once_and_normal_brings_the_captured_materials_back()
    {
        var buff = Buffed(out var unit);
        // Taken while the unit's own materials are still showing; the later comparisons with it
        // check that the very same materials return, not just equal names.
        var own = UnitFxFixture.Shown(unit);
        _f.Run("buff:PlayEffect(T.Frozen, frozen)");
        var first = UnitFxFixture.Shown(unit);
        Assert.Equal("Body0_frozen Body1_frozen Body2_frozen", UnitFxFixture.Names(unit));
        // Each copy mixes two sources: the float comes from the buff material, while the main
        // texture checked next is the one of the material that was in that slot.
        Assert.All(first, m => Assert.Equal(0.5f, m!.GetFloat("_Ice")));
        Assert.Equal(own.Select(m => m!.GetTexture("_MainTex")), first.Select(m => m!.GetTexture("_MainTex")));

        // the same effect with another material changes nothing
        _f.Run("buff:PlayEffect(T.Frozen, E.Material.New(E.Shader.Find('Test/Plain')))");
        // Comparing with the first set shows that the second call made no new copies, since copies
        // of the other material would lack '_Ice' and be different objects.
        Assert.Equal(first, UnitFxFixture.Shown(unit));
        Assert.Equal(BattleUnitMatEffect.EffectType.Frozen, buff.mEffectType);

        _f.Run("buff:PlayEffect(T.Normal, nil)");
        Assert.Equal(own, UnitFxFixture.Shown(unit));
        Assert.Equal(0, _f.Get<double>("buff.mEffectType:ToInt()"));

        // the scripts may set the value as a number: the same value played then changes nothing
        _f.Run("buff.mEffectType = 2 buff:PlayEffect(T.Frozen, frozen)");
        Assert.Equal(own, UnitFxFixture.Shown(unit));
        // Called directly, the swap skips the same-value check in PlayEffect. The name still ends
        // in "_frozen" because the word follows the current mEffectType, which the script has just
        // set to 2.
        _f.Run("buff:ReplaceMaterials(frozen)");
        Assert.Equal("Body0_frozen Body1_frozen Body2_frozen", UnitFxFixture.Names(unit));
        _f.Run("buff:RestoreOriginalRenderers()");
        Assert.Equal(own, UnitFxFixture.Shown(unit));
    }

    /// <summary>
    /// The word is taken from the effect value, not from the buff material: the same 'frozen'
    /// material is played each time, yet 4 gives "Body0_poison" and 1 gives "Body0_angry".
    /// </summary>
    [Theory]
    [InlineData(4, "Body0_poison Body1_poison Body2_poison")]
    [InlineData(1, "Body0_angry Body1_angry Body2_angry")]
    [InlineData(9, "Body0_ Body1_ Body2_")] // outside the enum: an empty word
    public void The_effect_word_ends_each_copy_name(int value, string names)
    {
        Buffed(out var unit);
        _f.Run($"buff:PlayEffect(T.IntToEnum({value}), frozen)");
        Assert.Equal(names, UnitFxFixture.Names(unit));
    }

    [Fact]
    public void A_missing_buff_material_is_logged_and_leaves_empty_slots()
    {
        Buffed(out var unit);
        // With nil for the material the effect still counts as played: the slots are emptied, and
        // the later Normal has something to undo. The captured materials survive this, as the
        // names after it show.
        _f.Run("buff:PlayEffect(T.Stone, nil)");
        Assert.Contains(" buff material null: Stone", _f.Logged.Lines);
        Assert.All(UnitFxFixture.Shown(unit), m => Assert.Null(m));
        _f.Run("buff:PlayEffect(T.Normal, nil)");
        Assert.Equal("Body0 Body1 Body2", UnitFxFixture.Names(unit));
    }

    [Fact]
    public void Effect_objects_keep_their_materials_and_a_renderer_inactive_at_creation_keeps_its_buff()
    {
        // Numbering restarts in each Unit call, so all three objects carry a "Body0". Shown lists
        // skinned renderers first, which makes the order below: the unit's own, the late one, then
        // the effect object's mesh.
        var unit = _f.Unit([1], []);
        var fx = _f.Unit([], [1], "fx");
        fx.Transform.SetParent(unit.Transform, false);
        fx.Transform.GetChild(0).GameObject.AddComponent<EffectArgs>();
        var late = _f.Unit([1], [], "late");
        late.Transform.SetParent(unit.Transform, false);
        // It must be inactive while the component is added and active again before the effect is
        // played. That way the capture misses it but the swap reaches it.
        late.SetActive(false);
        _f.State.SetGlobal("unit", unit);
        _f.Run("buff = unit:AddComponent(typeof(G.BattleUnitMatEffect)) m = E.Material.New(E.Shader.Find('Test/Plain'))");
        late.SetActive(true);

        _f.Run("buff:PlayEffect(G.BattleUnitMatEffect.EffectType.Poison, m)");
        Assert.Equal("Body0_poison Body0_poison Body0", UnitFxFixture.Names(unit));
        _f.Run("buff:PlayEffect(G.BattleUnitMatEffect.EffectType.Normal, m)");
        // the unit's own renderer is back, the late one was never captured and keeps the buff
        Assert.Equal("Body0 Body0_poison Body0", UnitFxFixture.Names(unit));
    }

    [Fact]
    public void Removing_the_buff_restores_and_the_start_step_captures_nothing_new()
    {
        var buff = Buffed(out var unit);
        // Start and storeOriginalMaterail run while the electric copies are showing. If either
        // captured again, the copies would become the "originals" and the removal below would
        // bring back "Body0_electric" instead of "Body0".
        _f.Run("buff:PlayEffect(T.Electric, frozen) buff:Start() buff:storeOriginalMaterail()");
        Assert.Equal("Body0_electric Body1_electric Body2_electric", UnitFxFixture.Names(unit));
        EngineObject.Destroy(buff);
        // The removal is checked after a frame has run, so the engine has had a step in which to
        // carry out the Destroy.
        UnitFxFixture.Steps(1);
        Assert.Equal("Body0 Body1 Body2", UnitFxFixture.Names(unit));
    }

    /// <summary>A unit tinted from a script, with the tint materials it was given.</summary>
    private ColorChange Tinted(out GameObject unit, out Material?[] own)
    {
        unit = _f.Unit([1], [1]);
        // Read before ColorChange is added, because adding it replaces the shown materials at
        // once. The out value therefore holds the unit's materials from before the tint.
        own = UnitFxFixture.Shown(unit);
        _f.State.SetGlobal("unit", unit);
        _f.Run("cc = unit:AddComponent(typeof(G.ColorChange)) C = E.Color.New");
        return unit.GetComponent<ColorChange>()!;
    }

    private static (Color Colour, float Overlay) Tint(GameObject unit)
    {
        // Looks at the first slot only, that is the skinned renderer's, and fails if that slot is
        // empty.
        var m = UnitFxFixture.Shown(unit)[0]!;
        return (m.GetColor("_Color"), m.GetFloat("_ColorOverlay"));
    }

    [Fact]
    public void The_tint_reaches_effect_objects_too_and_skips_inactive_renderers()
    {
        var unit = _f.Unit([1], [1]);
        unit.Transform.GetChild(1).GameObject.AddComponent<EffectArgs>();
        var off = _f.Unit([1], [], "off");
        off.Transform.SetParent(unit.Transform, false);
        off.SetActive(false);
        var cc = unit.AddComponent<ColorChange>();
        // The middle name belongs to the inactive "off" renderer, since Shown includes inactive
        // objects and lists skinned ones first. The last is the mesh under EffectArgs, which the
        // tint changes although the buff swap leaves such objects alone.
        Assert.Equal("Body0_colorChange Body0 Body1_colorChange", UnitFxFixture.Names(unit));
        off.SetActive(true);
        EngineObject.Destroy(cc);
        UnitFxFixture.Steps(1);
        Assert.Equal("Body0 Body0 Body1", UnitFxFixture.Names(unit));
    }

    [Fact]
    public void The_tint_materials_copy_the_unit_textures_and_values()
    {
        var unit = _f.Unit([1], []);
        var own = unit.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMaterial!;
        own.SetTexture("_BumpMap", new Texture2D(1, 1));
        own.SetFloat("_Glossiness", 0.4f);
        unit.AddComponent<ColorChange>();
        var tint = UnitFxFixture.Shown(unit)[0]!;
        Assert.Equal("Body0_colorChange", tint.Name);
        Assert.Equal("Test/ColorChange.shader", tint.Shader.Name);
        Assert.Same(own.GetTexture("_MainTex"), tint.GetTexture("_MainTex"));
        Assert.Same(own.GetTexture("_BumpMap"), tint.GetTexture("_BumpMap"));
        // Neither the unit shader nor the material gives this texture a value, so the copy has
        // none either.
        Assert.Null(tint.GetTexture("_MetallicGlossMap"));
        // "_Metallic" is the unit shader's default, "_Glossiness" the material's own
        Assert.Equal((0.25f, 0.4f), (tint.GetFloat("_Metallic"), tint.GetFloat("_Glossiness")));
    }

    [Fact]
    public void A_change_runs_in_fixed_steps_and_ends_in_colour()
    {
        var cc = Tinted(out var unit, out _);
        // The arguments are colour, overlay and duration. Two steps make 0.04 s of 0.1 s, a share
        // of 0.4: red goes from 0 to 0.4 and the overlay from 0 to 0.8 * 0.4 = 0.32.
        _f.Run("cc:ChangeColor(C(1, 0, 0, 1), 0.8, 0.1)");
        UnitFxFixture.Steps(2);
        var (colour, overlay) = Tint(unit);
        Assert.Equal(0.4f, colour.R, 4);
        Assert.Equal(0.32f, overlay, 4);
        Assert.Equal(ColorChange.State.CHANGE_COLOR, cc.currState);
        // five steps of 0.02 fall a little short of 0.1 in floats: the end comes at the sixth
        UnitFxFixture.Steps(4);
        Assert.Equal((new Color(1, 0, 0, 1), 0.8f), Tint(unit));
        Assert.Equal(ColorChange.State.IN_COLOR, cc.currState);
        Assert.False(cc.changing);
        // a duration of 0 writes the end at the next step
        _f.Run("cc:ChangeColor(C(0, 0, 1, 1), 0, 0)");
        UnitFxFixture.Steps(1);
        Assert.Equal((new Color(0, 0, 1, 1), 0f), Tint(unit));
    }

    [Fact]
    public void A_restore_that_asks_for_it_reaches_black_and_removes_the_component()
    {
        var cc = Tinted(out var unit, out var own);
        // Kept in a variable because the renderers drop the tint material when the component goes;
        // its final colour and overlay can then be read only from here.
        var tint = UnitFxFixture.Shown(unit)[0]!;
        _f.Run("cc:SetColor(C(0, 1, 0, 1), 1) cc:RestoreColor(1, true)");
        // 25 steps are 0.5 s of the 1 s restore, so the overlay is halfway from 1 to 0. At 49
        // steps (0.98 s) the component must still be there; at 51 it must be gone, which leaves
        // one step of slack for float rounding.
        UnitFxFixture.Steps(25);
        Assert.Equal(0.5f, Tint(unit).Overlay, 3);
        UnitFxFixture.Steps(24);
        Assert.NotNull(unit.GetComponent<ColorChange>());
        UnitFxFixture.Steps(2);
        Assert.Null(unit.GetComponent<ColorChange>());
        Assert.Equal(own, UnitFxFixture.Shown(unit));
        Assert.Equal((new Color(0, 0, 0, 1), 0f), (tint.GetColor("_Color"), tint.GetFloat("_ColorOverlay")));
        Assert.Equal(ColorChange.State.NO_COLOR, cc.currState);
    }

    [Fact]
    public void A_change_during_a_restore_starts_from_the_colour_reached_and_keeps_the_component()
    {
        var cc = Tinted(out var unit, out _);
        _f.Run("cc:SetColor(C(1, 1, 1, 1), 1) cc:RestoreColor(0.2, true)");
        UnitFxFixture.Steps(5);
        // Five steps are half of the 0.2 s restore, so green has gone from 1 to 0.5 and the change
        // starts there. The restore had asked for removal; twelve steps (0.24 s) outlast the
        // change and show that this request no longer applies.
        _f.Run("cc:ChangeColor(C(1, 0, 0, 1), 0, 0.2)");
        Assert.Equal(0.5f, cc.changeStartColor.G, 4);
        UnitFxFixture.Steps(12);
        Assert.NotNull(unit.GetComponent<ColorChange>());
        Assert.Equal(ColorChange.State.IN_COLOR, cc.currState);
    }

    [Fact]
    public void Without_its_shader_the_colour_change_logs_and_tints_nothing()
    {
        // A second fixture beside the one the class holds; 'using' disposes it at the end of the
        // test, before the class's own Dispose runs.
        using var f = new UnitFxFixture(withoutShaders: ["ColorChange.shader"]);
        var unit = f.Unit([1], []);
        var cc = unit.AddComponent<ColorChange>();
        cc.ChangeColor(Color.Red, 1f, 0.02f);
        UnitFxFixture.Steps(2);
        Assert.Contains("colorChangeShader is null ", f.Logged.Lines);
        Assert.Equal("Body0", UnitFxFixture.Names(unit));
        // The colour state still runs to its end without the shader; only the renderers are left
        // as they were.
        Assert.Equal(Color.Red, cc.currColor);
    }
}
