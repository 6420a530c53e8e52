using Engine.Assets.Format;

namespace Engine;

/// <summary>
/// The dependency manifest of a package build, loaded from the platform's manifest package under the
/// asset name "AssetBundleManifest": for every package its direct and all dependencies, in order.
/// </summary>
public sealed class AssetPackageManifest : EngineObject
{
    private readonly Dictionary<string, (string[] Direct, string[] All)> _packages;
    private readonly string[] _names;

    private AssetPackageManifest(ManifestData data) : base(null)
    {
        _packages = new Dictionary<string, (string[], string[])>(StringComparer.Ordinal);
        foreach (var (name, direct, all) in data.Packages) _packages[name] = (direct.ToArray(), all.ToArray());
        _names = data.Packages.Select(p => p.Name).ToArray();
    }

    internal static AssetPackageManifest FromJson(byte[] payload) =>
        new(ManifestData.Parse(payload, out string error) ?? throw new FormatException(error));

    public string[] GetAllAssetPackages() => (string[])_names.Clone();

    /// <summary>Every package <paramref name="packageName"/> needs, dependencies before those that need them; empty when unknown.</summary>
    public string[] GetAllDependencies(string packageName) =>
        _packages.TryGetValue(packageName, out var p) ? (string[])p.All.Clone() : [];

    /// <summary>The packages <paramref name="packageName"/> refers to directly, in its own order; empty when unknown.</summary>
    public string[] GetDirectDependencies(string packageName) =>
        _packages.TryGetValue(packageName, out var p) ? (string[])p.Direct.Clone() : [];
}
