/*
 * Exercises the screen effects, the blur and SetRawImage from Lua and checks the shaders,
 * materials and command buffers that result. The constructor binds the types and creates a camera
 * object whose variables are Lua globals, so later snippets in the same state can use cam and
 * camera. Snippets change the components, and Eval or FindObjectOfType brings the result back to
 * C# for the assertions. The render fixture outlives the script state: Dispose ends the state
 * first.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using QVFramework;
using Scripting;

namespace Client.Tests.scene;

/// <summary>The screen effects, the blur and the raw-image helper as the scripts reach them, on a real LuaJIT state.</summary>
public sealed class EffectScriptTests : IDisposable
{
    private readonly RenderFixture _f = new(1280, 720);
    private readonly ScriptState _state = new();

    public EffectScriptTests()
    {
        LuaBinder.Bind(_state);
        _state.DoString("""
            cam = Engine.GameObject.New('cam')
            cam.Transform.Position = Engine.Vector3.New(0, 0, -10)
            camera = cam:AddComponent(typeof(Engine.Camera))
            """);
    }

    public void Dispose()
    {
        _state.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Puts "return " in front of the text, so it takes a single expression. Several statements
    /// must be wrapped in a function that is called on the spot.
    /// </summary>
    private T Eval<T>(string expression) => _state.DoString<T>("return " + expression)!;

    [Fact]
    public void Screen_effects_show_their_fields_and_the_base_shader_and_material()
    {
        // d and w are globals on purpose, so that the Eval calls further down can still reach
        // them.
        _state.DoString("""
            d = cam:AddComponent(typeof(SceenDistortion))
            d.angle = 45
            d.center = Engine.Vector2.New(0.25, 0.75)
            d.radius = Engine.Vector2.New(0.1, 0.2)
            w = cam:AddComponent(typeof(ScreenWaterWave))
            w.waveSpeed = 2
            w.distanceFactor, w.timeFactor, w.totalFactor, w.waveWidth = 50, -20, 0.5, 0.4
            """);
        var d = EngineObject.FindObjectOfType<SceenDistortion>()!;
        Assert.Equal((45f, new Vector2(0.25f, 0.75f), new Vector2(0.1f, 0.2f)), (d.angle, d.center, d.radius));
        var w = EngineObject.FindObjectOfType<ScreenWaterWave>()!;
        Assert.Equal((2f, 50f, -20f, 0.5f, 0.4f), (w.waveSpeed, w.distanceFactor, w.timeFactor, w.totalFactor, w.waveWidth));
        Assert.Equal("SceenDistortion", Eval<string>("d.shader.Name"));
        Assert.Equal("WaterWave", Eval<string>("w.shader.Name"));
        // Reading the material through Lua must give the same object, not a copy.
        Assert.Same(d._Material, Eval<Material>("d._Material"));
        // the creation step called again by the script, after the shader was taken away
        Assert.True(Eval<bool>("(function() d.shader = nil; d._Material = nil; local none = d._Material == nil; d:Awake(); return none and d._Material ~= nil end)()"));
    }

    [Fact]
    public void The_blur_takes_its_shader_settings_and_callbacks_from_a_script()
    {
        // The blur reads its screen size from static fields, so they are set to the fixture's 1280
        // x 720 before the component is added.
        GaussianBlur.screenWidth = 1280;
        GaussianBlur.screenHeight = 720;
        // The buffer count is read after the component is added but before it has a shader, and
        // must be 0. Update and Awake are then both called by the script, yet one buffer must
        // result.
        _state.DoString("""
            camera.Orthographic = true
            camera.OrthographicSize = 360
            b = cam:AddComponent(typeof(GaussianBlur))
            before = camera.CommandBufferCount
            b:setShader(Engine.Shader.Find('Test/Blur'))
            b.iteration = 3
            b.BlurRadius = 2.5
            b:Update()
            b:Awake()
            """);
        Assert.Equal(0, Eval<int>("before"));
        var buffer = Assert.Single(EngineObject.FindObjectOfType<Camera>()!.GetCommandBuffers(CameraEvent.BeforeImageEffects));
        // Three iterations make two blits each with the blur material, 6 in all. Blits without a
        // material are not counted.
        Assert.Equal(6, buffer.Commands.Count(c => c.Kind == RenderCommandKind.Blit && c.Material is not null));
        Assert.Equal(2.5f, Eval<Material>("b._Material").GetVector("_offsets").X);
        // OnDisable must take the buffer off the camera. OnEnable followed by Start must put back
        // one, not two.
        _state.DoString("b:OnDisable()");
        Assert.Empty(EngineObject.FindObjectOfType<Camera>()!.GetCommandBuffers(CameraEvent.BeforeImageEffects));
        _state.DoString("b:OnEnable() b:Start()");
        Assert.Single(EngineObject.FindObjectOfType<Camera>()!.GetCommandBuffers(CameraEvent.BeforeImageEffects));
        Assert.Contains("invalid arguments to method: GaussianBlur.Update", Assert.Throws<ScriptException>(() => _state.DoString("b.Update()")).Message);
    }

    [Fact]
    public void The_raw_image_draws_with_the_unlit_material_and_its_alpha_texture()
    {
        var main = new Texture2D(2, 2) { Name = "main" };
        var alpha = new Texture2D(2, 2) { Name = "alpha" };
        _state.SetGlobal("mainTex", main);
        _state.SetGlobal("alphaTex", alpha);
        // The image gets its texture before SetShader runs; the new material must carry it as
        // _MainTex and the given texture as _AlphaTex.
        _state.DoString("""
            local go = Engine.GameObject.New('picture')
            img = go:AddComponent(typeof(Engine.UI.RawImage))
            img.Texture = mainTex
            s = go:AddComponent(typeof(SetRawImage))
            s:SetShader(alphaTex)
            """);
        var mt = Eval<Material>("s.mt");
        Assert.Equal("Unlit.shader", mt.Shader.Name);
        Assert.Same(mt, Eval<RawImage>("s.raweImage").Material);
        Assert.Same(main, mt.GetTexture("_MainTex"));
        Assert.Same(alpha, mt.GetTexture("_AlphaTex"));
        var next = new Texture2D(2, 2);
        // The texture is changed without a new SetShader call, so the component has to pass it on
        // to the material during the next frame.
        Eval<RawImage>("img").Texture = next;
        EngineLoop.Step(0.016f);
        Assert.Same(next, mt.GetTexture("_MainTex"));
    }
}
