/*
 * Runs the image helper tryAddImage from Lua against a package written for the test, with a
 * texture and a sprite that refers to it. The fixture builds the package and its manifests before
 * the binder exposes the engine to the script state. Between script chunks the test reads the
 * package's reference count, which shows when the sprite is loaded, kept and let go.
 */
using System.Text;
using Client.Tests.resources;
using Engine;
using Engine.Assets.Format;
using QVFramework;
using Scripting;

namespace Client.Tests.core;

/// <summary>The image helper loading a real sprite from a package, called from a script on a real state.</summary>
public sealed class QVEngineToolsImageTests : IDisposable
{
    private const string Bundle = "ui/icons.ab";
    private readonly BundleFixture _f = new();
    private readonly ScriptState _state = new();

    public QVEngineToolsImageTests()
    {
        // The sprite's rect is 6 by 4 inside an 8 by 8 texture, so the expected size can come only
        // from the sprite.
        _f.Assets(Bundle, [
            new PackageAsset("IconsTexture", AssetKind.Texture, new Texture2D(8, 8).EncodeToPNG()),
            new PackageAsset("Star", AssetKind.Sprite, Encoding.UTF8.GetBytes("""{ "texture": { "asset": "IconsTexture" }, "rect": [0, 0, 6, 4] }""")),
        ]);
        _f.Manifests();
        LuaBinder.Bind(_state);
    }

    public void Dispose()
    {
        _state.Dispose();
        _f.Dispose();
    }

    [Fact]
    public void An_image_shows_the_loaded_sprite_at_its_size_and_its_object_holds_the_package_once()
    {
        // root and img are Lua globals because the later chunks use them again.
        Assert.Equal("Star 6x4 true", _state.DoString<string>("""
            local T = QVFramework.QVEngineTools
            root = T.createGameObject('root', false)
            img = T.tryAddImage(root.Transform, 'icon', 'Star', true, 0, 0)
            local size = img.RectTransform.SizeDelta
            return img.Sprite.Name .. ' ' .. size.X .. 'x' .. size.Y .. ' ' .. tostring(img.Sprite.Texture ~= nil)
            """));
        Assert.Equal(1, BundleFixture.Count(Bundle));

        // the sprite shown already: nothing loaded again, the size left as the script set it
        Assert.Equal("true 9", _state.DoString<string>("""
            img.RectTransform.SizeDelta = Engine.Vector2.New(9, 9)
            local again = QVFramework.QVEngineTools.tryAddImage(root.Transform, 'icon', 'Star', true, 0, 0)
            return tostring(again == img) .. ' ' .. again.RectTransform.SizeDelta.X
            """));
        // Still 1: the repeated call took no second reference.
        Assert.Equal(1, BundleFixture.Count(Bundle));

        _state.DoString("QVFramework.QVEngineTools.deleteObject(root)");
        // The deletion is carried out by the frame step, and with the object goes its hold on the
        // package.
        _f.Step();
        Assert.Equal(0, BundleFixture.Count(Bundle));
    }
}
