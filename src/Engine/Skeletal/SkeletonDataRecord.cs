namespace Engine.Skeletal;

/// <summary>
/// What a skeletal animation is made from: the skeleton JSON, its atlases, the scale its positions are
/// read with, and the crossfade times (the default, and per pair of animations from the three lists of
/// equal length). The skeleton data is read once, on first use. Main thread only.
/// </summary>
public sealed class SkeletonDataRecord : EngineObject
{
    private SkeletonData? _data;

    public SkeletonDataRecord(string? name = null) : base(name) { }

    public TextAsset? SkeletonJson { get; set; }
    public SkeletonAtlas[] Atlases { get; set; } = [];
    public float Scale { get; set; } = 1f;
    public float DefaultMix { get; set; } = 0.2f;
    public string[] FromAnimation { get; set; } = [];
    public string[] ToAnimation { get; set; } = [];
    public float[] Duration { get; set; } = [];

    /// <summary>A record made at run time from the texts and the materials of the atlas's pages, its atlas read at once.</summary>
    public static SkeletonDataRecord CreateRuntimeInstance(TextAsset? skeletonJson, TextAsset? atlasText, Material?[] materials, float scale, float defaultMix)
    {
        var atlas = SkeletonAtlas.CreateRuntimeInstance(atlasText, materials, false);
        try
        {
            atlas.Initialize();
        }
        catch (FormatException e)
        {
            Log.Error("Skeleton atlas: " + e.Message);
        }
        return new SkeletonDataRecord(skeletonJson?.Name) { SkeletonJson = skeletonJson, Atlases = [atlas], Scale = scale, DefaultMix = defaultMix };
    }

    /// <summary>Forgets the data read, so the next use reads the texts again.</summary>
    public void Clear() => _data = null;

    /// <summary>The skeleton data, read on first use; none (logged unless <paramref name="quiet"/>) when the texts cannot be read.</summary>
    public SkeletonData? GetSkeletonData(bool quiet)
    {
        if (_data is not null) return _data;
        if (SkeletonJson is null)
        {
            if (!quiet) Log.Error($"Skeleton {Name}: no skeleton JSON");
            return null;
        }
        try
        {
            foreach (var atlas in Atlases) if (!atlas.IsInitialized) atlas.Initialize();
            _data = SkeletonData.Read(SkeletonJson.Text, Atlases, Scale);
        }
        catch (FormatException e)
        {
            if (!quiet) Log.Error($"Skeleton {Name}: {e.Message}");
        }
        return _data;
    }

    /// <summary>The crossfade time from one animation to another: the pair's entry, else the default.</summary>
    public float GetMix(string? from, string? to)
    {
        int n = Math.Min(FromAnimation.Length, Math.Min(ToAnimation.Length, Duration.Length));
        for (int i = 0; i < n; i++)
            if (FromAnimation[i] == from && ToAnimation[i] == to) return Duration[i];
        return DefaultMix;
    }
}
