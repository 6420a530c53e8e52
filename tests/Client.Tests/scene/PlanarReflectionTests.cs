/*
 * Drives a mirrored water surface through whole frames and checks what it leaves on the camera,
 * the material and the render backend. Water builds the surface with its PlanarReflection and Eye
 * a camera looking down at it; a frame step then renders the main camera, which makes the
 * reflection camera, its texture and, with blur on, a command buffer. The last tests call the size
 * and matrix helpers directly, without a frame.
 */
using Engine;
using Engine.Rendering;

namespace Client.Tests.scene;

/// <summary>The planar reflection's textures, blur buffer and triggers on the software backend.</summary>
public sealed class PlanarReflectionTests : IDisposable
{
    private readonly RenderFixture _f = new(1920, 1080);

    public void Dispose() => _f.Dispose();

    private static (PlanarReflection Reflection, Material Surface) Water()
    {
        var go = new GameObject("water");
        // A 10 by 10 quad at y = 0, wound to face up towards the camera.
        var mesh = new Mesh { Vertices = [new(-5f, 0f, -5f), new(-5f, 0f, 5f), new(5f, 0f, 5f), new(5f, 0f, -5f)], Triangles = [0, 1, 2, 0, 2, 3] };
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var surface = new Material(Shader.Register("Test/Water", 2000, ShaderBlend.Opaque, ShaderProperty.Texture("_ReflectionTex")));
        go.AddComponent<MeshRenderer>().SharedMaterial = surface;
        return (go.AddComponent<PlanarReflection>(), surface);
    }

    private static Camera Eye(string tag)
    {
        var c = RenderFixture.Camera(tag == "MainCamera" ? "main" : "side", tag);
        // From 3 up and 10 back, a pitch of 20 degrees meets y = 0 about 3 / tan 20 = 8.2 ahead,
        // near z = -1.8, so the quad is in view.
        c.Transform.Position = new Vector3(0f, 3f, -10f);
        c.Transform.EulerAngles = new Vector3(20f, 0f, 0f);
        return c;
    }

    [Fact]
    public void Only_a_main_camera_makes_a_half_size_reflection()
    {
        var (reflection, surface) = Water();
        // An untagged camera sees the same surface first, to show that rendering it alone makes no
        // reflection camera.
        Eye("Untagged");
        EngineLoop.Step(0.016f);
        Assert.Null(reflection._reflectionCamera);
        var main = Eye("MainCamera");
        EngineLoop.Step(0.016f);
        var target = reflection._reflectionCamera!.TargetTexture!;
        Assert.Equal((960, 540, 24), (target.Width, target.Height, target.Depth));
        Assert.Same(target, surface.GetTexture("_ReflectionTex"));
        Assert.Equal("Reflection_main", reflection._reflectionCamera.GameObject.Name);
        // the reflection camera drew once per frame, mirrored and with culling inverted
        var mirrored = _f.Backend.Passes.Where(p => p.Camera == reflection._reflectionCamera).ToList();
        Assert.True(Assert.Single(mirrored).InvertCulling);
        // Both flags are static and outlive the frame; left set, they would affect whatever
        // renders next.
        Assert.False(PlanarReflection._insideRendering);
        Assert.False(RenderPipeline.InvertCulling);
        Assert.NotNull(main);
    }

    [Fact]
    public void The_blur_buffer_works_at_a_further_half_with_growing_offsets_and_is_rebuilt_on_a_change()
    {
        var (reflection, surface) = Water();
        // The blur settings are made before the main camera exists, so the first frame that builds
        // a buffer already uses them.
        reflection._blurOn = true;
        reflection._blurIterations = 3;
        reflection._blurMaterial = new Material(Shader.Find("Test/Blur")!);
        var main = Eye("MainCamera");
        EngineLoop.Step(0.016f);
        var buffer = Assert.Single(main.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
        Assert.Equal("Blur Reflection Texture", buffer.Name);
        var temps = buffer.Commands.Where(c => c.Kind == RenderCommandKind.GetTemporary).Select(c => (c.Name, c.Descriptor.Width, c.Descriptor.Height));
        // The reflection is half the screen, 960 by 540, and the blur halves it again to 480 by
        // 270.
        Assert.Equal([("_Temp1", 480, 270), ("_Temp2", 480, 270)], temps);
        Assert.Equal([1.0f, 1.5f, 2.0f], buffer.Commands.Where(c => c.Kind == RenderCommandKind.SetGlobalFloat).Select(c => c.Value.X));
        // With blur on, the surface samples the blurred texture and not the reflection camera's
        // own target.
        Assert.Same(reflection._bluredReflectionTexture, surface.GetTexture("_ReflectionTex"));
        EngineLoop.Step(0.016f);
        // Unchanged settings reuse the same buffer. A new _blurSize replaces it, and Single shows
        // that the old one was taken off the camera, since two would blur twice.
        Assert.Same(buffer, Assert.Single(main.GetCommandBuffers(CameraEvent.BeforeForwardOpaque)));
        reflection._blurSize = 2f;
        EngineLoop.Step(0.016f);
        var rebuilt = Assert.Single(main.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
        Assert.NotSame(buffer, rebuilt);
        EngineLoop.Step(0.016f);
        Assert.Same(rebuilt, Assert.Single(main.GetCommandBuffers(CameraEvent.BeforeForwardOpaque)));
        Assert.Equal(0, RenderTexture.TemporariesOut);

        // destroyed: the buffer leaves the camera, the reflection camera and both textures go
        var camera = reflection._reflectionCamera!;
        // The references are taken before the destroy, so the textures can still be checked after
        // the component is gone.
        var textures = new[] { camera.TargetTexture!, reflection._bluredReflectionTexture! };
        EngineObject.DestroyImmediate(reflection);
        Assert.Empty(main.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
        Assert.True(camera.IsDestroyed);
        Assert.All(textures, t => Assert.True(t.IsDestroyed));
    }

    /// <summary>
    /// 1000 / 3 = 333.3 gives 333, 1001 / 2 = 500.5 goes down to 500 and 1003 / 2 = 501.5 goes up
    /// to 502; rounding halves upwards would give 501 for the second.
    /// </summary>
    [Theory]
    [InlineData(1000, 3f, 333)]
    [InlineData(1001, 2f, 500)]
    [InlineData(1003, 2f, 502)]
    public void Texture_sizes_round_halves_to_even(int screenWidth, float downsample, int width)
    {
        Screen.SetSize(screenWidth, 500);
        var (reflection, _) = Water();
        reflection._downsample = downsample;
        Assert.Equal(width, reflection.CreateTexture(Eye("MainCamera")).Width);
    }

    [Fact]
    public void A_surface_without_the_texture_property_logs_and_leaves_later_reflections_free()
    {
        var (reflection, _) = Water();
        reflection.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!);
        Eye("MainCamera");
        EngineLoop.Step(0.016f);
        Assert.Contains("Shader中缺少_ReflectionTex属性", _f.Bundles.Log.Errors);
        // The flag is shared by all reflections, so the early exit on a missing property must
        // reset it too.
        Assert.False(PlanarReflection._insideRendering);
        // Not throwing is the check here: first after a failed frame, then on an object that has
        // no renderer and was not rendered.
        reflection.clearShadow();
        new GameObject("bare").AddComponent<PlanarReflection>().clearShadow();
    }

    [Fact]
    public void The_oblique_projection_clips_at_the_plane()
    {
        var p = Matrix4x4.Perspective(60f, 16f / 9f, 0.3f, 1000f);
        var plane = new Vector4(0f, 1f, 0f, 1f); // y = -1 in camera space, facing up
        var m = PlanarReflection.CalculateObliqueMatrix(p, plane);
        // a point on the plane lands on the near plane (z = -w); one above it inside, one below outside
        float Ndc(Vector3 v) { var c = m * new Vector4(v.X, v.Y, v.Z, 1f); return c.Z / c.W; }
        Assert.Equal(-1f, Ndc(new Vector3(0f, -1f, -5f)), 3);
        Assert.True(Ndc(new Vector3(0f, 0f, -5f)) > -1f);
        Assert.True(Ndc(new Vector3(0f, -2f, -5f)) < -1f);
        var r = Matrix4x4.Zero;
        PlanarReflection.CalculateReflectionMatrix(ref r, new Vector4(0f, 1f, 0f, 0f));
        // Mirroring in the plane y = 0 flips the sign of y and keeps x and z.
        Assert.Equal(new Vector3(2f, -3f, 4f), r.MultiplyPoint(new Vector3(2f, 3f, 4f)));
    }
}
