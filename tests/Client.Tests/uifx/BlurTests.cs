/*
 * Checks two blurs and a grey-out against what a software backend records. GaussianBlur puts a
 * command buffer on its camera, which Script flattens into one line of text for exact comparison;
 * QVUIBlurLayer renders on a timer into a texture shown by a RawImage, and its blits are read from
 * the backend's records. GrayInChildren needs no drawing and is checked on a text's colour and
 * material. The RenderFixture has to exist before any camera or shader is used, and the count of
 * temporary textures still out shows whether each blur gives back what it took.
 */
using Client.Tests.scene;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.uifx;

/// <summary>The screen blur's command buffer and the layer blur's passes, as the software backend records them.</summary>
public sealed class BlurTests : IDisposable
{
    private readonly RenderFixture _f = new(1280, 720);

    public void Dispose() => _f.Dispose();

    /// <summary>An orthographic camera whose view is as many units high as the screen has pixels.</summary>
    private static (Camera Camera, GaussianBlur Blur) Blurred(bool withShader = true)
    {
        var camera = RenderFixture.Camera();
        camera.Orthographic = true;
        // The orthographic size is half the view's height, so 360 gives 720 units for 720 pixels
        // and the buffers below come out at 1280x720.
        camera.OrthographicSize = 360f;
        var blur = camera.GameObject.AddComponent<GaussianBlur>();
        if (withShader) blur.setShader(Shader.Find("Test/Blur"));
        return (camera, blur);
    }

    /// <summary>
    /// Writes a pass number only for blits with a material, so plain copies can be told from blur
    /// passes. Kinds without a format of their own print their bare name, so an unexpected command
    /// still breaks the comparison.
    /// </summary>
    private static string Script(CommandBuffer b) => string.Join(" ", b.Commands.Select(c => c.Kind switch
    {
        RenderCommandKind.GetTemporary => $"get {c.Name} {c.Descriptor.Width}x{c.Descriptor.Height} {c.Descriptor.FilterMode}",
        RenderCommandKind.ReleaseTemporary => "release " + c.Name,
        RenderCommandKind.Blit => $"blit {c.Source}>{c.Destination}" + (c.Material is null ? "" : " p" + c.Pass),
        _ => c.Kind.ToString(),
    }));

    /// <summary>
    /// One round is pass 0 into the second buffer and pass 1 back into the first, so the result
    /// ends in the first buffer whatever the number of rounds. Zero rounds leave just the copy in
    /// and the copy out.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(2, " blit _GaussianBlurBuffer1>_GaussianBlurBuffer2 p0 blit _GaussianBlurBuffer2>_GaussianBlurBuffer1 p1"
        + " blit _GaussianBlurBuffer1>_GaussianBlurBuffer2 p0 blit _GaussianBlurBuffer2>_GaussianBlurBuffer1 p1")]
    public void The_blur_records_its_rounds_between_two_copies_at_the_screen_size(int iteration, string rounds)
    {
        var (camera, blur) = Blurred();
        // Set after the shader has already built a buffer; finding a single one afterwards shows
        // that the rebuild replaced it instead of adding another.
        blur.iteration = iteration;
        var buffer = Assert.Single(camera.GetCommandBuffers(CameraEvent.BeforeImageEffects));
        Assert.Equal(GaussianBlur.CommandBufferName, buffer.Name);
        Assert.Equal("get _GaussianBlurBuffer1 1280x720 Bilinear get _GaussianBlurBuffer2 1280x720 Bilinear blit CameraTarget>_GaussianBlurBuffer1"
            + rounds + " blit _GaussianBlurBuffer1>CameraTarget release _GaussianBlurBuffer1 release _GaussianBlurBuffer2", Script(buffer));
        Assert.Equal(new Vector4(1f, 0f, 0f, 0f), blur._Material!.GetVector("_offsets"));
        EngineLoop.Step(0.016f);
        // The two copies carry no material, so only the rounds count: 0 for no rounds, 4 for two.
        Assert.Equal(2 * iteration, _f.Backend.Records.Count(r => r.Material == blur._Material));
        Assert.Equal(0, RenderTexture.TemporariesOut);
    }

    [Fact]
    public void Only_a_changed_setting_rebuilds_and_disabling_takes_the_blur_away()
    {
        var (camera, blur) = Blurred();
        var first = blur.cmd;
        // Assigning the value already held keeps the same buffer object; only 2, a real change,
        // makes a new one.
        blur.BlurRadius = 1f;
        Assert.Same(first, blur.cmd);
        blur.BlurRadius = 2f;
        Assert.NotSame(first, blur.cmd);
        // The old buffer must leave the camera when the new one comes, or the screen would be
        // blurred twice.
        Assert.Same(blur.cmd, Assert.Single(camera.GetCommandBuffers(CameraEvent.BeforeImageEffects)));
        // Kept in a local so that it can still be asked about once the component is disabled.
        var material = blur._Material!;
        blur.Enabled = false;
        Assert.Empty(camera.GetCommandBuffers(CameraEvent.BeforeImageEffects));
        Assert.True(material.IsDestroyed);
        blur.Enabled = true;
        Assert.Single(camera.GetCommandBuffers(CameraEvent.BeforeImageEffects));
    }

    [Fact]
    public void A_blur_added_without_a_shader_shows_once_it_gets_one_and_a_view_of_no_size_builds_nothing()
    {
        // Without a shader the component stays idle rather than failing; setShader is then what
        // triggers the build.
        var (camera, blur) = Blurred(withShader: false);
        Assert.Empty(camera.GetCommandBuffers(CameraEvent.BeforeImageEffects));
        blur.setShader(Shader.Find("Test/Blur"));
        Assert.Single(camera.GetCommandBuffers(CameraEvent.BeforeImageEffects));

        // a perspective camera at z = 0 measures a view of no size
        var flat = new GameObject("flat").AddComponent<Camera>();
        var none = flat.GameObject.AddComponent<GaussianBlur>();
        none.setShader(Shader.Find("Test/Blur"));
        // The shader is set here, so the missing buffer can only come from the view's size, and
        // the warning tells it apart from a blur still waiting for its shader.
        Assert.Empty(flat.GetCommandBuffers(CameraEvent.BeforeImageEffects));
        Assert.Contains(_f.Bundles.Log.Warnings, w => w.Contains("no blur is built"));
    }

    [Fact]
    public void The_layer_blur_renders_every_three_tenths_of_a_second_with_its_passes_and_formats()
    {
        var camera = RenderFixture.Camera();
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var image = new GameObject("backdrop", typeof(RectTransform)).AddComponent<RawImage>();
        image.Transform.SetParent(canvas.Transform, false);
        image.Color = new Color(1f, 1f, 1f, 0.5f);
        var layer = camera.GameObject.AddComponent<QVUIBlurLayer>();
        layer.rImg = image;
        layer.BlurIterations = 2;
        var shown = new List<bool>();
        for (int frame = 0; frame < 7; frame++)
        {
            // Clearing before each step makes the entry in shown speak for that frame alone. The
            // last of the seven frames renders, so its records are still there to be examined
            // after the loop.
            _f.Backend.ClearRecords();
            EngineLoop.Step(0.15f);
            shown.Add(_f.Backend.Records.Any(r => r.Material == layer.m_mat));
        }
        // The first frame renders at once; after that, two steps of 0.15 s make up each interval
        // of 0.3 s.
        Assert.Equal([true, false, true, false, true, false, true], shown);
        var blits = _f.Backend.Records.Where(r => r.Material == layer.m_mat).ToList();
        // One pass 0, then passes 1 and 2 for each of the two iterations, makes five blits.
        Assert.Equal([0, 1, 2, 1, 2], blits.Select(b => b.Pass));
        // The value grows by one with each iteration: 0.75 for the first pass and the first pair,
        // 1.75 for the second pair.
        Assert.Equal([0.75f, 0.75f, 0.75f, 1.75f, 1.75f], blits.Select(b => b.Values.GetFloat("_DownSampleValue")));
        var formats = blits.Select(b => ((RenderTexture)b.Target.Target!).Format);
        Assert.Equal([RenderTextureFormat.BGRA32, RenderTextureFormat.BGRA32, RenderTextureFormat.RGB111110Float,
            RenderTextureFormat.BGRA32, RenderTextureFormat.RGB111110Float], formats);
        // A quarter of the screen on each side: 1280 / 4 and 720 / 4.
        Assert.Equal((320, 180), (layer.m_rt!.Width, layer.m_rt.Height));
        Assert.Same(layer.m_rt, image.Texture);
        // The image began at half alpha; the layer makes it opaque once it has a texture to show.
        Assert.Equal(1f, image.Color.A);
        // the one shown texture is the only one out; destroying the layer gives it back
        Assert.Equal(1, RenderTexture.TemporariesOut);
        // The image lets go of the texture first, so it isn't left holding one that has been given
        // back.
        image.Texture = null;
        EngineObject.DestroyImmediate(layer);
        Assert.Equal(0, RenderTexture.TemporariesOut);
    }

    [Fact]
    public void Grey_saves_the_colours_once_and_restores_them()
    {
        var root = new GameObject("panel", typeof(RectTransform));
        var text = new GameObject("label", typeof(RectTransform)).AddComponent<Text>();
        text.Transform.SetParent(root.Transform, false);
        text.Color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        var gray = root.AddComponent<GrayInChildren>();
        // Without a grey material the call only logs an error.
        gray.SetGray(true);
        Assert.Contains("没有设置灰度材质！", _f.Bundles.Log.Errors);
        gray.mMat = new Material(Shader.Find("UI/Default")!);
        // Put back to null so that nothing the failed call stored here carries over into the next
        // one.
        gray._images = null;
        gray.SetGray(true);
        // A second greying must not save the grey as the colour to return to; if it did, the
        // restore below would give a red of 1/255 instead of 0.2.
        gray.SetGray(true);
        // Only the alpha of the text's own colour stays while it is grey.
        Assert.Equal(new Color(1f / 255f, 0f, 0f, 0.5f), text.Color);
        Assert.Same(gray.mMat, text.Material);
        gray.SetGray(false);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), text.Color);
    }
}
