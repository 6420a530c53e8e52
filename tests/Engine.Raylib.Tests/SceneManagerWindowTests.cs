using Engine.Rendering;
using Game;
using QVFramework;
using static Engine.Raylib.Tests.SceneShots;

namespace Engine.Raylib.Tests;

/// <summary>The client's shadow manager, light manager and avatar combine in the window, checked in screenshots.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class SceneManagerWindowTests(WindowFixture fixture)
{
    /// <summary>Runs the body on a fresh client, so the static tables and managers start empty.</summary>
    private void InClient(Action<RaylibWindow> body) => InScene(fixture, window =>
    {
        ClientState.Reset();
        try
        {
            body(window);
        }
        finally
        {
            ClientState.Reset();
        }
    });

    private static GameObject BlobTemplate()
    {
        var blob = GameObject.CreatePrimitive(PrimitiveType.Quad);
        blob.Name = "blob";
        blob.Layer = 2; // the game camera does not see the template itself
        blob.GetComponent<MeshRenderer>()!.SharedMaterial = Colour(Color.Black);
        return blob;
    }

    private static QVShadowObject Caster(string name, Vector3 at, GameObject blob, Vector3 scale)
    {
        var go = new GameObject(name) { Layer = 2 };
        go.Transform.Position = at;
        var caster = go.AddComponent<QVShadowObject>();
        caster.shaderPrefab = blob;
        caster.shaderScale = scale;
        return caster;
    }

    [Fact]
    public void The_manager_shadows_the_receiver_under_casters_in_range_and_never_past_the_texture_border() => InClient(window =>
    {
        var camera = Eye(5f);
        camera.CullingMask = 1;
        Quad("wall", Vector3.Zero, new Vector3(10, 10, 1), Colour(new Color(0.8f, 0.8f, 0.8f, 1f)));

        // The manager looks along +z from seven units before the wall, four units each way; a row of
        // view distance 1 draws the casters within four units of it.
        var rig = new GameObject("shadow");
        rig.Transform.Position = new Vector3(0, 0, -7);
        rig.AddComponent<Projector>().Material = new Material(Shader.Find("Sprites/Default")!) { Color = new Color(1, 1, 1, 0.5f) };
        rig.AddComponent<Camera>().Orthographic = true;
        var shadow = rig.AddComponent<QVShadow>();
        shadow.mEraseShadowShader = Colour(new Color(1, 1, 1, 0));
        shadow.orthographicSize = 4f;
        QVShadow.AddQuality(1, true, 1, 1, 256, 1f, 1);
        QVShadow.quality = 1;

        var blob = BlobTemplate();
        Caster("near", new Vector3(2, 1, -5), blob, Vector3.One);
        Caster("far", new Vector3(-3, -3, -5), blob, Vector3.One);
        // a tall blob that reaches past the bottom of the projector's view
        Caster("tall", new Vector3(0, -1, -5), blob, new Vector3(1, 6, 1));

        for (int i = 0; i < 6; i++) Frame(window);
        var shot = Frame(window);
        var near = Pixel(shot, camera, new Vector3(2.1f, 1.2f, 0));
        var far = Pixel(shot, camera, new Vector3(-3f, -3f, 0));
        var tall = Pixel(shot, camera, new Vector3(0f, -3f, 0));
        var beyond = Pixel(shot, camera, new Vector3(0f, -4.6f, 0));
        var open = Pixel(shot, camera, new Vector3(-2f, 2f, 0));
        Assert.True(near.R is > 80 and < 120, $"under the caster in range, half dark: {near}");
        Assert.True(tall.R is > 80 and < 120, $"under the tall caster: {tall}");
        Assert.True(far.R > 190, $"a caster out of range casts nothing: {far}");
        Assert.True(open.R > 190, $"away from the casters: {open}");
        Assert.True(beyond.R > 190, $"past the projector's view the erased border shows, no shadow: {beyond}");
        Assert.Equal(2, shadow.mRenderTargetsList.Count);
    });
}
