/*
 * Exercises three ways of highlighting a unit: a blurred glow drawn by a camera component, an
 * extra outline material on the unit's renderers, and the colours set while an NPC is pressed.
 * Scripts run through the fixture make the calls, and the C# side then reads the resulting
 * materials, command buffers and recorded draws. The glow tests share one camera made in the
 * constructor and go through SetUp, which must run before the glow has materials, a texture or a
 * buffer to inspect.
 */
using Engine;
using Engine.Rendering;
using Game;

namespace Client.Tests.scene;

/// <summary>The glow outline on a camera, the outline slot, and the press outline and rim light, driven from scripts on a real state.</summary>
public sealed class OutlineEffectTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written, so the fixture exists before the shaders below
    /// are registered.
    /// </summary>
    private readonly UnitFxFixture _f = new();
    /// <summary>
    /// The position of a pass is the number seen in the recorded draws: 0 blurs, 1 cuts and 2
    /// composites.
    /// </summary>
    private readonly Shader _blur = Shader.Register("Test/OutlineBlur", 2000, ShaderBlend.Opaque,
        [new ShaderPass("blur", null, "void main() {}", new RenderState()), new ShaderPass("cut", null, "void main() {}", new RenderState()),
         new ShaderPass("add", null, "void main() {}", new RenderState())], null, ShaderProperty.Texture("_MainTex"));
    private readonly Shader _silhouette = Shader.Register("Test/Silhouette", 2000, ShaderBlend.Opaque,
        [new ShaderPass("", null, "void main() {}", new RenderState())], null);

    public OutlineEffectTests()
    {
        // The expected texture sizes are worked out from this screen size, so it is set before a
        // test builds the glow.
        Screen.SetSize(1920, 1080);
        var camera = new GameObject("camera").AddComponent<Camera>();
        _f.State.SetGlobal("camera", camera.GameObject);
        _f.Run("""
            glow = camera:AddComponent(typeof(G.OutlineCmdBuffer))
            blur, silhouette = E.Shader.Find('Test/OutlineBlur'), E.Shader.Find('Test/Silhouette')
            """);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up afresh on each use; it relies on the constructor's camera being first in
    /// AllCameras.
    /// </summary>
    private OutlineCmdBuffer Glow => Camera.AllCameras[0].GameObject.GetComponent<OutlineCmdBuffer>()!;

    private void SetUp(GameObject target, int downSample = 3, int iteration = 1, string blur = "blur", string silhouette = "silhouette")
    {
        _f.State.SetGlobal("target", target);
        // The blur and silhouette arguments are pasted in as script expressions, not as quoted
        // names, so a test can pass nil or a constructor call. The 1.5 comes back as the blur
        // offset, and the 2.5 as the outline strength.
        _f.Run($"glow:SetMatAndCommondBuffer({blur}, {silhouette}, target, 1.5, {downSample}, {iteration}, 2.5, E.Color.New(1, 0, 0, 1))");
    }

    /// <summary>
    /// Each side is shifted right by downSample: 1920 &gt;&gt; 3 = 240 and 1080 &gt;&gt; 3 = 135,
    /// while a shift of 0 keeps the full screen.
    /// </summary>
    [Theory]
    [InlineData(3, 240, 135)]
    [InlineData(0, 1920, 1080)]
    public void The_silhouette_texture_is_the_screen_shifted_down(int downSample, int width, int height)
    {
        SetUp(_f.Unit([1], []), downSample);
        Assert.Equal((width, height), (Glow.renderTexture!.Width, Glow.renderTexture.Height));
    }

    /// <summary>
    /// The number of rounds is iteration + 1, so even 0 blurs once. Each round draws pass 0 twice,
    /// which gives 2 * (2 + 1) = 6 blur draws for an iteration of 2, followed by one cut and one
    /// composite.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 0, 1, 2 })]
    [InlineData(1, new[] { 0, 0, 0, 0, 1, 2 })]
    [InlineData(2, new[] { 0, 0, 0, 0, 0, 0, 1, 2 })]
    public void Each_round_blurs_down_and_across_before_the_cut_and_the_composite(int iteration, int[] passes)
    {
        SetUp(_f.Unit([1], []), iteration: iteration);
        var source = RenderTexture.GetTemporary(1920, 1080);
        // Cleared so that the list holds just the draws made by OnRenderImage.
        _f.Backend.ClearRecords();
        Glow.OnRenderImage(source, null);
        var effect = _f.Backend.Records.Where(r => r.Draw.Material == Glow.effectMaterial).ToList();
        Assert.Equal(passes, effect.Select(r => r.Draw.Pass));
        // The draws share one material, so the offsets are read from the values recorded with each
        // draw: vertical first, then horizontal.
        Assert.Equal(new Vector4(0, 1.5f, 0, 0), effect[0].Values.Vectors["_offsets"]);
        Assert.Equal(new Vector4(1.5f, 0, 0, 0), effect[1].Values.Vectors["_offsets"]);
        Assert.Equal(2.5f, effect[^1].Values.Vectors["_OutlineStrength"].X);
        Assert.Equal((240, 135), (effect[^1].Values.Textures["_BlurTex"]!.Width, effect[^1].Values.Textures["_BlurTex"]!.Height));
        // the silhouette is drawn in the set-up's colour, and every blur texture went back
        Assert.Equal(new Color(1, 0, 0, 1), Glow.outlineMaterial!.GetColor("_OutlineCol"));
        RenderTexture.ReleaseTemporary(source);
        // With the source returned, the one texture still out is the silhouette texture, which the
        // glow holds until it is cleared or destroyed.
        Assert.Equal(1, RenderTexture.TemporariesOut);
    }

    [Fact]
    public void Skinned_renderers_are_chosen_over_mesh_ones_and_a_new_buffer_releases_the_old()
    {
        // The first list gives the material count of each skinned renderer and the second that of
        // each mesh renderer, so this unit has two skinned and one mesh. The next unit has no
        // skinned renderer, and its mesh one is drawn instead.
        var target = _f.Unit([1, 1], [1]);
        SetUp(target);
        var first = Glow.commandBuffer!;
        var drawn = first.Commands.Where(c => c.Kind == RenderCommandKind.DrawRenderer).Select(c => c.Renderer).ToList();
        Assert.Equal(target.GetComponentsInChildren<SkinnedMeshRenderer>(), drawn);
        SetUp(_f.Unit([], [2]));
        Assert.NotSame(first, Glow.commandBuffer);
        // The replaced buffer is emptied as well as dropped, so a holder of the old reference sees
        // no commands.
        Assert.Equal(0, first.Count);
        Assert.Single(Glow.commandBuffer!.Commands, c => c.Kind == RenderCommandKind.DrawRenderer);
    }

    [Fact]
    public void The_set_request_outlines_in_green_and_destroying_gives_everything_back()
    {
        SetUp(_f.Unit([1], []));
        var (outline, effect) = (Glow.outlineMaterial!, Glow.effectMaterial!);
        Assert.Equal(new Color(1, 0, 0, 1), Glow.outLineColor);
        // Set and ClearObj are requests: assigning them is followed by a frame step, in which the
        // component acts on them. Set changes the colour but keeps the outline material and leaves
        // a single texture out.
        Glow.Set = true;
        UnitFxFixture.Steps(1);
        Assert.Equal(new Color(0, 1, 0, 1), Glow.outLineColor);
        Assert.Same(outline, Glow.outlineMaterial);
        Assert.Equal(1, RenderTexture.TemporariesOut);
        // the clear request and the script's clear return it to idle; a set-up after that makes everything anew
        Glow.ClearObj = true;
        UnitFxFixture.Steps(1);
        Assert.Equal(0, RenderTexture.TemporariesOut);
        Assert.Null(Glow.commandBuffer);
        // A destroyed engine object converts to false, so this checks that the material itself was
        // destroyed and not merely that the glow let go of it.
        Assert.False(outline);
        SetUp(_f.Unit([1], []));
        _f.Run("glow:ClearCommondBuffer()");
        Assert.Null(Glow.effectMaterial);
        // The script's clear has just emptied the glow, so it is set up again to give the destroy
        // below something to release.
        SetUp(_f.Unit([1], []));
        (outline, effect) = (Glow.outlineMaterial!, Glow.effectMaterial!);
        EngineObject.Destroy(Glow);
        UnitFxFixture.Steps(1);
        Assert.Equal(0, RenderTexture.TemporariesOut);
        Assert.False(outline);
        Assert.False(effect);
    }

    /// <summary>
    /// The trailing space in each expected line is part of the logged text and must stay for the
    /// match.
    /// </summary>
    [Theory]
    [InlineData("nil", "silhouette", "effectShader == null ")]
    [InlineData("blur", "nil", "outLineShader == null ")]
    [InlineData("blur", "E.Material.New(silhouette)", "outLineShader == null ")] // not a shader
    [InlineData("broken", "silhouette", "effectShader not support ")]
    public void Shader_problems_are_logged_and_leave_it_copying_the_image(string blur, string silhouette, string line)
    {
        // This shader can be found by name, but its source has no main function, so it takes the
        // unsupported branch and not the null one.
        Shader.Register("Test/Broken", 2000, ShaderBlend.Opaque, [new ShaderPass("", null, "no entry", new RenderState())], null);
        _f.Run("broken = E.Shader.Find('Test/Broken')");
        SetUp(_f.Unit([1], []), blur: blur, silhouette: silhouette);
        Assert.Contains(line, _f.Logged.Lines);
        Assert.Null(Glow.commandBuffer);
        var source = RenderTexture.GetTemporary(64, 36);
        _f.Backend.ClearRecords();
        Glow.OnRenderImage(source, null);
        // The single draw is the plain copy; a working glow would record at least four effect
        // draws.
        Assert.Single(_f.Backend.Records);
        RenderTexture.ReleaseTemporary(source);
    }

    [Fact]
    public void The_outline_slot_comes_after_the_unit_materials_and_a_second_one_stays_behind()
    {
        var unit = _f.Unit([2], [1], "hero");
        _f.State.SetGlobal("unit", unit);
        _f.Run("ol = unit:AddComponent(typeof(G.OutLineEffect)) ol:setEffect()");
        var skin = unit.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal("Body0 Body1 hero_outline", string.Join(" ", skin.SharedMaterials.Select(m => m!.Name)));
        var outline = skin.SharedMaterials[2]!;
        Assert.Equal("Test/VerticesOutline_Normal.shader", outline.Shader.Name);
        Assert.Equal((1f, 0.06f, 0f), (outline.GetFloat("_OutlineFactor"), outline.GetFloat("_OutlineWidth"), outline.GetFloat("_BodyAlpha")));
        Assert.Equal(new Color(1f, 94f / 255f, 0f, 1f), outline.GetColor("_OutlineColor"));
        // Each renderer gets its own outline material, so changing one leaves the other alone.
        Assert.NotSame(outline, unit.GetComponentInChildren<MeshRenderer>()!.SharedMaterials[1]);
        _f.Run("ol:OnStateEnd()");
        Assert.Equal("Body0 Body1 Body2", UnitFxFixture.Names(unit));
        // Outlines are counted per call: two setEffect calls add two to each renderer and one
        // OnStateEnd takes one off, so one remains behind each renderer's own materials.
        _f.Run("ol:setEffect() ol:setEffect() ol:OnStateEnd()");
        Assert.Equal("Body0 Body1 hero_outline Body2 hero_outline", UnitFxFixture.Names(unit));
    }

    [Fact]
    public void A_press_outlines_the_object_of_its_id_on_its_own_materials_and_the_release_clears_it()
    {
        var shared = new Material(_f.UnitShader) { Name = "shared" };
        var npc = _f.Unit([1], [1]);
        foreach (var r in npc.GetComponentsInChildren<Renderer>()) r.SharedMaterial = shared;
        int id = HX_StaticeHelper.genGameObjectID(npc);
        _f.Run($"G.OutLineHelper.SetClickNpcDown({id}, 1.2, 9, 0, 0.5, 1, 1)");
        // Read after the press, because the press gives each renderer its own material in place of
        // the shared one.
        var own = npc.GetComponentsInChildren<Renderer>().Select(r => r.SharedMaterial!).ToList();
        Assert.All(own, m => Assert.Equal((new Color(0, 0.5f, 1, 1), 1.2f), (m.GetColor("_OutlineColor"), m.GetFloat("_OutlineScale"))));
        Assert.False(shared.HasProperty("_OutlineScale"));
        // A press whose id matches no object still replaces the remembered target. The release
        // that follows therefore has nothing to clear, and the earlier outline keeps its 1.2 until
        // that object is pressed and released again.
        _f.Run("G.OutLineHelper.SetClickNpcDown(0, 2, 0, 1, 1, 1, 1) G.OutLineHelper.SetClickNpcUp()");
        Assert.All(own, m => Assert.Equal(1.2f, m.GetFloat("_OutlineScale")));
        _f.Run($"G.OutLineHelper.SetClickNpcDown({id}, 1.2, 9, 0, 0.5, 1, 1) G.OutLineHelper.SetClickNpcUp()");
        Assert.All(own, m => Assert.Equal((new Color(0, 0, 0, 0), 0f), (m.GetColor("_OutlineColor"), m.GetFloat("_OutlineScale"))));
    }

    [Fact]
    public void The_rim_light_on_press_reaches_only_standard_character_materials_of_skinned_renderers()
    {
        var character = Shader.Register("StandardCharacter", 2000, ShaderBlend.Opaque);
        var npc = _f.Unit([2], [1]);
        var skin = npc.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // The second skinned material tests the shader filter; the mesh renderer below has the
        // right shader and tests the renderer filter.
        skin.SharedMaterials = [new Material(character), new Material(_f.UnitShader)];
        npc.GetComponentInChildren<MeshRenderer>()!.SharedMaterial = new Material(character);
        _f.State.SetGlobal("npc", npc);
        _f.Run("click = npc:AddComponent(typeof(G.NpcClickChangeColor)) click:OnPointerDown(npc, 1, 0.5, 0, 0.3)");
        var (rim, other) = (skin.SharedMaterials[0]!, skin.SharedMaterials[1]!);
        Assert.Equal((1f, 0.3f, new Color(1, 0.5f, 0, 1)), (rim.GetFloat("_fresnel"), rim.GetFloat("_fresnel_add"), rim.GetColor("_rimcolor")));
        Assert.False(other.HasProperty("_fresnel"));
        Assert.False(npc.GetComponentInChildren<MeshRenderer>()!.SharedMaterial!.HasProperty("_fresnel"));
        _f.Run("click:OnPointerUp(npc)");
        // The release resets _fresnel alone; _fresnel_add keeps the 0.3 from the press.
        Assert.Equal((0f, 0.3f), (rim.GetFloat("_fresnel"), rim.GetFloat("_fresnel_add")));
        Assert.Contains("!!! NpcClickChangeColor OnPointerUp", _f.Logged.Lines);
    }
}
