using Engine.Raylib;
using Engine.Rendering;

namespace Engine.Raylib.Tests;

/// <summary>Textures drawn again over receivers, checked in screenshots: a projector's shadow texture, and baked light maps.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class ProjectorWindowTests(WindowFixture fixture)
{
    private static Material Colour(Color c) => new(Shader.Find("Unlit/Color")!) { Color = c };

    private static GameObject Quad(string name, Vector3 at, Vector3 scale, Material material, int layer = 0)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Quad);
        go.Name = name;
        go.Layer = layer;
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        go.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return go;
    }

    [Fact]
    public void A_projected_caster_darkens_the_receiver_under_it_only()
    {
        fixture.Run(window =>
        {
            EngineLoop.Reset();
            RenderPipeline.Install(window.Backend);
            try
            {
                // The game camera looks along +z at a grey wall (layer 0) and a grey panel on an ignored layer (1).
                var camera = new GameObject("main").AddComponent<Camera>();
                camera.Transform.Position = new Vector3(0, 0, -10);
                camera.Orthographic = true;
                camera.OrthographicSize = 4f;
                camera.ClearFlags = CameraClearFlags.SolidColor;
                camera.BackgroundColor = Color.Black;
                camera.CullingMask = 0b11;
                var grey = Colour(new Color(0.8f, 0.8f, 0.8f, 1f));
                Quad("wall", new Vector3(-1, 0, 0), new Vector3(6, 6, 1), grey);
                Quad("panel", new Vector3(3, 0, -0.1f), new Vector3(1.5f, 6, 1), grey, layer: 1);
                // The caster: a unit square up and right on layer 2, which the game camera does not see.
                var caster = Quad("caster", new Vector3(1, 1, -5), Vector3.One, Colour(Color.Black), layer: 2);

                // The shadow camera and the projector share one place, looking along +z, four units across each way.
                var rig = new GameObject("shadow");
                rig.Transform.Position = new Vector3(0, 0, -8);
                var texture = RenderTexture.GetTemporary(256, 256, 16, RenderTextureFormat.ARGB32);
                texture.WrapMode = TextureWrapMode.Clamp;
                var shadowCamera = rig.AddComponent<Camera>();
                shadowCamera.Orthographic = true;
                shadowCamera.OrthographicSize = 4f;
                shadowCamera.CullingMask = 0;
                shadowCamera.Depth = -100;
                shadowCamera.ClearFlags = CameraClearFlags.SolidColor;
                shadowCamera.BackgroundColor = new Color(1, 1, 1, 0);
                shadowCamera.TargetTexture = texture;
                var buffer = new CommandBuffer { Name = "shadow" };
                buffer.DrawRenderer(caster.GetComponent<MeshRenderer>()!, Colour(Color.Black));
                shadowCamera.AddCommandBuffer(CameraEvent.BeforeImageEffectsOpaque, buffer);
                var projector = rig.AddComponent<Projector>();
                projector.OrthographicSize = 4f;
                projector.FarClipPlane = 20f;
                projector.IgnoreLayers = 1 << 1;
                var material = new Material(Shader.Find("Sprites/Default")!) { Color = new Color(1, 1, 1, 0.5f) };
                material.SetTexture("_ShadowTex", texture);
                projector.Material = material;

                Texture2D? shot = null;
                for (int frame = 0; frame < 2; frame++)
                {
                    float dt = window.BeginFrame();
                    EngineLoop.Step(dt);
                    shot = window.CaptureScreen();
                    window.EndFrame();
                }
                Color32 Pixel(Vector3 world)
                {
                    var p = camera.WorldToScreenPoint(world);
                    return shot!.GetPixel((int)p.X, (int)p.Y);
                }
                var shadowed = Pixel(new Vector3(1.1f, 1.2f, 0));
                var mirrored = Pixel(new Vector3(1.1f, -1.2f, 0));
                Assert.True(mirrored.R > 190, $"wall across from the caster: {mirrored}");
                var lit = Pixel(new Vector3(-2.5f, 1.5f, 0));
                Assert.True(lit.R > 190, $"wall away from the caster: {lit}");
                Assert.True(shadowed.R < 120 && shadowed.R > 80, $"wall under the caster, half dark: {shadowed}");
                var edge = Pixel(new Vector3(1.6f, 1.2f, 0)); // just past the caster's edge
                Assert.True(edge.R > 190, $"wall beside the caster: {edge}");
                var panel = Pixel(new Vector3(3f, 0.2f, 0));
                Assert.True(panel.R > 190, $"an ignored layer receives nothing: {panel}");
                RenderTexture.ReleaseTemporary(texture);
            }
            finally
            {
                RenderPipeline.Uninstall();
                EngineLoop.Reset();
            }
        });
    }

    [Fact]
    public void A_light_map_darkens_its_renderer_by_its_texels_and_a_night_set_darker_still()
    {
        fixture.Run(window =>
        {
            EngineLoop.Reset();
            RenderPipeline.Install(window.Backend);
            try
            {
                var camera = new GameObject("main").AddComponent<Camera>();
                camera.Transform.Position = new Vector3(0, 0, -10);
                camera.Orthographic = true;
                camera.OrthographicSize = 4f;
                camera.ClearFlags = CameraClearFlags.SolidColor;
                camera.BackgroundColor = Color.Black;
                var wall = Quad("wall", Vector3.Zero, new Vector3(6, 6, 1), Colour(Color.White));
                var mesh = wall.GetComponent<MeshFilter>()!.SharedMesh!;
                mesh.Uv2 = mesh.Uv;
                var renderer = wall.GetComponent<MeshRenderer>()!;
                renderer.LightmapIndex = 0;
                renderer.LightmapScaleOffset = new Vector4(0.5f, 1f, 0.5f, 0f); // the right half of the map
                Texture2D Map(byte left, byte right)
                {
                    var t = new Texture2D(2, 1) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
                    t.SetPixels32([new(left, left, left, 255), new(right, right, right, 255)]);
                    t.Apply();
                    return t;
                }
                int Brightness(LightmapData[] set)
                {
                    LightmapSettings.Lightmaps = set;
                    float dt = window.BeginFrame();
                    EngineLoop.Step(dt);
                    var shot = window.CaptureScreen();
                    window.EndFrame();
                    var p = camera.WorldToScreenPoint(new Vector3(0.5f, 0.5f, 0));
                    return ((Color32)shot.GetPixel((int)p.X, (int)p.Y)).R;
                }
                int none = Brightness([]);
                int day = Brightness([new LightmapData { LightmapColor = Map(10, 230) }]);
                int night = Brightness([new LightmapData { LightmapColor = Map(230, 60) }]);
                Assert.True(none > 245, $"without a light map: {none}");
                Assert.InRange(day, 220, 240);
                Assert.InRange(night, 50, 70);
            }
            finally
            {
                RenderPipeline.Uninstall();
                EngineLoop.Reset();
            }
        });
    }
}
