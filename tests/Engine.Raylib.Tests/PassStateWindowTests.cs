/*
 * Checks per-pass render state on the real screen by drawing plain quads with shaders registered
 * from GLSL text. Each test resets the engine, installs the window's backend, draws frames and
 * captures them, then takes everything down in a finally block so the next test starts clean.
 * Sample points are projected through the camera while the scene still exists, and the pixels are
 * compared after the window callback returns.
 */
namespace Engine.Raylib.Tests;

/// <summary>Passes of their own in the window: the screen's stencil, and a pass whose GLSL does not compile.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class PassStateWindowTests(WindowFixture fixture)
{
    private const string Fragment = """
        #version 330
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = _Color; }
        """;

    /// <summary>
    /// Each state value pairs a default with a material property name, so one shader serves as
    /// mask, masked quad or plain quad depending on the floats a material sets. With none set, the
    /// depth test is LessEqual and the stencil values are 0.
    /// </summary>
    private static Shader StencilShader() => Shader.Register("Test/GLSL Stencil", 2000, ShaderBlend.Opaque,
        [new ShaderPass("", null, Fragment, new RenderState
        {
            Cull = (float)Engine.Rendering.CullMode.Off,
            ZTest = new RenderStateValue((float)Engine.Rendering.CompareFunction.LessEqual, "_ZTest"),
            StencilComp = new RenderStateValue(0f, "_StencilComp"), StencilRef = new RenderStateValue(0f, "_Stencil"),
            StencilPass = new RenderStateValue(0f, "_StencilOp"),
        })], null, ShaderProperty.Color("_Color", Color.White));

    /// <summary>
    /// Returns the material so that a caller can change its state between frames. The queue decides
    /// the drawing order, which matters when quads overlap.
    /// </summary>
    private static Material Quad(Shader shader, float x, float size, Color colour, int queue, params (string Name, float Value)[] state)
    {
        var quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
        quad.Transform.Position = new Vector3(x, 0f, 0f);
        quad.Transform.LocalScale = new Vector3(size, size, 1f);
        var material = new Material(shader) { Color = colour, RenderQueue = queue };
        foreach (var (n, v) in state) material.SetFloat(n, v);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return material;
    }

    private static Camera OrthographicCamera()
    {
        var go = new GameObject("main");
        go.Transform.Position = new Vector3(0f, 0f, -5f);
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        // Half the view's height, so y runs from -1 to 1 in the world.
        camera.OrthographicSize = 1f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        return camera;
    }

    // where the camera shows x on its centre line (once a frame has given the screen the window's size)
    private static (int X, int Y) At(Camera camera, float x)
    {
        var p = camera.WorldToScreenPoint(new Vector3(x, 0f, 0f));
        return ((int)p.X, (int)p.Y);
    }

    private static Color32 Pixel(Texture2D shot, (int X, int Y) at) => shot.GetPixel(at.X, at.Y);

    /// <summary>
    /// Allows 3 steps a channel for rounding and ignores alpha.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual, string where)
    {
        Assert.True(System.Math.Abs(expected.R - actual.R) <= 3 && System.Math.Abs(expected.G - actual.G) <= 3 && System.Math.Abs(expected.B - actual.B) <= 3,
            $"{where}: expected {expected}, got {actual}");
    }

    [Fact]
    public void A_stencil_mask_limits_later_passes_on_the_screen_and_is_cleared_every_frame()
    {
        var shots = new List<Texture2D>();
        (int, int) masked = default, open = default;
        fixture.Run(window =>
        {
            EngineLoop.Reset();
            RenderPipeline.Install(window.Backend);
            try
            {
                var camera = OrthographicCamera();
                var shader = StencilShader();
                const float always = (float)Engine.Rendering.CompareFunction.Always;
                // The mask covers x from -0.7 to -0.3 and writes 3 into the stencil wherever it is
                // drawn. Its queue of 2000 puts it before the two quads that test for that value.
                var mask = Quad(shader, -0.5f, 0.4f, Color.Red, 2000,
                    ("_StencilComp", always), ("_Stencil", 3f), ("_StencilOp", (float)Engine.Rendering.StencilOp.Replace));
                // Green draws where the stencil equals 3 and blue where it does not. Both fill the
                // view at the same depth as the mask, so their depth test is Always and the
                // stencil alone decides.
                Quad(shader, 0f, 4f, Color.Green, 2001, ("_ZTest", always), ("_StencilComp", (float)Engine.Rendering.CompareFunction.Equal), ("_Stencil", 3f));
                Quad(shader, 0f, 4f, Color.Blue, 2002, ("_ZTest", always), ("_StencilComp", (float)Engine.Rendering.CompareFunction.NotEqual), ("_Stencil", 3f));
                for (int frame = 0; frame < 2; frame++)
                {
                    // the second frame draws no mask: what the first wrote must be gone
                    if (frame == 1) mask.SetFloat("_StencilComp", (float)Engine.Rendering.CompareFunction.Never);
                    // With the mask at Never, nothing writes 3 in the second frame. A stencil left
                    // over from the first would turn the masked point green again instead of blue.
                    window.BeginFrame();
                    EngineLoop.Step(0.016f);
                    shots.Add(window.CaptureScreen());
                    (masked, open) = (At(camera, -0.5f), At(camera, 0.5f));
                    window.EndFrame();
                }
            }
            finally
            {
                RenderPipeline.Uninstall();
                EngineLoop.Reset();
            }
        });
        AssertNear(new Color32(0, 255, 0, 255), Pixel(shots[0], masked), "inside the mask");
        AssertNear(new Color32(0, 0, 255, 255), Pixel(shots[0], open), "outside the mask");
        AssertNear(new Color32(0, 0, 255, 255), Pixel(shots[1], masked), "where the mask was, a frame later");
    }

    [Fact]
    public void A_pass_that_does_not_compile_is_unsupported_logged_and_draws_nothing()
    {
        var errors = new List<string>();
        // Keeps error messages only, so the assertion cannot be met by a warning or a plain log
        // line.
        void listen(string message, string stack, LogKind kind)
        {
            if (kind == LogKind.Error) errors.Add(message);
        }
        bool supported = true;
        Texture2D? shot = null;
        (int, int) left = default, right = default;
        fixture.Run(window =>
        {
            EngineLoop.Reset();
            RenderPipeline.Install(window.Backend);
            // Subscribed before the broken shader is registered, so an error raised at
            // registration is caught as well as one raised while drawing. The finally block
            // removes the handler, which would otherwise stay on the static event.
            Log.MessageReceived += listen;
            try
            {
                var camera = OrthographicCamera();
                var broken = Shader.Register("Test/GLSL Broken", 2000, ShaderBlend.Opaque,
                    [new ShaderPass("broken", null, "#version 330\nout vec4 fragColor;\nvoid main() { fragColor = undeclared; }", new RenderState())], null);
                supported = broken.IsSupported;
                // The quads span x from -0.8 to -0.2 and from 0.2 to 0.8, so neither can cover the
                // other's sample point.
                Quad(broken, -0.5f, 0.6f, Color.White, 2000);
                Quad(StencilShader(), 0.5f, 0.6f, Color.Red, 2000);
                window.BeginFrame();
                EngineLoop.Step(0.016f);
                shot = window.CaptureScreen();
                (left, right) = (At(camera, -0.5f), At(camera, 0.5f));
                window.EndFrame();
            }
            finally
            {
                Log.MessageReceived -= listen;
                RenderPipeline.Uninstall();
                EngineLoop.Reset();
            }
        });
        Assert.False(supported);
        // The message must name the pass, so that a failure can be traced to it.
        Assert.Contains(errors, e => e.Contains("'broken'") && e.Contains("does not compile"));
        // Black is the camera's background, so it shows that the broken pass drew nothing; the red
        // quad shows that the rest of the frame still rendered.
        AssertNear(new Color32(0, 0, 0, 255), Pixel(shot!, left), "the broken pass");
        AssertNear(new Color32(255, 0, 0, 255), Pixel(shot!, right), "a working pass beside it");
    }
}
