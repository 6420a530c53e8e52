using Engine.Assets.Format;

namespace Engine.Assets;

/// <summary>Turns a checked payload into an engine object; throws on malformed content (the package logs it).</summary>
internal delegate EngineObject AssetLoader(AssetLoadContext context);

/// <summary>The loader and result type of every asset kind. Main thread.</summary>
internal static class AssetLoaders
{
    private static readonly Dictionary<AssetKind, (Type Type, AssetLoader Load)> Loaders = new()
    {
        [AssetKind.Text] = (typeof(TextAsset), c => new TextAsset(c.Payload)),
        [AssetKind.Font] = (typeof(Font), c => Font.FromData(c.Payload)),
        [AssetKind.Audio] = (typeof(AudioClip), c => AudioClip.FromData(c.Payload)),
        [AssetKind.Animation] = (typeof(AnimationClip), c => AnimationClip.FromJson(c.Json)),
        [AssetKind.Manifest] = (typeof(AssetPackageManifest), c => AssetPackageManifest.FromJson(c.Payload)),
    };

    public static bool TryGet(AssetKind kind, out Type type, out AssetLoader loader)
    {
        if (Loaders.TryGetValue(kind, out var entry))
        {
            (type, loader) = entry;
            return true;
        }
        type = typeof(EngineObject);
        loader = null!;
        return false;
    }

    /// <summary>True when an asset of <paramref name="kind"/> can be handed out as <paramref name="wanted"/>.</summary>
    public static bool Yields(AssetKind kind, Type? wanted) =>
        wanted is null || (TryGet(kind, out var type, out _) && wanted.IsAssignableFrom(type));
}
