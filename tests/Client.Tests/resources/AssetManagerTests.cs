/*
 * Checks how AssetManager opens packages, follows their dependencies and reuses what is open. The
 * constructor writes small packages and a manifest through the fixture; tests then load by package
 * and asset name and look at the open packages and the logged errors.
 */
using Engine;
using QVFramework;

namespace Client.Tests.resources;

public class AssetManagerTests : IDisposable
{
    private readonly BundleFixture _f = new();

    public AssetManagerTests()
    {
        // "shader" and "scene_battle_common" share the dependency "common". "shader_ext" and
        // "ui/window.ab" contain the names "shader" and "win", so a loose name match would pick
        // the wrong package.
        _f.Bundle("common", ["Common"]).Bundle("shader", ["StoneExt.shader"], "common")
          .Bundle("shader_ext", ["Other"]).Bundle("scene_battle_common", ["hero_mad"], "common")
          .Bundle("ui/window.ab", ["Window"]);
        _f.Manifests();
    }

    [Fact]
    public void A_package_opens_once_with_its_dependencies_and_the_manifest_is_shared()
    {
        var am = AssetManager.Instance;
        Assert.NotNull(am.LoadAssect("shader", "StoneExt.shader"));
        var first = am.GetBundle("shader");
        Assert.NotNull(am.LoadAssect("shader", "StoneExt.shader"));
        Assert.Same(first, am.GetBundle("shader"));
        Assert.True(BundleFixture.IsOpen("common") && BundleFixture.IsOpen("win"));
        // A second package needs the manifest again while "win" is already open; no GetAllDep
        // error may be logged for it.
        Assert.NotNull(am.LoadAssect("scene_battle_common", "hero_mad"));
        Assert.DoesNotContain(_f.Log.Errors, e => e.Contains("GetAllDep"));
        Assert.Null(am.LoadAssect("shader", "Missing"));
        Assert.Contains(_f.Log.Errors, e => e == "ab.LoadAsset == null assetName Missing.");
    }

    [Fact]
    public void Only_an_exact_name_is_reused()
    {
        // Opened directly and not through the manager, so both lookalikes are already open when it
        // searches for "shader" and "win".
        var ext = AssetPackage.LoadFromFile(_f.Packaged("shader_ext"));
        var window = AssetPackage.LoadFromFile(_f.Packaged("ui/window.ab"));
        Assert.NotNull(ext);
        Assert.Null(AssetManager.Instance.CheckAbIsLoaded("shader"));
        Assert.Null(AssetManager.Instance.CheckAbIsLoaded("win"));
        var shader = AssetManager.Instance.LoadBundle("shader");
        Assert.NotNull(shader);
        Assert.NotSame(ext, shader);
        Assert.Equal("win", AssetManager.Instance.CheckAbIsLoaded("win")!.PackageName);
        Assert.NotNull(window);
    }

    [Fact]
    public void A_missing_package_or_manifest_asset_gives_none_with_a_line_and_is_tried_again()
    {
        // Two calls must log two lines, which shows that a failure isn't remembered.
        for (int k = 0; k < 2; k++) Assert.Null(AssetManager.Instance.LoadAssect("nowhere", "x"));
        Assert.Equal(2, _f.Log.Errors.Count(e => e == "LoadAssect is null abName is nowhere. assetName x."));

        // A platform package without its manifest asset: no dependencies, one line.
        AssetPackage.UnloadAllPackages(true);
        // Written after all packages are unloaded, so the next load reads this version, which
        // holds only an asset named "nothing".
        BundleFixture.Write(_f.Packaged("win"), BundleFixture.AssetsInfo("win", "nothing"));
        Assert.NotNull(AssetManager.Instance.LoadBundle("shader"));
        Assert.False(BundleFixture.IsOpen("common"));
        Assert.Contains(_f.Log.Errors, e => e.Contains("has no AssetBundleManifest"));
    }

    public void Dispose() => _f.Dispose();
}
