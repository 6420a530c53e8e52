using System.Text;
using Client.Tests.core;
using Engine;
using Engine.Assets.Format;
using QVFramework;

namespace Client.Tests.resources;

/// <summary>
/// A fresh client per test with a build of bundles written by the package library: packaged under the
/// assets root, optionally a downloaded copy, the platform's dependency manifest and the asset manifest.
/// </summary>
internal sealed class BundleFixture : IDisposable
{
    // the sandbox's platform is the desktop's: the dependency manifest is "win"
    private readonly ClientSandbox _sandbox = new("bundles");
    private readonly Dictionary<string, (string[] Deps, string[] Assets)> _build = new(StringComparer.Ordinal);

    public string Data => _sandbox.Data;
    public string AssetsDir => _sandbox.Assets;
    public LogCapture Log => _sandbox.Log;

    public string Packaged(string file) => Path.Combine(AssetsDir, "Assets", file);
    public string Downloaded(string file) => Path.Combine(Data, "Assets", file);

    /// <summary>A bundle of object templates (one per asset name) that depends on <paramref name="deps"/>.</summary>
    public BundleFixture Bundle(string name, string[] assets, params string[] deps)
    {
        _build[name] = (deps, assets);
        Write(Packaged(name), Build(name, deps, assets));
        // A packaged bundle is one the built-in file list names.
        QVFileManager.Instance._AddInfo(name + ",0;", true);
        return this;
    }

    /// <summary>A packaged bundle of the given object templates (asset name to template text), without dependencies.</summary>
    public BundleFixture Templates(string name, IReadOnlyDictionary<string, string> templates) =>
        Assets(name, [.. templates.Select(t => new PackageAsset(t.Key, AssetKind.Template, Encoding.UTF8.GetBytes(t.Value)))]);

    /// <summary>A packaged bundle of the given assets, without dependencies.</summary>
    public BundleFixture Assets(string name, PackageAsset[] assets)
    {
        _build[name] = ([], [.. assets.Select(a => a.Name)]);
        Write(Packaged(name), PackageWriter.Write(name, [], assets));
        QVFileManager.Instance._AddInfo(name + ",0;", true);
        return this;
    }

    /// <summary>A downloaded copy of a bundle, recorded in the downloaded list as the file store does.</summary>
    public void Download(string name, byte[] bytes)
    {
        Write(Downloaded(name), bytes);
        QVFileManager.Instance._AddInfo(name + ",0;", false);
    }

    /// <summary>Takes a packaged bundle away: its file and its record in the file lists.</summary>
    public void Remove(string name)
    {
        File.Delete(Packaged(name));
        QVFileManager.Instance.fileMap.Remove(name);
    }

    public static byte[] Build(string name, string[] deps, string[] assets, string? marker = null) =>
        PackageWriter.Write(name, deps, assets.Select(a => new PackageAsset(a, AssetKind.Template,
            Encoding.UTF8.GetBytes($$"""{ "name": "{{a}}{{marker}}", "components": [ { "type": "MeshRenderer" } ] }"""))));

    /// <summary>Writes the dependency manifest ("win") and the asset manifest for the bundles so far.</summary>
    public void Manifests(string? extraAssetsInfo = null)
    {
        var entries = _build.Keys.Order(StringComparer.Ordinal)
            .Select(n => (n, (IReadOnlyList<string>)_build[n].Deps, (IReadOnlyList<string>)All(n))).ToList();
        Write(Packaged("win"), PackageWriter.Write("win", [],
            [new PackageAsset("AssetBundleManifest", AssetKind.Manifest, new ManifestData(entries).ToJson())]));
        var text = string.Concat(_build.Where(b => b.Value.Assets.Length > 0)
            .Select(b => b.Key + "," + string.Join(",", b.Value.Assets) + ";")) + extraAssetsInfo;
        Write(Packaged("assetsinfo"), AssetsInfo("assetsinfo", text));
    }

    public static byte[] AssetsInfo(string name, string text) =>
        PackageWriter.Write(name, [], [new PackageAsset("assetsinfo", AssetKind.Text, Encoding.UTF8.GetBytes(text))]);

    private List<string> All(string name)
    {
        var result = new List<string>();
        void Walk(string n, HashSet<string> seen)
        {
            if (!seen.Add(n) || !_build.TryGetValue(n, out var b)) return;
            foreach (var d in b.Deps)
            {
                Walk(d, seen);
                if (!result.Contains(d) && d != name) result.Add(d);
            }
        }
        Walk(name, []);
        return result;
    }

    public static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>One frame: engine (completion notices) then the services.</summary>
    public void Step(float dt = 0.1f)
    {
        EngineLoop.Step(dt);
        QVObject.sUpdate(dt, dt);
    }

    /// <summary>Steps frames until the condition holds (opens run on workers), at most a few seconds.</summary>
    public void StepUntil(Func<bool> done, float dt = 0.01f)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not reached");
            Step(dt);
            Thread.Sleep(1);
        }
    }

    public static int Count(string file) =>
        QVAssetBundleManager.Instance._GetAssetBundleIndex(file) is var i and >= 0
            ? QVAssetBundleManager.Instance._GetAssetBundleInfo(i)!.refCount
            : 0;

    public static bool IsOpen(string file) => AssetPackage.FindLoaded(file) is not null;

    public void Dispose() => _sandbox.Dispose();
}
