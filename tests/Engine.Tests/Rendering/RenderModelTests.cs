/*
 * Checks how drawing is organised, mostly from the backend's records and less from pixels. Blits
 * and camera draws each leave a record with its pass, source, material and target, so a test
 * clears the records, runs a blit or an engine step, and compares what was recorded and in which
 * order. Temporary render textures are counted while they are lent, and camera callbacks are
 * followed by the names they add to lists.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Passes, the temporary pool, command buffers at camera events and the camera frame, on the headless backend.</summary>
public sealed class RenderModelTests : RenderTest
{
    /// <summary>
    /// Builds a shader with three passes, of which the last takes its depth writing from the
    /// material's "_ZWrite" and falls back on 1. FAST is its one declared keyword.
    /// </summary>
    private static Shader ThreePasses() => Shader.Register("Test/ThreePasses", 2000, ShaderBlend.Opaque,
        [new ShaderPass("a", null, "void main() {}", new RenderState()), new ShaderPass("b", null, "void main() {}", new RenderState()),
         new ShaderPass("c", null, "void main() {}", new RenderState { ZWrite = new RenderStateValue(1f, "_ZWrite") })],
        ["FAST"], ShaderProperty.Texture("_MainTex"));

    [Theory]
    [InlineData(-1, new[] { 0, 1, 2 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(3, new int[0])]
    public void Blit_draws_every_pass_in_order_or_the_one_asked(int pass, int[] drawn)
    {
        var material = new Material(ThreePasses());
        var source = new RenderTexture(8, 8, 0);
        var dest = new RenderTexture(8, 8, 0);
        Backend.ClearRecords();
        Graphics.Blit(source, dest, material, pass);
        // Pass -1 draws all three passes in order, and 1 draws that pass alone. Pass 3 is one past
        // the last index, so it draws nothing and is logged instead.
        Assert.Equal(drawn, Backend.Records.Select(r => r.Pass));
        Assert.All(Backend.Records, r => Assert.Same(source, r.Source));
        Assert.Equal(pass >= 3, Logged.Any(l => l.Message.Contains("has no pass 3")));
    }

    [Fact]
    public void Pass_state_and_variants_follow_the_material()
    {
        var shader = ThreePasses();
        var material = new Material(shader);
        // The material has not set "_ZWrite", so the default of 1 turns depth writing on; setting
        // 0 turns it off without touching the shader.
        Assert.True(shader.Passes[2].State.Resolve(material).ZWrite);
        material.SetFloat("_ZWrite", 0f);
        Assert.False(shader.Passes[2].State.Resolve(material).ZWrite);
        Assert.Equal("", shader.VariantKey(material));
        material.EnableKeyword("FAST");
        material.EnableKeyword("UNDECLARED");
        // Only keywords the shader declares enter the key, so UNDECLARED leaves no trace even
        // though it is enabled on the material.
        Assert.Equal("FAST", shader.VariantKey(material));
        Assert.True(shader.IsSupported);
        // The source of this pass has no main function, and that alone must make the shader
        // unsupported.
        var broken = Shader.Register("Test/Broken", 2000, ShaderBlend.Opaque, [new ShaderPass("", null, "no entry point", new RenderState())], null);
        Assert.False(broken.IsSupported);
    }

    [Fact]
    public void Pool_lends_by_descriptor_counts_and_warns_of_what_it_did_not_lend()
    {
        // Three textures of one size but different descriptors are lent at once, so the count
        // stands at 3.
        var bgra = RenderTexture.GetTemporary(16, 8, 0, RenderTextureFormat.BGRA32);
        var alpha = RenderTexture.GetTemporary(new RenderTextureDescriptor(16, 8, ColorFormat: RenderTextureFormat.R8, FilterMode: FilterMode.Point));
        var packed = RenderTexture.GetTemporary(new RenderTextureDescriptor(16, 8, ColorFormat: RenderTextureFormat.RGB111110Float, MsaaSamples: 2));
        Assert.Equal((RenderTextureFormat.R8, FilterMode.Point), (alpha.Format, alpha.FilterMode));
        Assert.Equal(2, packed.AntiAliasing);
        Assert.Equal(3, RenderTexture.TemporariesOut);
        RenderTexture.ReleaseTemporary(bgra);
        // The released texture comes back for an equal request, but not for another format of the
        // same size. After both requests four are out.
        Assert.Same(bgra, RenderTexture.GetTemporary(16, 8, 0, RenderTextureFormat.BGRA32));
        Assert.NotSame(bgra, RenderTexture.GetTemporary(16, 8, 0, RenderTextureFormat.ARGB32));
        // Releasing three of the four leaves the ARGB32 one out, hence the count of 1. Releasing
        // bgra a second time and releasing a texture that was never lent change no count, but give
        // one warning each.
        foreach (var t in new[] { bgra, alpha, packed }) RenderTexture.ReleaseTemporary(t);
        RenderTexture.ReleaseTemporary(bgra);
        RenderTexture.ReleaseTemporary(new RenderTexture(4, 4, 0) { Name = "own" });
        Assert.Equal(1, RenderTexture.TemporariesOut);
        Assert.Equal(2, Logged.Count(l => l.Kind == LogKind.Warning && l.Message.Contains("no lent temporary")));
    }

    /// <summary>
    /// Builds a buffer that copies the camera image to a temporary and back. Only the way back uses
    /// the given material, so its record tells which buffer ran; the plain copy is dropped by the
    /// test. The temporary is released last because both blits need it.
    /// </summary>
    private static CommandBuffer Marker(string name, Material material)
    {
        var cb = new CommandBuffer { Name = name };
        int id = Shader.PropertyToId("_" + name);
        cb.GetTemporaryRT(id, 8, 8, 0, FilterMode.Bilinear);
        cb.Blit(BuiltinRenderTextureType.CameraTarget, id);
        cb.SetGlobalFloat("_Marker", name.Length);
        cb.Blit(id, BuiltinRenderTextureType.CameraTarget, material, 0);
        cb.ReleaseTemporaryRT(id);
        return cb;
    }

    [Fact]
    public void Command_buffers_run_at_their_points_of_the_camera_frame_and_give_their_temporaries_back()
    {
        var camera = MakeCamera("camera", new Vector3(0f, 0f, -5f));
        var opaque = MakeQuad("opaque", Vector3.Zero, 1f, Color.Red);
        var transparent = MakeQuad("transparent", Vector3.Zero, 1f, Color.Blue, shader: "Unlit/Transparent");
        var markers = new Dictionary<Material, string>();
        // The buffers are added out of frame order on purpose, so the order recorded below can
        // come only from their camera events.
        foreach (var (evt, name) in new[] { (CameraEvent.AfterImageEffects, "after"), (CameraEvent.BeforeForwardOpaque, "first"),
                     (CameraEvent.BeforeImageEffects, "effects"), (CameraEvent.BeforeImageEffectsOpaque, "opaque") })
        {
            var m = new Material(Shader.Find("Hidden/BlitCopy")!) { Name = name };
            markers[m] = name;
            camera.AddCommandBuffer(evt, Marker(name, m));
        }
        Backend.ClearRecords();
        EngineLoop.Step(0.016f);
        var order = Backend.Records.Select(r => r.Draw.Renderer == opaque ? "quad" : r.Draw.Renderer == transparent ? "glass"
            : markers.GetValueOrDefault(r.Material) ?? "copy").Where(n => n != "copy");
        Assert.Equal(["first", "quad", "opaque", "glass", "effects", "after"], order);
        // The global keeps the value of the buffer that ran last, and "after" has five letters.
        Assert.Equal(5f, Shader.GetGlobalFloat("_Marker"));
        Assert.Equal(0, RenderTexture.TemporariesOut);
        camera.RemoveCommandBuffers(CameraEvent.BeforeForwardOpaque);
        Assert.Equal(3, camera.CommandBufferCount);
    }

    /// <summary>
    /// Renders a second camera while the first is still culling, as a mirror surface would, and
    /// notes which camera was current at each call.
    /// </summary>
    private sealed class Mirror : Behaviour, IVisibilityCallback
    {
        public Camera? Other;
        public readonly List<string> Seen = [];

        public void OnWillRenderObject()
        {
            Seen.Add(Camera.Current!.Name);
            // The other camera sees this object too and calls back here, so stopping when it is
            // current prevents endless recursion.
            if (Other is null || Camera.Current == Other) return;
            RenderPipeline.InvertCulling = true;
            Other.Render();
            RenderPipeline.InvertCulling = false;
        }
    }

    [Fact]
    public void A_visibility_callback_draws_another_camera_inside_the_first_ones_culling()
    {
        var main = MakeCamera("main", new Vector3(0f, 0f, -5f));
        var other = MakeCamera("other", new Vector3(0f, 0f, -5f));
        // Disabled, this camera is left out of the normal frame and draws only when the mirror
        // calls Render.
        other.Enabled = false;
        other.TargetTexture = new RenderTexture(16, 16, 24);
        // Scaling x by -1 mirrors the view, which also reverses the winding of triangles; that is
        // why the mirror inverts culling around its Render call.
        other.WorldToCameraMatrix = main.WorldToCameraMatrix * Matrix4x4.Scale(new Vector3(-1f, 1f, 1f));
        var quad = MakeQuad("quad", Vector3.Zero, 1f, Color.Red);
        var off = MakeQuad("behind", new Vector3(0f, 0f, -20f), 1f, Color.Green);
        var mirror = quad.GameObject.AddComponent<Mirror>();
        mirror.Other = other;
        var order = new List<string>();
        Camera.PreCull += c => order.Add("cull " + c.Name);
        Camera.PreRender += c => order.Add("render " + c.Name);
        Backend.ClearRecords();
        EngineLoop.Step(0.016f);
        // The nested camera finishes wholly between the main camera's culling and its rendering.
        Assert.Equal(["cull main", "cull other", "render other", "render main"], order);
        Assert.Equal(["main", "other"], mirror.Seen);
        Assert.True(quad.IsVisible);
        Assert.False(off.IsVisible);
        var passes = Backend.Records.Select(r => (r.Target.Camera?.Name, r.Target.InvertCulling)).Distinct();
        // The inverted flag must hold for the nested camera's draws and be gone again by the time
        // the main camera draws.
        Assert.Equal([("other", true), ("main", false)], passes);
        Assert.Null(Camera.Current);
    }
}
