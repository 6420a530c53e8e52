/*
 * Checks how HeadlessRenderBackend applies a shader pass's render state, by drawing small scenes
 * and reading pixels back. Most tests build a camera with MakeCamera and coloured quads with Quad,
 * run Frames, then compare ScreenPixel with a colour worked out by hand. Quad's material
 * properties feed the "Test/State" shader, so a test picks cull mode, stencil or blend factors
 * through plain floats. The UI and command buffer tests also call the backend directly between
 * BeginFrame and EndFrame. Static state such as InvertCulling and the camera events is put back in
 * finally blocks, so that a failed test does not affect later ones.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// The software backend applying a pass's render state as the window does (culling, stencil, blend
/// factors), UI batches through their material's passes, command buffers run on demand and the
/// frame's start event.
/// </summary>
public sealed class RenderStateTests : RenderTest
{
    /// <summary>
    /// Alpha is 255 here because AssertNear compares alpha as well as the colour channels.
    /// </summary>
    private static readonly Color32 _red = new(255, 0, 0, 255);
    private static readonly Color32 _green = new(0, 255, 0, 255);
    private static readonly Color32 _blue = new(0, 0, 255, 255);

    /// <summary>A pass of its own whose every setting comes from a material property.</summary>
    private static Shader StateShader() => Shader.Register("Test/State", 2000, ShaderBlend.Opaque,
        [new ShaderPass("", null, "void main() {}", new RenderState
        {
            SrcBlend = new RenderStateValue(1f, "_SrcBlend"), DstBlend = new RenderStateValue(0f, "_DstBlend"),
            ZTest = new RenderStateValue((float)CompareFunction.LessEqual, "_ZTest"), Cull = new RenderStateValue((float)CullMode.Back, "_Cull"),
            StencilComp = new RenderStateValue(0f, "_StencilComp"), StencilRef = new RenderStateValue(0f, "_Stencil"),
            StencilPass = new RenderStateValue(0f, "_StencilOp"),
        })], null, ShaderProperty.Color("_Color", Color.White), ShaderProperty.Texture("_MainTex"));

    /// <summary>
    /// Builds a quad on the "Test/State" shader and writes each name and value pair into its
    /// material. A property that is not passed keeps the default of the pass: source One over
    /// destination Zero, depth LessEqual, back faces culled. The queue decides the drawing order,
    /// which the stencil test depends on.
    /// </summary>
    private static Material Quad(string name, Vector3 at, float size, Color colour, int queue, params (string Name, float Value)[] state)
    {
        // The shader must be registered first, because MakeQuad looks it up by name with
        // Shader.Find.
        StateShader();
        var material = MakeQuad(name, at, size, colour, shader: "Test/State").SharedMaterial!;
        material.RenderQueue = queue;
        foreach (var (n, v) in state) material.SetFloat(n, v);
        return material;
    }

    /// <summary>
    /// The quad faces the camera, so Back keeps it and Front removes it. Inverting swaps these two
    /// results, while Off draws in either case. For example, Front with inversion gives red, but
    /// Front without it leaves the background.
    /// </summary>
    [Theory]
    [InlineData(CullMode.Back, false, true)]
    [InlineData(CullMode.Back, true, false)]
    [InlineData(CullMode.Front, false, false)]
    [InlineData(CullMode.Front, true, true)]
    [InlineData(CullMode.Off, true, true)]
    public void Faces_are_culled_by_the_pass_and_turned_round_in_a_mirrored_view(CullMode cull, bool inverted, bool drawn)
    {
        MakeCamera("cam", new Vector3(0f, 0f, -5f));
        Quad("quad", Vector3.Zero, 2f, Color.Red, 2000, ("_Cull", (float)cull));
        RenderPipeline.InvertCulling = inverted;
        try
        {
            Frames(1);
        }
        finally
        {
            // InvertCulling is static, so leaving it on would turn the faces round in later tests.
            RenderPipeline.InvertCulling = false;
        }
        // When the quad is culled, the pixel shows MakeCamera's default black background.
        AssertNear(drawn ? _red : Black, ScreenPixel(Width / 2, Height / 2));
    }

    /// <summary>
    /// Three quads share one plane and are drawn in queue order. The mask covers x from -1.5 to
    /// -0.5 and replaces the stencil value there with 3. Green is then drawn only where the stencil
    /// equals 3 and blue only where it differs. Both are 8 wide, from -4 to 4, so the stencil alone
    /// decides which one shows at x = -1 and x = 1.
    /// </summary>
    [Fact]
    public void A_stencil_mask_limits_later_passes_and_is_cleared_every_frame()
    {
        var camera = MakeCamera("cam", new Vector3(0f, 0f, -5f), orthographic: true);
        camera.OrthographicSize = 2f;
        var always = (float)CompareFunction.Always;
        var mask = Quad("mask", new Vector3(-1f, 0f, 0f), 1f, Color.Red, 2000,
            ("_StencilComp", always), ("_Stencil", 3f), ("_StencilOp", (float)StencilOp.Replace));
        // Depth testing is set to Always so that the red mask, at the same depth, cannot decide
        // the result.
        Quad("inside", Vector3.Zero, 8f, Color.Green, 2001, ("_ZTest", always), ("_StencilComp", (float)CompareFunction.Equal), ("_Stencil", 3f));
        Quad("outside", Vector3.Zero, 8f, Color.Blue, 2002, ("_ZTest", always), ("_StencilComp", (float)CompareFunction.NotEqual), ("_Stencil", 3f));
        Frames(1);
        var masked = camera.WorldToScreenPoint(new Vector3(-1f, 0f, 0f));
        var open = camera.WorldToScreenPoint(new Vector3(1f, 0f, 0f));
        AssertNear(_green, ScreenPixel((int)masked.X, (int)masked.Y));
        AssertNear(_blue, ScreenPixel((int)open.X, (int)open.Y));

        // without the mask the next frame's stencil is all 0 again
        mask.SetFloat("_StencilComp", (float)CompareFunction.Never);
        // With Never the mask fails its stencil test and writes nothing. A 3 left from the first
        // frame would turn this pixel green again, while a cleared 0 differs from 3 and gives
        // blue.
        Frames(1);
        AssertNear(_blue, ScreenPixel((int)masked.X, (int)masked.Y));
    }

    /// <summary>
    /// Each channel is source * src factor + destination * dst factor, clamped to 1 and scaled to
    /// 255. For One and One, red is 1 + 0.5, clamped to 255, and blue is 0.25 + 0.25, or 128. For
    /// OneMinusDstColor and One, blue is 0.25 * 0.75 + 0.25 = 0.4375, or 112. For Zero and
    /// OneMinusSrcColor, blue is 0.25 * 0.75 = 0.1875, or 48.
    /// </summary>
    [Theory]
    [InlineData(BlendFactor.One, BlendFactor.One, 255, 128, 128)]
    [InlineData(BlendFactor.DstColor, BlendFactor.Zero, 128, 0, 16)]
    [InlineData(BlendFactor.OneMinusDstColor, BlendFactor.One, 255, 128, 112)]
    [InlineData(BlendFactor.Zero, BlendFactor.OneMinusSrcColor, 0, 0, 48)]
    public void Blend_factors_combine_source_and_destination(BlendFactor src, BlendFactor dst, int r, int g, int b)
    {
        // under a (0.5, 0, 0.25) background, a (1, 0.5, 0.25) quad
        MakeCamera("cam", new Vector3(0f, 0f, -5f), background: new Color(0.5f, 0f, 0.25f, 1f));
        Quad("quad", Vector3.Zero, 2f, new Color(1f, 0.5f, 0.25f, 1f), 2000, ("_SrcBlend", (float)src), ("_DstBlend", (float)dst));
        Frames(1);
        AssertNear(new Color32((byte)r, (byte)g, (byte)b, 255), ScreenPixel(Width / 2, Height / 2));
    }

    /// <summary>
    /// Draws one square, from (8, 8) to (24, 24), with a two-pass material and no camera. White
    /// vertex colours leave the material's colour unchanged.
    /// </summary>
    [Fact]
    public void A_UI_batch_with_a_material_of_its_own_is_drawn_through_each_of_its_passes()
    {
        var shader = Shader.Register("Test/UIPasses", 3000, ShaderBlend.Alpha,
        [
            new ShaderPass("under", null, "void main() {}", new RenderState { Cull = (float)CullMode.Off }),
            new ShaderPass("add", null, "void main() {}", new RenderState { SrcBlend = (float)BlendFactor.One, DstBlend = (float)BlendFactor.One, Cull = (float)CullMode.Off }),
        ], null, ShaderProperty.Color("_Color", Color.White), ShaderProperty.Texture("_MainTex"));
        var material = new Material(shader) { Color = new Color(0.25f, 0f, 0.5f, 1f) };
        var list = new UIDrawList();
        // Space for 4 vertices and 6 indices is reserved before the arrays are written directly.
        // The counts are then set by hand, before Close ends the batch.
        list.Reserve(4, 6);
        Vector2[] corners = [new(8f, 8f), new(8f, 24f), new(24f, 24f), new(24f, 8f)];
        for (int i = 0; i < 4; i++)
        {
            list.Positions[i] = corners[i];
            list.Colors[i] = new Color32(255, 255, 255, 255);
            list.Uvs[i] = Vector2.Zero;
        }
        list.VertexCount = 4;
        int[] quad = [0, 1, 2, 2, 3, 0];
        quad.CopyTo(list.Indices, 0);
        list.IndexCount = 6;
        list.Close(null, 0, false, default, material);

        Backend.BeginFrame();
        Backend.DrawUI(list);
        Backend.EndFrame();
        // the first pass writes the colour, the second adds it again
        AssertNear(new Color32(128, 0, 255, 255), ScreenPixel(12, 20));
        // x = 30 lies to the right of the square, so neither pass may touch it.
        AssertNear(Black, ScreenPixel(30, 16));
        // The colour sum would be the same if the first pass ran twice with adding, so the
        // recorded pass indices confirm that passes 0 and 1 ran once each, in that order.
        Assert.Equal([0, 1], Backend.UIMaterialPasses.Select(p => p.Pass));
    }

    /// <summary>
    /// One buffer is recorded once and executed twice. It clears a 4 by 4 temporary to green and
    /// copies it to CameraTarget, which is resolved at execution: the screen when no camera is
    /// drawing, otherwise that camera's target.
    /// </summary>
    [Fact]
    public void A_command_buffer_run_on_demand_draws_into_the_screen_or_the_target_of_the_camera_drawing()
    {
        int id = Shader.PropertyToId("_Scratch");
        var buffer = new CommandBuffer { Name = "paint" };
        buffer.GetTemporaryRT(id, 4, 4);
        buffer.SetRenderTarget(id);
        buffer.ClearRenderTarget(true, true, Color.Green);
        buffer.Blit(id, BuiltinRenderTextureType.CameraTarget);
        buffer.SetGlobalFloat("_Painted", 1f);
        buffer.ReleaseTemporaryRT(id);

        Backend.BeginFrame();
        Graphics.ExecuteCommandBuffer(buffer);
        Backend.EndFrame();
        AssertNear(_green, ScreenPixel(Width / 2, Height / 2));
        Assert.Equal(1f, Shader.GetGlobalFloat("_Painted"));
        // The buffer releases its own temporary, so none may remain out after a run.
        Assert.Equal(0, RenderTexture.TemporariesOut);

        var target = new RenderTexture(8, 8, 16);
        var camera = MakeCamera("offscreen", new Vector3(0f, 0f, -5f), background: Color.Red);
        camera.TargetTexture = target;
        // Runs in PostRender, after the camera has cleared to red, so green in the target shows
        // that the buffer drew over the camera's result.
        void paint(Camera c) => Graphics.ExecuteCommandBuffer(buffer);
        Camera.PostRender += paint;
        try
        {
            Frames(1);
        }
        finally
        {
            Camera.PostRender -= paint;
        }
        AssertNear(_green, Backend.ReadPixels(target, 4, 4, 1, 1)[0]);
        // The first half painted the screen green. Black here shows that the new frame did not
        // keep that image and that the second run went only to the target.
        AssertNear(Black, ScreenPixel(Width / 2, Height / 2));
        Assert.Equal(0, RenderTexture.TemporariesOut);
    }

    /// <summary>
    /// Both cameras log their names from PreCull and the frame handler logs "frame", so the list
    /// records the real order across two frames. The cameras are ordered by depth, 0 before 1.
    /// </summary>
    [Fact]
    public void The_frame_event_comes_once_before_any_camera_and_a_failing_handler_is_logged()
    {
        MakeCamera("first", new Vector3(0f, 0f, -5f), depth: 0f);
        MakeCamera("second", new Vector3(0f, 0f, -5f), depth: 1f);
        var order = new List<string>();
        void frame() => order.Add("frame");
        void fail() => throw new InvalidOperationException("frame handler failed");
        void cull(Camera c) => order.Add(c.Name);
        RenderPipeline.FrameRendering += frame;
        // Throws once per frame, after the first handler has logged. The cameras must still
        // render, and two frames must leave two logged errors.
        RenderPipeline.FrameRendering += fail;
        Camera.PreCull += cull;
        try
        {
            Frames(2);
        }
        finally
        {
            Camera.PreCull -= cull;
            RenderPipeline.FrameRendering -= fail;
            RenderPipeline.FrameRendering -= frame;
        }
        Assert.Equal(["frame", "first", "second", "frame", "first", "second"], order);
        Assert.Equal(2, Errors.Count(e => e.Contains("frame handler failed")));
    }
}
