namespace Engine;

/// <summary>
/// The scene's baked light maps, indexed by the renderers' light map index. Scenes swap the whole set
/// (day and night); the array is copied in and out, so later edits of a caller's array change nothing.
/// Main thread only.
/// </summary>
public static class LightmapSettings
{
    private static LightmapData[] _lightmaps = [];

    internal static void ResetState()
    {
        _lightmaps = [];
        LightmapsMode = LightmapsMode.NonDirectional;
    }

    public static LightmapData[] Lightmaps
    {
        get => (LightmapData[])_lightmaps.Clone();
        set => _lightmaps = value is null ? [] : (LightmapData[])value.Clone();
    }

    /// <summary>The installed array itself, for drawing; never handed out to callers who may edit it.</summary>
    internal static LightmapData[] InstalledData => _lightmaps;

    public static LightmapsMode LightmapsMode { get; set; } = LightmapsMode.NonDirectional;
}
