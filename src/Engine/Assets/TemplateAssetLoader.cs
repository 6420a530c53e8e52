using System.Text;
using System.Text.Json;
using Engine.Assets.Format;

namespace Engine.Assets;

/// <summary>
/// Loads object templates from packages. References to objects inside a template are the template's
/// own business; references to assets (<c>{"asset": name, "package": p}</c>, the package filled in by the
/// packer) resolve in this package or the named one while the template is built. Main thread only.
/// </summary>
internal static class TemplateAssetLoader
{
    public static Template Load(AssetLoadContext c)
    {
        var packages = new Dictionary<string, string?>(StringComparer.Ordinal);
        Collect(c.Json, packages);
        var previous = Template.AssetResolver;
        Template.AssetResolver = (name, type) =>
        {
            packages.TryGetValue(name, out var package);
            return c.Package.ResolveReference(new AssetReference(name, package), c.Entry.Name, type);
        };
        try
        {
            return Template.FromJson(Encoding.UTF8.GetString(c.Payload), c.Entry.Name)
                   ?? throw new FormatException("not an object template");
        }
        finally
        {
            Template.AssetResolver = previous;
        }
    }

    /// <summary>
    /// The resolver for templates made outside packages: the asset of that name in any open package,
    /// else the built-in resource of that name.
    /// </summary>
    public static EngineObject? ResolveAnywhere(string name, Type type)
    {
        foreach (var package in AssetPackage.GetAllLoadedPackages())
            if (package.LoadAsset(name, type) is { } asset) return asset;
        return Resources.Load(name, type);
    }

    private static void Collect(JsonElement e, Dictionary<string, string?> packages)
    {
        if (AssetReference.TryRead(e, out var r))
        {
            packages.TryAdd(r.Asset, r.Package);
            return;
        }
        if (e.ValueKind == JsonValueKind.Object)
            foreach (var p in e.EnumerateObject()) Collect(p.Value, packages);
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray()) Collect(item, packages);
    }
}
