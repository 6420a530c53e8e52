using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Assets.Format;

namespace Engine;

/// <summary>
/// The program's built-in resources: read-only files under <see cref="Root"/> (the "Resources" folder
/// of the packaged assets root), found by their path without extension, such as the text resource
/// "fileList"; and unloading of loaded assets. Main thread only.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, EngineObject> _cache = new(StringComparer.Ordinal);
    private static string? _root;

    /// <summary>Folder of the built-in resources; by default (or when set to "") "Resources" under the packaged assets root.</summary>
    public static string Root
    {
        get => _root ?? Path.Combine(Application.StreamingAssetsPath, "Resources");
        set
        {
            _root = string.IsNullOrEmpty(value) ? null : value;
            _cache.Clear();
        }
    }

    public static EngineObject? Load(string path) => Load(path, null);

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>
    /// The resource at <paramref name="path"/> ("fileList", "ui/logo") of a kind that can be handed out as
    /// <paramref name="type"/>; null when there is none. Loading it twice gives the same object.
    /// </summary>
    public static EngineObject? Load(string path, Type? type)
    {
        if (string.IsNullOrEmpty(path) || !IsSafe(path)) return null;
        foreach (var (file, kind) in Candidates(path))
        {
            if (!AssetLoaders.Yields(kind, type)) continue;
            if (_cache.TryGetValue(file, out var cached) && cached) return cached;
            var asset = LoadFile(file, kind, path);
            if (asset is null) continue;
            _cache[file] = asset;
            return asset;
        }
        return null;
    }

    /// <summary>
    /// Frees one loaded asset's memory until it is used again; the asset and its holders stay valid.
    /// An asset whose data can come back (a texture) lets go of it in place; any other stops being
    /// kept by its package and the built-in cache, so it goes once nothing holds it and the next load
    /// reads it anew. Scene objects, components and packages are not assets and are left alone.
    /// </summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (asset is null || !asset || !IsIndividualAsset(asset)) return;
        if (asset.ReleaseData()) return;
        AssetPackage.Forget(asset);
        foreach (var key in _cache.Where(kv => ReferenceEquals(kv.Value, asset)).Select(kv => kv.Key).ToList())
            _cache.Remove(key);
    }

    /// <summary>
    /// Lets go of every loaded asset that nothing outside the caches holds; such assets load anew when
    /// asked for again. Completes at the next frame.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var weak = Release();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        foreach (var (package, index, file, reference) in weak)
        {
            if (!reference.TryGetTarget(out var asset) || !asset) continue;
            if (package is not null) package.Restore(index, asset);
            else _cache.TryAdd(file!, asset);
        }
        return new ReadyOperation();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(AssetPackage?, int, string?, WeakReference<EngineObject>)> Release()
    {
        var weak = new List<(AssetPackage?, int, string?, WeakReference<EngineObject>)>();
        foreach (var (package, index, asset) in AssetPackage.TakeLoaded())
            weak.Add((package, index, null, new WeakReference<EngineObject>(asset)));
        foreach (var (file, asset) in _cache)
            weak.Add((null, -1, file, new WeakReference<EngineObject>(asset)));
        _cache.Clear();
        return weak;
    }

    /// <summary>Whether an open package or the built-in resources hand out this object as a loaded asset.</summary>
    internal static bool IsLoadedAsset(EngineObject obj) =>
        AssetPackage.Holds(obj) || _cache.Values.Any(a => ReferenceEquals(a, obj));

    private static bool IsIndividualAsset(EngineObject asset) => asset is not AssetPackage && !IsSceneObject(asset);

    private static bool IsSceneObject(EngineObject asset) => asset is GameObject or Component;

    private static bool IsSafe(string path) =>
        !Path.IsPathRooted(path) && !path.Contains('\\') && !path.Contains(':')
        && path.Split('/').All(s => s.Length > 0 && s != "." && s != "..");

    private static IEnumerable<(string File, AssetKind Kind)> Candidates(string path)
    {
        string folder = Path.Combine(Root, Path.GetDirectoryName(path.Replace('/', Path.DirectorySeparatorChar)) ?? "");
        string name = Path.GetFileName(path);
        if (!Directory.Exists(folder)) yield break;
        foreach (var file in Directory.EnumerateFiles(folder).OrderBy(f => f, StringComparer.Ordinal))
        {
            if (!string.Equals(Path.GetFileNameWithoutExtension(file), name, StringComparison.Ordinal)) continue;
            if (KindOf(Path.GetExtension(file)) is { } kind) yield return (file, kind);
        }
    }

    private static AssetKind? KindOf(string extension) => extension.ToLowerInvariant() switch
    {
        ".txt" or ".bytes" or ".json" or ".lua" or ".xml" or ".csv" => AssetKind.Text,
        ".png" => AssetKind.Texture,
        ".ttf" or ".otf" => AssetKind.Font,
        ".wav" or ".ogg" => AssetKind.Audio,
        _ => null,
    };

    private static EngineObject? LoadFile(string file, AssetKind kind, string path)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(file);
            EngineObject asset = kind switch
            {
                AssetKind.Texture => LoadPng(bytes),
                AssetKind.Font => Font.FromData(bytes),
                AssetKind.Audio => AudioClip.FromData(bytes),
                _ => new TextAsset(bytes),
            };
            asset.Name = Path.GetFileName(path);
            return asset;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"Built-in resource '{path}' cannot be loaded: {e.Message}");
            return null;
        }
    }

    private static Texture2D LoadPng(byte[] bytes)
    {
        var texture = new Texture2D(2, 2);
        return texture.LoadImage(bytes) ? texture : throw new FormatException("not a readable PNG image");
    }

    /// <summary>Forgets every cached built-in resource and a chosen root (engine reset).</summary>
    internal static void Reset()
    {
        _root = null;
        _cache.Clear();
    }

    private sealed class ReadyOperation : AsyncOperation
    {
        public ReadyOperation() => MarkReady();
    }
}
