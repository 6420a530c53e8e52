/*
 * Calls the image effects' OnRenderImage directly and reads the draws that the headless backend
 * recorded: passes, targets and material values. Each test gets its own RenderFixture, which
 * installs the backend and supplies the shaders, and disposing it uninstalls the backend. Records
 * are cleared just before the call under test, because frames stepped earlier may have drawn as
 * well. A record whose material is "BlitCopy" means that the effect copied the frame without its
 * own shader.
 */
using Engine;
using QVFramework;

namespace Client.Tests.scene;

/// <summary>The scene image effects' numbers, as the software backend records them, and their pass-through on bad input.</summary>
public sealed class SceneEffectTests : IDisposable
{
    /// <summary>
    /// The screen size feeds the expected numbers: the 16:9 aspect of the fog rays and ripples, and
    /// the frame height that matches the bloom source.
    /// </summary>
    private readonly RenderFixture _f = new(1920, 1080);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Fog_rays_span_the_near_plane_with_the_screen_aspect()
    {
        var camera = RenderFixture.Camera();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.5f;
        var rays = CameraRayFog.CameraRays(camera);
        // Half the field of view in radians is 60 × π / 360 = π / 6, so h is about 0.577 and r
        // about 1.026. The near distance of 0.5 does not appear, as the rays are scaled to a
        // forward part of 1.
        float h = MathF.Tan(60f * 3.1415927f / 360f), r = h * 1920f / 1080f;
        // camera looks down +z: rows BL, BR, TL, TR differ only in the signs of the up and right terms
        var expected = new[] { new Vector4(-r, -h, 1f, 0f), new Vector4(r, -h, 1f, 0f), new Vector4(-r, h, 1f, 0f), new Vector4(r, h, 1f, 0f) };
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                Assert.Equal(expected[row][col], rays.GetRow(row)[col], 4);
        Assert.Equal(1.778f, r / h, 3);
    }

    /// <summary>
    /// The numbers are the components' own defaults, since the test sets nothing but the material.
    /// </summary>
    [Theory]
    [InlineData(typeof(HighFog), "_FogPosY", 0.1f, "_FogDisappearHeight", 8f)]
    [InlineData(typeof(DepthFog), "_FogPosZ", 0.1f, "_FogDisappearZ", 80f)]
    public void Fogs_blit_through_their_material_or_pass_the_frame_through(Type fog, string pos, float posValue, string far, float farValue)
    {
        var camera = RenderFixture.Camera();
        var effect = (CameraRayFog)camera.GameObject.AddComponent(fog);
        var source = new RenderTexture(8, 8, 0);
        _f.Backend.ClearRecords();
        effect.OnRenderImage(source, null);
        Assert.Equal("BlitCopy", Assert.Single(_f.Backend.Records).Material.Name);

        // The same effect without a material has just copied the frame; given one, it must draw
        // once through it and hand over the fog values and the ray matrix.
        effect.m_material = new Material(RenderFixture.Register("Test/Fog", 1));
        _f.Backend.ClearRecords();
        effect.OnRenderImage(source, null);
        var v = Assert.Single(_f.Backend.Records).Values;
        Assert.Equal((posValue, farValue, 0.9f), (v.GetFloat(pos), v.GetFloat(far), v.GetFloat("_FogDensity")));
        Assert.Equal((Color)Color.White, (Color)v.GetVector("_FogColor"));
        Assert.Equal(CameraRayFog.CameraRays(camera), v.GetMatrix("_CameraRays"));
    }

    [Fact]
    public void Ripples_restart_the_droplets_in_a_ring_at_the_centre()
    {
        var camera = RenderFixture.Camera();
        var ripple = camera.GameObject.AddComponent<RippleEffect>();
        EngineLoop.Step(0.1f);
        Assert.Equal(0.5f, ripple.gradTexture!.GetPixel(0, 0).A, 2);
        Assert.Equal(1f, ripple.gradTexture.GetPixel(102, 0).A, 2);
        var restarted = new List<int>();
        // Time moves on before each Emit, so the droplet just restarted can be told by its time of
        // exactly 0. The fourth call comes back to index 0, which shows a ring of three.
        for (int i = 0; i < 4; i++)
        {
            EngineLoop.Step(0.25f);
            ripple.Emit(new Vector2(0.9f, 0.1f));
            restarted.Add(Array.FindIndex(ripple.droplets, d => d.time == 0f));
        }
        Assert.Equal([0, 1, 2, 0], restarted);
        // The point passed to Emit has no effect on where a droplet starts.
        Assert.All(ripple.droplets, d => Assert.Equal(new Vector2(0.5f, 0.5f), d.position));
        // Droplet 0 was restarted by the last Emit, so after this step its age is 0.5, the third
        // component of _Drop1 below.
        EngineLoop.Step(0.5f);
        float aspect = camera.Aspect;
        var m = ripple.material!;
        Assert.Equal(new Vector4(0.5f * aspect, 0.5f, 0.5f, 0f), m.GetVector("_Drop1"));
        Assert.Equal(new Vector4(aspect, 1f, 1f / 1.25f, 0f), m.GetVector("_Params1"));
        Assert.Equal(new Vector4(1f, 1f / aspect, 0.5f, 0.7f), m.GetVector("_Params2"));
        Assert.Equal(-1f, m.GetFloat("_SeaLevel"));
    }

    /// <summary>
    /// The iteration count is the whole part of log2(height) - 5.5, and the scale is 0.5 plus the
    /// fraction. For 1080 that is 4.577, so 4 iterations and a scale of 1.077; for 270 it is 2.577,
    /// so 2 iterations and the same scale, the heights being a factor of 4 apart.
    /// </summary>
    public static TheoryData<bool, int, float, int> BloomCases => new()
    {
        // quality, prefiltered height, sample scale, iterations
        { true, 1080, 0.5f + MathF.Log2(1080f) - 5.5f - 4f, 4 },
        { false, 270, 0.5f + MathF.Log2(270f) - 5.5f - 2f, 2 },
    };

    [Theory]
    [MemberData(nameof(BloomCases))]
    public void Bloom_builds_its_pyramid_from_the_frame_height_and_gives_every_texture_back(bool high, int height, float scale, int iterations)
    {
        var camera = RenderFixture.Camera();
        camera.Enabled = false;
        var bloom = camera.GameObject.AddComponent<Bloom>();
        bloom._shader = Shader.Find("Hidden/Kino/Bloom");
        bloom._highQuality = high;
        camera.Enabled = true;
        // Switched off and on after the shader is assigned, so that the effect is enabled with its
        // shader in place.
        bloom.Enabled = false;
        bloom.Enabled = true;
        var source = RenderTexture.GetTemporary(1920, 1080);
        _f.Backend.ClearRecords();
        bloom.OnRenderImage(source, null);
        // Given back before the count below, so a temporary still out would be one that the effect
        // kept.
        RenderTexture.ReleaseTemporary(source);
        var r = _f.Backend.Records;
        Assert.Equal(height, r[0].Target.Height);
        Assert.Equal(1, r[0].Pass);
        Assert.Equal(scale, r[0].Values.GetFloat("_SampleScale"), 3);
        // down: level 0 with anti-flicker, then plain; up: one fewer; then the final combine
        int up = high ? 6 : 5, final = high ? 8 : 7;
        // High quality with 4 iterations gives 1, 3, 4, 4, 4, 6, 6, 6, 8; low quality with 2 gives
        // 1, 3, 4, 5, 7.
        int[] passes = [1, 3, .. Enumerable.Repeat(4, iterations - 1), .. Enumerable.Repeat(up, iterations - 1), final];
        Assert.Equal(passes, r.Select(d => d.Pass));
        // Record 0 is the prefilter, so the record at index iterations is the smallest level: 1080
        // >> 4 and 270 >> 2 are both 67.
        Assert.Equal(height >> iterations, r[iterations].Target.Height);
        Assert.Same(source, r[^1].Values.GetTexture("_BaseTex"));
        Assert.Equal(0, RenderTexture.TemporariesOut);
        Assert.All(bloom._blurBuffer1, Assert.Null);
    }

    [Fact]
    public void Bloom_passes_a_tiny_frame_through_or_keeps_its_halves_at_a_pixel()
    {
        var camera = RenderFixture.Camera();
        var bloom = camera.GameObject.AddComponent<Bloom>();
        bloom._shader = Shader.Find("Hidden/Kino/Bloom");
        bloom.Enabled = false;
        bloom.Enabled = true;
        bloom._highQuality = false;
        // Halving 3 in whole numbers gives 1 and then 0, so sizes need a floor of one pixel.
        var source = new RenderTexture(3, 3, 0);
        _f.Backend.ClearRecords();
        bloom.OnRenderImage(source, null);
        Assert.All(_f.Backend.Records, d => Assert.True(d.Target.Width >= 1 && d.Target.Height >= 1));
        Assert.Equal(0, RenderTexture.TemporariesOut);
    }

    [Fact]
    public void Distortion_and_wave_set_their_values_and_pass_through_without_a_shader()
    {
        var camera = RenderFixture.Camera();
        var distortion = camera.GameObject.AddComponent<SceenDistortion>();
        distortion.angle = 90f;
        var source = new RenderTexture(8, 8, 0);
        _f.Backend.ClearRecords();
        distortion.OnRenderImage(source, null);
        var v = Assert.Single(_f.Backend.Records).Values;
        Assert.Equal("SceenDistortion", v.Shader.Name);
        // A turn of 90 degrees takes the right vector (1, 0, 0) to (0, 1, 0).
        var x = v.GetMatrix("_RotationMatrix").MultiplyVector(Vector3.Right);
        Assert.Equal(0f, x.X, 5);
        Assert.Equal(1f, x.Y, 5);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.3f, 0.3f), v.GetVector("_CenterRadius"));

        var wave = camera.GameObject.AddComponent<ScreenWaterWave>();
        EngineLoop.Step(0.5f);
        // The wave has already run for half a second; enabling it again must start its distance
        // from 0.
        wave.Enabled = false;
        wave.Enabled = true;
        _f.Backend.ClearRecords();
        wave.OnRenderImage(source, null);
        Assert.Equal(0f, Assert.Single(_f.Backend.Records).Values.GetFloat("_curWaveDis"));

        // an asset that is no shader, or none at all: the frame passes through
        foreach (var e in new PostEffectBase[] { distortion, wave })
        {
            // The package holds this name as a text asset, so the cast yields null. The material
            // is cleared too, or the one made earlier would still be used.
            e.shader = Singleton<AssetManager>.Instance.LoadAssect("shader", "NotAShader") as Shader;
            e._Material = null;
            _f.Backend.ClearRecords();
            ((IImageEffect)e).OnRenderImage(source, null);
            Assert.Equal("BlitCopy", Assert.Single(_f.Backend.Records).Material.Name);
        }
    }
}
