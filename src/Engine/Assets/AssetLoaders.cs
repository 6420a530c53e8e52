using Engine.Assets.Format;

namespace Engine.Assets;

/// <summary>Turns a checked payload into an engine object; throws on malformed content (the package logs it).</summary>
internal delegate EngineObject AssetLoader(AssetLoadContext context);

/// <summary>The loader and result type of every asset kind. Main thread.</summary>
internal static class AssetLoaders
{
    private static readonly Dictionary<AssetKind, (Type Type, AssetLoader Load)> _loaders = new()
    {
        [AssetKind.Text] = (typeof(TextAsset), c => new TextAsset(c.Payload)),
        [AssetKind.Texture] = (typeof(Texture2D), RenderAssetLoaders.Texture),
        [AssetKind.Sprite] = (typeof(Sprite), RenderAssetLoaders.Sprite),
        [AssetKind.SpriteAtlas] = (typeof(SpriteAtlas), RenderAssetLoaders.Atlas),
        [AssetKind.Shader] = (typeof(Shader), RenderAssetLoaders.Shader),
        [AssetKind.Material] = (typeof(Material), RenderAssetLoaders.Material),
        [AssetKind.Mesh] = (typeof(Mesh), RenderAssetLoaders.Mesh),
        [AssetKind.Template] = (typeof(Template), TemplateAssetLoader.Load),
        [AssetKind.Font] = (typeof(Font), c => Font.FromData(c.Payload)),
        [AssetKind.Audio] = (typeof(AudioClip), c => AudioClip.FromData(c.Payload)),
        [AssetKind.Animation] = (typeof(AnimationClip), c => AnimationClip.FromJson(c.Json)),
        [AssetKind.Manifest] = (typeof(AssetPackageManifest), c => AssetPackageManifest.FromJson(c.Payload)),
    };

    public static bool TryGet(AssetKind kind, out Type type, out AssetLoader loader)
    {
        if (_loaders.TryGetValue(kind, out var entry))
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
        wanted is null || (TryGet(kind, out var type, out _) && wanted.IsAssignableFrom(type))
        || (kind == AssetKind.Template && wanted.IsAssignableFrom(typeof(GameObject)));

    /// <summary>
    /// What a caller gets for a loaded asset: a template is handed out as its root object (the thing
    /// to copy), unless the caller asks for the <see cref="Template"/> itself.
    /// </summary>
    public static EngineObject? Present(EngineObject? asset, Type? wanted) =>
        asset is Template template && wanted != typeof(Template) ? template.Root : asset;
}
