using System.Text.Json;
using Engine.Assets.Format;

namespace Engine.Assets;

/// <summary>What a loader gets: the package, the asset's index entry and its checked payload. Main thread.</summary>
internal sealed class AssetLoadContext(AssetPackage package, PackageIndexEntry entry, byte[] payload) : IDisposable
{
    private JsonDocument? _json;

    public AssetPackage Package { get; } = package;
    public PackageIndexEntry Entry { get; } = entry;
    public byte[] Payload { get; } = payload;

    public JsonElement Json => (_json ??= JsonDocument.Parse(Payload)).RootElement;

    /// <summary>The asset a stored reference names, or null (logged) when its package is not open or it is not there.</summary>
    public EngineObject? Resolve(AssetReference reference) => Package.ResolveReference(reference, Entry.Name);

    /// <summary>Resolves the reference stored under <paramref name="member"/>, if there is one.</summary>
    public T? ResolveMember<T>(JsonElement holder, string member) where T : EngineObject
    {
        if (!holder.TryGetProperty(member, out var value) || !AssetReference.TryRead(value, out var reference)) return null;
        var asset = Resolve(reference);
        if (asset is T typed) return typed;
        if (asset is not null)
            Log.Error($"Asset '{Entry.Name}' of package '{Package.PackageName}': '{reference.Asset}' is not a {typeof(T).Name}");
        return null;
    }

    public void Dispose() => _json?.Dispose();
}
