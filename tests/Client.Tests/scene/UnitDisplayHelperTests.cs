/*
 * Checks small display components that write to materials or turn a transform: rendering modes,
 * texture scrolling, a dying body's pose, named shader values and the picture fill helpers. Most
 * tests attach the component in C# and advance the engine by steps, and the last one goes through
 * a script on the fixture's state. Expected values are read back from the material or the
 * transform. The fixture supplies units, shaders and that script state, and is disposed after each
 * test case.
 */
using Engine;
using Engine.UI;
using Game;

namespace Client.Tests.scene;

/// <summary>The display helpers of units, effects and UI pictures: the script-facing ones from a real state, the template ones by their steps.</summary>
public sealed class UnitDisplayHelperTests : IDisposable
{
    private readonly UnitFxFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// In each row the keyword text names the single keyword that must be on, or is empty when all
    /// three must be off.
    /// </summary>
    public static TheoryData<int, int, int, int, string, int> Modes => new()
    {
        // mode, "_SrcBlend", "_DstBlend", "_ZWrite", keywords on, queue
        { 0, 1, 0, 1, "", 2000 },
        { 1, 1, 0, 1, "_ALPHATEST_ON", 2450 },
        { 2, 5, 10, 0, "_ALPHABLEND_ON", 3000 },
        { 3, 1, 10, 0, "_ALPHAPREMULTIPLY_ON", 3000 },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_rendering_mode_sets_blend_depth_keywords_and_queue_on_every_material(int mode, int src, int dst, int zwrite, string on, int queue)
    {
        // No skinned renderers and one mesh renderer with two materials, so the unit's first child
        // holds the renderer, and a change to the first material alone would fail.
        var unit = _f.Unit([], [2]);
        var part = unit.Transform.GetChild(0).GameObject;
        var ctl = part.AddComponent<RenderModeCtl>();
        UnitFxFixture.Steps(1); // started: the stored mode, Transparent
        Assert.All(part.GetComponent<MeshRenderer>()!.SharedMaterials, m => Assert.Equal(3000, m!.RenderQueue));
        ctl.ChangeShader((RenderModeCtl.RenderingMode)mode);
        var materials = part.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Equal(2, materials.Length);
        foreach (var m in materials)
        {
            Assert.Equal((src, dst, zwrite, queue), (m!.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_ZWrite"), m.RenderQueue));
            // The component started in Transparent, so leftovers of that mode would show here. For
            // mode 0 the joined text must be empty, which means the earlier keyword was switched
            // off too.
            Assert.Equal(on, string.Join(" ", new[] { "_ALPHATEST_ON", "_ALPHABLEND_ON", "_ALPHAPREMULTIPLY_ON" }.Where(m.IsKeywordEnabled)));
        }
        // a value outside the modes changes nothing
        ctl.ChangeShader((RenderModeCtl.RenderingMode)7);
        Assert.Equal(queue, materials[0]!.RenderQueue);
    }

    [Fact]
    public void The_uv_scroll_moves_vertically_with_its_x_speed()
    {
        var scroll = new GameObject("water").AddComponent<UVScroll>();
        scroll.speedX = 1f;
        UnitFxFixture.Steps(25); // half a second with no material: kept, and applied once there is one
        // The elapsed offset grows on Y although only speedX is set. The 25 steps give about 0.5,
        // and the 0.45 bound leaves room for a first step that does not count.
        float before = scroll.timeWent.Y;
        Assert.True(before > 0.45f);
        scroll.target = new Material(_f.UnitShader);
        UnitFxFixture.Steps(50);
        Assert.Equal(0f, scroll.target.GetTextureOffset("_MainTex").X);
        // Fifty more steps are 1 s at speed 1, so the offset is the time gathered without a
        // material plus 1.
        Assert.Equal(before + 1f, scroll.target.GetTextureOffset("_MainTex").Y, 3);
    }

    [Fact]
    public void A_dying_body_is_held_upright_for_three_seconds_after_each_enable()
    {
        var body = new GameObject("body").AddComponent<UnitDieBodyEff>();
        var tilted = Quaternion.Euler(0f, 0f, 30f);
        void Tilt() => body.Transform.Rotation = tilted;
        Tilt();
        // One second in, the hold is active and resets the tilt to upright.
        EngineLoop.Step(1f);
        Assert.Equal(Quaternion.Identity, body.Transform.Rotation);
        // This brings the total to 3.5 s, past the hold, so the tilt applied next must survive the
        // following step.
        EngineLoop.Step(2.5f);
        Tilt();
        EngineLoop.Step(0.5f);
        Assert.True(Quaternion.Angle(tilted, body.Transform.Rotation) < 0.01f, "left alone after 3 s");
        // Enabling again restarts the three seconds. Without that, the tilt from before would
        // remain after the next step.
        body.Enabled = false;
        body.Enabled = true;
        EngineLoop.Step(0.5f);
        Assert.Equal(Quaternion.Identity, body.Transform.Rotation);
    }

    [Fact]
    public void The_shader_animation_pushes_only_the_slots_that_have_names()
    {
        var go = new GameObject("picture");
        var image = go.AddComponent<Image>();
        image.Material = new Material(_f.PlainShader);
        var anim = go.AddComponent<AnimShader>();
        // Slot 2 has both a name and a colour, so its value is pushed under "_Tint".
        anim.colorName2 = "_Tint";
        anim.color2 = new Color(0.5f, 0.25f, 1f, 1f);
        anim.float1 = 3f; // no name: not pushed
        UnitFxFixture.Steps(1);
        Assert.Equal(anim.color2, image.Material.GetColor("_Tint"));
        Assert.Equal(["_Tint"], image.Material.CaptureValues().Vectors.Keys);
        // The component is changed but the material is not touched here, so red can arrive only if
        // the values are pushed again on a later step.
        anim.color2 = Color.Red;
        UnitFxFixture.Steps(1);
        Assert.Equal(Color.Red, image.Material.GetColor("_Tint"));
    }

    [Fact]
    public void The_picture_helpers_reach_the_first_image_under_an_id_and_the_mesh_texture_its_own_instance()
    {
        var ball = Shader.Register("FX/ExpBall", 3000, ShaderBlend.Alpha);
        var root = new GameObject("panel");
        var hidden = new GameObject("fill");
        hidden.Transform.SetParent(root.Transform, false);
        // The image sits on an inactive child, so the lookup by the root's id must also search
        // inactive objects.
        hidden.SetActive(false);
        var image = hidden.AddComponent<Image>();
        image.Material = new Material(ball);
        int id = HX_StaticeHelper.genGameObjectID(root);
        var unit = _f.Unit([], [1]);
        // Taken before the script runs, so the material that was shared can be compared with the
        // one the renderer holds afterwards.
        var shared = unit.GetComponentInChildren<MeshRenderer>()!.SharedMaterial!;
        var texture = new Texture2D(1, 1);
        _f.State.SetGlobal("root", root);
        _f.State.SetGlobal("unit", unit);
        _f.State.SetGlobal("tex", texture);
        // The unknown id 987 must pass without an error or a change. The double fill call comes
        // after the 0.4, so "_Clip" still being 0.4 shows that it does not overwrite that value.
        // The curtain writes "_Progress" on the same material.
        _f.Run($"""
            exp = root:AddComponent(typeof(G.FillExpHelper))
            exp:SetFillExpValue({id}, 0.4) exp:SetFillExpValue(987, 0.9) exp:SetFillDoubleExpValue({id}, 2)
            root:AddComponent(typeof(G.ShaderParameterSet)):SetUICurtain({id}, 0.7)
            unit:AddComponent(typeof(G.MatTextureSet)):ChangeMeshMatTexture(tex)
            """);
        Assert.Equal((0.4f, 0.7f), (image.Material.GetFloat("_Clip"), image.Material.GetFloat("_Progress")));
        var own = unit.GetComponentInChildren<MeshRenderer>()!.SharedMaterial!;
        Assert.Same(texture, own.GetTexture("_MainTex"));
        // The new texture is on the renderer's own instance, and the earlier material keeps its
        // texture, so other users of it would not change.
        Assert.NotSame(texture, shared.GetTexture("_MainTex"));

        // another shader: the fill is left alone (the curtain has no such test)
        image.Material = new Material(_f.PlainShader);
        _f.Run($"exp:SetFillExpValue({id}, 0.1)");
        Assert.False(image.Material.HasProperty("_Clip"));
    }
}
