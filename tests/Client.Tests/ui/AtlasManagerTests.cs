/*
 * Requests a sprite atlas by name and follows the use count of its package while an image shows
 * one of its sprites. The package and manifests must be written before AtlasManager.init, and time
 * moves on just when the test steps the fixture.
 */
using System.Text;
using Client.Tests.resources;
using Engine;
using Engine.Assets.Format;
using Engine.UI;
using QVFramework;
using QVFramework.FastUI;

namespace Client.Tests.ui;

/// <summary>Sprite atlases requested by the engine are loaded from packages and stay while images show them.</summary>
public sealed class AtlasManagerTests : IDisposable
{
    private const string Bundle = "ui/icons.ab";
    private readonly BundleFixture _f = new();

    public AtlasManagerTests()
    {
        var texture = new Texture2D(4, 4);
        _f.Assets(Bundle, [
            new PackageAsset("IconsTexture", AssetKind.Texture, texture.EncodeToPNG()),
            new PackageAsset("Icons", AssetKind.SpriteAtlas, Encoding.UTF8.GetBytes("""
                { "texture": { "asset": "IconsTexture" }, "sprites": [ { "name": "Star", "rect": [0, 0, 2, 2] } ] }
                """)),
        ]);
        _f.Manifests();
        AtlasManager.init();
    }

    public void Dispose()
    {
        // The search includes inactive objects, and the managers go before the fixture is torn
        // down.
        foreach (var m in EngineObject.FindObjectsOfType<AtlasManager>(true)) EngineObject.DestroyImmediate(m.GameObject);
        _f.Dispose();
    }

    [Fact]
    public void An_atlas_outlives_its_packages_linger_while_an_image_shows_its_sprite()
    {
        var image = new GameObject("Icon", typeof(RectTransform)).AddComponent<Image>();
        SpriteAtlas? answered = null;
        SpriteAtlasManager.RequestAtlas("Icons", a => answered = a);
        // No frame has been stepped since the request, so the callback must have run inside
        // RequestAtlas.
        Assert.NotNull(answered);
        image.Sprite = answered!.GetSprite("Star");
        Assert.Equal(1, BundleFixture.Count(Bundle));

        // 300 steps of 0.1 s make 30 s.
        for (int i = 0; i < 300; i++) _f.Step(0.1f); // well past the package's linger
        Assert.True(BundleFixture.IsOpen(Bundle));
        Assert.True(answered && image.Sprite!.Texture);

        image.Sprite = null;
        // Clearing the sprite drops the count within this step, but the package closes later,
        // during the next 30 s.
        _f.Step(1.1f);
        Assert.Equal(0, BundleFixture.Count(Bundle));
        for (int i = 0; i < 300; i++) _f.Step(0.1f);
        Assert.False(BundleFixture.IsOpen(Bundle));

        // The variable still refers to the first atlas, so null proves that the callback ran with
        // null and was not skipped.
        SpriteAtlasManager.RequestAtlas("Missing", a => answered = a);
        Assert.Null(answered);
    }
}
