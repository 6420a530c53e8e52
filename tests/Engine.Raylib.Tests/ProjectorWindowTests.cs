using Engine.Rendering;
using static Engine.Raylib.Tests.SceneShots;

namespace Engine.Raylib.Tests;

/// <summary>A shadow texture drawn by a hidden camera's command buffer and cast by a projector onto a receiver, checked in a screenshot.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class ProjectorWindowTests(WindowFixture fixture)
{
    [Fact]
    public void A_projected_caster_darkens_the_receiver_under_it_only() => InScene(fixture, window =>
    {
        // The game camera sees a grey wall (layer 0) and a grey panel on an ignored layer (1).
        var camera = Eye(4f);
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

        Frame(window);
        var shot = Frame(window);
        var shadowed = Pixel(shot, camera, new Vector3(1.1f, 1.2f, 0));
        var mirrored = Pixel(shot, camera, new Vector3(1.1f, -1.2f, 0));
        var lit = Pixel(shot, camera, new Vector3(-2.5f, 1.5f, 0));
        var edge = Pixel(shot, camera, new Vector3(1.6f, 1.2f, 0)); // just past the caster's edge
        var panel = Pixel(shot, camera, new Vector3(3f, 0.2f, 0));
        Assert.True(shadowed.R < 120 && shadowed.R > 80, $"wall under the caster, half dark: {shadowed}");
        Assert.True(mirrored.R > 190, $"wall across from the caster: {mirrored}");
        Assert.True(lit.R > 190, $"wall away from the caster: {lit}");
        Assert.True(edge.R > 190, $"wall beside the caster: {edge}");
        Assert.True(panel.R > 190, $"an ignored layer receives nothing: {panel}");
        RenderTexture.ReleaseTemporary(texture);
    });
}
