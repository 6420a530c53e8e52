using Engine;
using Engine.UI;

namespace QVFramework.FastUI;

/// <summary>
/// Answers the engine's requests for sprite atlases from the resource packages and gives the default
/// UI material a transparent 1x1 texture. A loaded atlas keeps its package's reference while any
/// image shows one of its sprites: the package's linger would otherwise unload the atlas, and with
/// it the sprites on screen. Main thread only.
/// </summary>
public class AtlasManager : Behaviour
{
    /// <summary>How often (seconds, unscaled) the held atlases are checked for images still using them.</summary>
    public const float CheckInterval = 1f;

    private static AtlasManager? _instance;
    private static Texture2D? t2d;

    private readonly List<(SpriteAtlas atlas, int abIndex)> _held = [];
    private float _untilCheck = CheckInterval;

    public static void init()
    {
        if (_instance is not null && _instance) return;
        var go = new GameObject("AtlasManager");
        DontDestroyOnLoad(go);
        _instance = go.AddComponent<AtlasManager>();
    }

    public static void SetDefaultMatColor()
    {
        if (t2d is not null) return;
        t2d = new Texture2D(1, 1);
        t2d.SetPixel(0, 0, new Color(0f, 0f, 0f, 0f));
        t2d.Apply();
        Graphic.DefaultGraphicMaterial.SetTexture("_MainTex", t2d);
    }

    protected override void Awake()
    {
        SetDefaultMatColor();
        SpriteAtlasManager.AtlasRequested += RequestAtlasCallback;
    }

    protected override void OnDestroy()
    {
        SpriteAtlasManager.AtlasRequested -= RequestAtlasCallback;
        foreach (var (_, index) in _held) QVAssetBundleManager.Unload(index);
        _held.Clear();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public void RequestAtlasCallback(string tag, Action<SpriteAtlas?> callback)
    {
        var atlas = QVAssetBundleManager.LoadAsset(out int abIndex, tag, typeof(SpriteAtlas)) as SpriteAtlas;
        callback(atlas);
        if (atlas is not null && atlas && abIndex >= 0) _held.Add((atlas, abIndex));
        else if (abIndex >= 0) QVAssetBundleManager.Unload(abIndex);
    }

    protected override void Update()
    {
        if (_held.Count == 0) return;
        _untilCheck -= Time.UnscaledDeltaTime;
        if (_untilCheck > 0f) return;
        _untilCheck = CheckInterval;
        ReleaseUnused();
    }

    /// <summary>Gives back the package reference of every held atlas that no image shows any more.</summary>
    internal void ReleaseUnused()
    {
        var inUse = new HashSet<Texture2D>();
        foreach (var image in FindObjectsOfType<Image>(true))
            if (image.Sprite is { } s && s && s.Texture is { } tex) inUse.Add(tex);
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            var (atlas, index) = _held[i];
            if (atlas && inUse.Contains(atlas.Texture)) continue;
            _held.RemoveAt(i);
            QVAssetBundleManager.Unload(index);
        }
    }
}
