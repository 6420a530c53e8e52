/*
 * Draws one scene in two ways and times both: through the engine's pipeline, and as direct Raylib
 * calls. Setup opens the window first, since both sides load their graphics resources into its
 * context, then builds the engine objects and the reference resources from the same Layout,
 * palette and fragment shaders. Frame advances the engine by one step inside a window frame, while
 * RawFrames issues the reflection, scene, bloom and distortion passes itself, each reading the
 * texture the one before it wrote. A change to the camera, plane, cubes or passes on one side has
 * to be repeated on the other, or the ratio loses its meaning.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Raylib;
using Raylib = Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Bench;

/// <summary>
/// A 1280x720 frame of 500 cubes over a reflecting plane, with bloom and a screen distortion, drawn by
/// the render pipeline and the Raylib backend in a window (Xvfb), beside the same draws and passes
/// issued straight through Raylib: the mirrored scene into a half-size texture, the scene and the plane
/// into a full-size one, the bloom's prefilter, down- and up-samples and combine, the distortion to the
/// screen. The same GLSL runs on both sides. Needs a display.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class RenderBenchmarks
{
    public const int Frames = 100;
    private const int Cubes = 500, W = 1280, H = 720;

    /// <summary>
    /// Used by the reference side only; the engine passes give null for their vertex shader. The
    /// attribute names and mvp are the ones Raylib looks up by default, so renaming them would
    /// break the binding.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 color;
        void main() { uv = vertexTexCoord; color = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Goes in front of the fragment bodies below, because GLSL wants the version directive before
    /// any other code.
    /// </summary>
    private const string Head = """
        #version 330
        in vec2 uv;
        in vec4 color;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        out vec4 fragColor;

        """;

    /// <summary>
    /// Scales a colour by how far its brightest channel exceeds the threshold. With a threshold of
    /// 0.8, a brightest channel of 1.0 keeps a fifth of the colour and one of 0.8 or less gives
    /// black. The 1e-5 avoids a division by zero on black pixels.
    /// </summary>
    private const string Prefilter = Head + "uniform float _Threshold; void main() { vec4 c = texture(_MainTex, uv); float b = max(c.r, max(c.g, c.b)); fragColor = c * max(0.0, b - _Threshold) / max(b, 1e-5); }";
    /// <summary>
    /// The offsets work out as o.xy = minus one texel and o.zw = plus one texel, so the four reads
    /// are the diagonal neighbours, averaged by the 0.25.
    /// </summary>
    private const string Down = Head + "void main() { vec4 o = _MainTex_TexelSize.xyxy * vec4(-1.0, -1.0, 1.0, 1.0); fragColor = (texture(_MainTex, uv + o.xy) + texture(_MainTex, uv + o.zy) + texture(_MainTex, uv + o.xw) + texture(_MainTex, uv + o.zw)) * 0.25; }";
    /// <summary>
    /// Blurs the smaller image with the same four reads and adds the base image at full strength.
    /// </summary>
    private const string Up = Head + "uniform sampler2D _BaseTex; void main() { vec4 o = _MainTex_TexelSize.xyxy * vec4(-1.0, -1.0, 1.0, 1.0); fragColor = texture(_BaseTex, uv) + (texture(_MainTex, uv + o.xy) + texture(_MainTex, uv + o.zy) + texture(_MainTex, uv + o.xw) + texture(_MainTex, uv + o.zw)) * 0.25; }";
    /// <summary>
    /// Turns the sampling point around the centre by an amount that fades outwards: k is 1 at the
    /// centre, 0.5 halfway to the radius, and 0 from the radius on, where the image stays as it
    /// was.
    /// </summary>
    private const string Distort = Head + "uniform mat4 _RotationMatrix; uniform vec4 _CenterRadius; void main() { vec2 p = uv - _CenterRadius.xy; float k = clamp(1.0 - length(p / _CenterRadius.zw), 0.0, 1.0); vec2 r = (_RotationMatrix * vec4(p, 0.0, 0.0)).xy; fragColor = texture(_MainTex, _CenterRadius.xy + mix(p, r, k)); }";
    /// <summary>
    /// Finds its texture coordinate from the pixel position: x = 640 in a rectangle 1280 wide
    /// starting at 0 reads the reflection at 0.5. The result is 65% reflection and 35% fixed blue.
    /// It carries its own version line, as it does not use Head.
    /// </summary>
    private const string Water = "#version 330\nuniform sampler2D _ReflectionTex; uniform vec4 _PixelRect; out vec4 fragColor; void main() { fragColor = vec4(mix(vec3(0.05, 0.2, 0.35), texture(_ReflectionTex, (gl_FragCoord.xy - _PixelRect.xy) / _PixelRect.zw).rgb, 0.65), 1.0); }";

    private RaylibWindow _window = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The order matters: the pipeline is installed on the window's backend, and the meshes,
        // shaders and textures of BuildReference need an open window. The ten frames at the end
        // keep first-use work out of the measurements.
        EngineLoop.Initialize();
        _window = RaylibWindow.Open(W, H, "Render benchmark", resizable: false, targetFps: -1);
        RenderPipeline.Install(_window.Backend);
        BuildScene();
        BuildReference();
        for (int i = 0; i < 10; i++) Frame();
    }

    /// <summary>
    /// Full-screen passes neither test nor write depth and do not cull, so what was drawn before
    /// cannot hide the quad.
    /// </summary>
    private static ShaderPass Blit(string fragment) => new("", null, fragment, new RenderState
    {
        Cull = (float)Engine.Rendering.CullMode.Off, ZTest = (float)Engine.Rendering.CompareFunction.Always, ZWrite = 0f,
    });

    /// <summary>
    /// The fixed seed makes both callers get the same 500 positions. The upper bounds of Next are
    /// exclusive, so x runs from -20 to 20, y from 0.5 to 3.5 and z from 0 to 39; at 0.5 a unit
    /// cube rests on the plane at y = 0.
    /// </summary>
    private static (Vector3 Position, int Colour)[] Layout()
    {
        var random = new Random(11);
        return [.. Enumerable.Range(0, Cubes).Select(i => (new Vector3(random.Next(-20, 21), 0.5f + random.Next(0, 4), random.Next(0, 40)), i % 8))];
    }

    /// <summary>
    /// Must keep eight entries: Layout numbers colours with i % 8, and Draw3D picks materials by
    /// the length of this list, so another count would colour the two sides differently.
    /// </summary>
    private static readonly Color[] _palette =
    [
        Color.White, new(0.9f, 0.3f, 0.2f, 1f), new(0.2f, 0.8f, 0.3f, 1f), new(0.2f, 0.4f, 0.9f, 1f),
        new(0.9f, 0.8f, 0.2f, 1f), new(0.8f, 0.3f, 0.8f, 1f), new(0.3f, 0.8f, 0.8f, 1f), new(0.6f, 0.6f, 0.6f, 1f),
    ];

    private void BuildScene()
    {
        var cameraObject = new GameObject("camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0f, 6f, -12f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 12f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.2f, 0.2f, 0.3f, 1f);
        camera.FarClipPlane = 200f;

        var materials = _palette.Select(c => new Material(Shader.Find("Unlit/Color")!) { Color = c }).ToArray();
        // The primitive is made only to borrow its mesh, and destroyed at once so that it is not
        // drawn as an extra cube.
        var template = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var cube = template.GetComponent<MeshFilter>()!.SharedMesh!;
        EngineObject.DestroyImmediate(template);
        foreach (var (position, colour) in Layout())
        {
            var go = new GameObject("cube");
            go.Transform.Position = position;
            go.AddComponent<MeshFilter>().SharedMesh = cube;
            go.AddComponent<MeshRenderer>().SharedMaterial = materials[colour];
        }
        var plane = new GameObject("water");
        // Spans x from -30 to 30 and z from -10 to 50, the same area as the reference's 60 by 60
        // plane moved to z = 20.
        plane.AddComponent<MeshFilter>().SharedMesh = new Mesh
        {
            Vertices = [new(-30f, 0f, -10f), new(-30f, 0f, 50f), new(30f, 0f, 50f), new(30f, 0f, -10f)], Triangles = [0, 1, 2, 0, 2, 3],
        };
        var surface = Shader.Register("Bench/Water", 2000, ShaderBlend.Opaque,
            [new ShaderPass("", null, Water, new RenderState { Cull = (float)Engine.Rendering.CullMode.Off })], null, ShaderProperty.Texture("_ReflectionTex", "black"));
        plane.AddComponent<MeshRenderer>().SharedMaterial = new Material(surface);
        plane.AddComponent<PlanarReflection>();

        // The camera stays off until both effects have their shaders.
        camera.Enabled = false;
        var bloom = cameraObject.AddComponent<Bloom>();
        // The position in this array is the pass index: 0 and 1 prefilter, 2 to 4 downsample, 5 to
        // 8 upsample. Reordering it changes which shader a step runs.
        bloom._shader = Shader.Register("Bench/Bloom", 2000, ShaderBlend.Opaque,
            [Blit(Prefilter), Blit(Prefilter), Blit(Down), Blit(Down), Blit(Down), Blit(Up), Blit(Up), Blit(Up), Blit(Up)], null,
            ShaderProperty.Texture("_MainTex"), ShaderProperty.Texture("_BaseTex"));
        // Turned off and on again so that the component is enabled with its shader already
        // assigned.
        bloom.Enabled = false;
        bloom.Enabled = true;
        var distortion = cameraObject.AddComponent<SceenDistortion>();
        distortion.shader = Shader.Register("Bench/Distortion", 2000, ShaderBlend.Opaque, [Blit(Distort)], null, ShaderProperty.Texture("_MainTex"));
        distortion.angle = 20f;
        camera.Enabled = true;
    }

    /// <summary>One frame of the pipeline: every camera, the reflection, the effects.</summary>
    public void Frame()
    {
        _window.BeginFrame();
        EngineLoop.Step(0.016f);
        _window.EndFrame();
    }

    [Benchmark(Description = "Render pipeline: 500 cubes, reflection, bloom, distortion, 100 frames")]
    [BenchmarkCategory("Render frame")]
    public void Pipeline_frames()
    {
        for (int f = 0; f < Frames; f++) Frame();
    }

    // ---- the reference: the same draws and passes straight through Raylib ----

    private Rl.Mesh _cube;
    private Rl.Mesh _plane;
    private Rl.Mesh _quad;
    private Rl.Material[] _materials = [];
    private Rl.Material _water, _prefilter, _down, _up, _distort;
    private Rl.RenderTexture2D _reflection, _scene, _prefiltered, _final;
    private Rl.RenderTexture2D[] _pyramid = [], _upChain = [];
    private System.Numerics.Matrix4x4[] _transforms = [];

    private void BuildReference()
    {
        _cube = Raylib.GenMeshCube(1f, 1f, 1f);
        _plane = Raylib.GenMeshPlane(60f, 60f, 1, 1);
        _quad = Raylib.GenMeshPlane(2f, 2f, 1, 1);
        _transforms = [.. Layout().Select(l => Rl.Raymath.MatrixTranslate(l.Position.X, l.Position.Y, l.Position.Z))];
        // One material per palette colour, each with its own default material, so setting a colour
        // does not affect the others. Alpha is forced to 255 to keep the cubes opaque.
        _materials = [.. _palette.Select(c =>
        {
            var m = Raylib.LoadMaterialDefault();
            Color32 c32 = c;
            unsafe { m.Maps[0].Color = new Rl.Color(c32.R, c32.G, c32.B, (byte)255); }
            return m;
        })];
        _water = Material(Water);
        _prefilter = Material(Prefilter);
        _down = Material(Down);
        _up = Material(Up);
        _distort = Material(Distort);
        _reflection = Raylib.LoadRenderTexture(W / 2, H / 2);
        _scene = Raylib.LoadRenderTexture(W, H);
        _prefiltered = Raylib.LoadRenderTexture(W, H);
        _final = Raylib.LoadRenderTexture(W, H);
        // Shifting halves the size at each level: 640x360, 320x180 and 160x90. The up chain has
        // only the first two sizes, as its last step goes into the full-size texture.
        _pyramid = [.. Enumerable.Range(1, 3).Select(i => Raylib.LoadRenderTexture(W >> i, H >> i))];
        _upChain = [.. Enumerable.Range(1, 2).Select(i => Raylib.LoadRenderTexture(W >> i, H >> i))];
    }

    private static Rl.Material Material(string fragment)
    {
        var m = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(Vertex, fragment);
        // Points Raylib's albedo slot at _MainTex, so that the texture being drawn reaches the
        // sampler under that name. Locs is a pointer, so the write also holds for the copy stored
        // in the material. Water has no such sampler and gets -1, which is ignored.
        unsafe { shader.Locs[(int)Rl.ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(shader, "_MainTex"); }
        m.Shader = shader;
        return m;
    }

    private static void Draw3D(Rl.Camera3D view, Rl.Mesh cube, Rl.Material[] materials, System.Numerics.Matrix4x4[] transforms)
    {
        Raylib.BeginMode3D(view);
        // The transforms keep the order of Layout, so the modulus gives each cube the colour it
        // has in the engine scene.
        for (int i = 0; i < transforms.Length; i++) Raylib.DrawMesh(cube, materials[i % materials.Length], transforms[i]);
        Raylib.EndMode3D();
    }

    /// <summary>Draws a texture over the whole target through a material, its texel size set as the pipeline sets it.</summary>
    private void Pass(Rl.RenderTexture2D? target, Rl.Texture2D source, Rl.Material material, Rl.Texture2D? baseTex = null)
    {
        // Without a target the pass draws to the screen, which has the window's size.
        int w = target?.Texture.Width ?? W, h = target?.Texture.Height ?? H;
        if (target is { } t) Raylib.BeginTextureMode(t);
        var shader = material.Shader;
        Raylib.BeginShaderMode(shader);
        // Holds one texel's size in xy and the pixel size in zw: a 640x360 source gives 1/640,
        // 1/360, 640, 360. It describes the source and not the target, since the shaders step
        // through the source.
        var texel = new System.Numerics.Vector4(1f / source.Width, 1f / source.Height, source.Width, source.Height);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "_MainTex_TexelSize"), texel, Rl.ShaderUniformDataType.Vec4);
        if (baseTex is { } b) Raylib.SetShaderValueTexture(shader, Raylib.GetShaderLocation(shader, "_BaseTex"), b);
        Raylib.DrawTexturePro(source, new Rl.Rectangle(0, 0, source.Width, source.Height), new Rl.Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0f, Rl.Color.White);
        Raylib.EndShaderMode();
        if (target is not null) Raylib.EndTextureMode();
    }

    public void RawFrames(int frames)
    {
        var eye = new Rl.Camera3D(new System.Numerics.Vector3(0f, 6f, -12f), new System.Numerics.Vector3(0f, 0f, 12f), System.Numerics.Vector3.UnitY, 60f, Rl.CameraProjection.Perspective);
        // Mirrors the eye in the plane y = 0. The point looked at lies on that plane, so only the
        // height of the position changes sign.
        var mirror = eye with { Position = new System.Numerics.Vector3(0f, -6f, -12f) };
        for (int f = 0; f < frames; f++)
        {
            Raylib.BeginDrawing();
            // The reflection has to be finished before the scene pass, because the water samples
            // it there.
            Raylib.BeginTextureMode(_reflection);
            Raylib.ClearBackground(Rl.Color.Black);
            Draw3D(mirror, _cube, _materials, _transforms);
            Raylib.EndTextureMode();
            Raylib.BeginTextureMode(_scene);
            // The engine camera's background in bytes: 0.2 * 255 = 51, and 0.3 * 255 = 76.5, cut
            // to 76.
            Raylib.ClearBackground(new Rl.Color(51, 51, 76, 255));
            Draw3D(eye, _cube, _materials, _transforms);
            // Draw3D has closed its own 3D mode, so the plane needs a new one with the same
            // camera. The uniforms are set before DrawMesh, which draws with the values in place
            // at that moment.
            Raylib.BeginMode3D(eye);
            Raylib.SetShaderValueTexture(_water.Shader, Raylib.GetShaderLocation(_water.Shader, "_ReflectionTex"), _reflection.Texture);
            Raylib.SetShaderValue(_water.Shader, Raylib.GetShaderLocation(_water.Shader, "_PixelRect"), new System.Numerics.Vector4(0, 0, W, H), Rl.ShaderUniformDataType.Vec4);
            Raylib.DrawMesh(_plane, _water, Rl.Raymath.MatrixTranslate(0f, 0f, 20f));
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            Pass(_prefiltered, _scene.Texture, _prefilter);
            var last = _prefiltered.Texture;
            foreach (var level in _pyramid)
            {
                Pass(level, last, _down);
                last = level.Texture;
            }
            // Walks back from the smallest level: the 160x90 image is added to the 320x180 one,
            // and that result to the 640x360 one. Each target has the same size as the pyramid
            // level it is combined with.
            for (int i = _upChain.Length - 1; i >= 0; i--)
            {
                Pass(_upChain[i], last, _up, _pyramid[i].Texture);
                last = _upChain[i].Texture;
            }
            // The last upsample adds the bloom to the untouched scene; the distortion then takes
            // that to the screen.
            Pass(_final, last, _up, _scene.Texture);
            Pass(null, _final.Texture, _distort);
            Raylib.EndDrawing();
        }
    }

    [Benchmark(Baseline = true, Description = "Raylib: the same draws and passes, 100 frames")]
    [BenchmarkCategory("Render frame")]
    public void Raylib_frames() => RawFrames(Frames);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Textures are released while the window still exists, since unloading needs its graphics
        // context. The pipeline is uninstalled before the backend it draws through is released,
        // and the engine is reset at the end.
        foreach (var rt in new[] { _reflection, _scene, _prefiltered, _final }.Concat(_pyramid).Concat(_upChain)) Raylib.UnloadRenderTexture(rt);
        RenderPipeline.Uninstall();
        _window.Backend.ReleaseAll();
        _window.Dispose();
        EngineLoop.Reset();
    }
}
