/*
 * Runs script callbacks on a real Lua state against asset bundles built by a fixture, and checks
 * what the scripts receive. The constructor binds the registry and defines two Lua functions that
 * append one text per call to the global table got. A test starts a load or a pool take, steps the
 * fixture until the answer shows, and reads the calls through Got, which joins them with ';' in
 * the order they came.
 */
using Engine;
using QVFramework;
using Scripting;

namespace Client.Tests.resources;

/// <summary>Script callbacks of asynchronous loads and pool takes, on a real LuaJIT state with the registry bound.</summary>
public sealed class ResourceScriptTests : IDisposable
{
    private readonly BundleFixture _f = new();
    private readonly ScriptState _state = new();

    public ResourceScriptTests()
    {
        LuaBinder.Bind(_state);
        // Arguments that do not arrive are written as 'none' or 'nil', so a failed call leaves a
        // readable entry too.
        _state.DoString("""
            got = {}
            function onAsset(asset, index)
              got[#got + 1] = (asset and asset.Name or 'none') .. '@' .. tostring(index)
            end
            function onNode(node, missing, file)
              got[#got + 1] = (node and node.GameObject.Name or 'none') .. ':' .. tostring(missing) .. ':' .. tostring(file)
              if node then node.GameObject:SetActive(false) end
            end
            """);
        _f.Bundle("fx/spark.ab", ["Spark"]);
        // The manifest lists Lost in a bundle that is never built, so the name is known but its
        // file is missing.
        _f.Manifests("fx/lost.ab,Lost;");
    }

    private string Got() => _state.DoString<string>("return table.concat(got, ';')") ?? "";

    [Fact]
    public void An_async_load_answers_a_script_function_with_the_asset_and_its_index()
    {
        int index = QVAssetBundleManager.LoadAssetAsync("Spark", _state.GetFunction("onAsset")!);
        Assert.Equal(-1, QVAssetBundleManager.LoadAssetAsync("Unlisted", _state.GetFunction("onAsset")!));
        Assert.Equal("none@nil", Got()); // unlisted: called at once with no arguments
        _f.StepUntil(() => Got().Contains("Spark"));
        // The unlisted request comes first although it was made second: its answer came inside the
        // call, while Spark's needed steps.
        Assert.Equal($"none@nil;Spark@{index}", Got());
        QVAssetBundleManager.Unload(index);
    }

    // A package's assets come as a native array, read from 0; the type filter is given as a class table.
    [Fact]
    public void A_script_reads_the_assets_of_a_package_from_zero()
    {
        _f.Bundle("fx/pair.ab", ["First", "Second"]);
        // Backslashes would be read as escapes inside the quoted Lua string.
        string path = _f.Packaged("fx/pair.ab").Replace('\\', '/');
        // The expected text is the count, the sorted names, the element one past the end (index 2,
        // nil), and the count under a type that matches nothing.
        Assert.Equal("2 First,Second nil 0", _state.DoString<string>($$"""
            local p = Engine.AssetPackage.LoadFromFile('{{path}}')
            local all = p:LoadAllAssets(Engine.GameObject)
            local names = {}
            for i = 0, all.Length - 1 do names[#names + 1] = all[i].Name end
            table.sort(names)
            local none = #p:LoadAllAssets(Engine.TextAsset)
            p:Unload(true)
            return #all .. ' ' .. table.concat(names, ',') .. ' ' .. tostring(all[#all]) .. ' ' .. none
            """));
    }

    [Fact]
    public void A_script_pool_take_gets_a_copy_or_the_missing_file()
    {
        _f.Remove("fx/spark.ab");
        _f.Bundle("fx/spark.ab", ["Spark"]);
        QVResManager.GetAsync("Spark", _state.GetFunction("onNode")!);
        QVResManager.GetAsync("Lost", _state.GetFunction("onNode")!);
        // Splitting an empty text already gives one piece, so two pieces means both answers are
        // in. Their order is left open, hence the Contains checks.
        _f.StepUntil(() => Got().Split(';').Length == 2);
        Assert.Contains("Spark(Clone):nil:nil", Got());
        Assert.Contains("none:true:fx/lost.ab", Got());
        // One copy was handed out and is still in use.
        Assert.Equal(1, QVResManager.Instance.mPools["Spark"].useCount);
    }

    public void Dispose()
    {
        _state.Dispose();
        _f.Dispose();
    }
}
