namespace Engine;

/// <summary>
/// The render quality wishes the scripts and device settings choose: anti-aliasing, the quality level,
/// bone weights per vertex and real-time shadows. The render model reads them; main thread only.
/// </summary>
public static class QualitySettings
{
    /// <summary>Multisample count: 0 (off), 2, 4 or 8.</summary>
    public static int AntiAliasing { get; set; }

    public static int QualityLevel { get; private set; } = DefaultQualityLevel;

    public const int DefaultQualityLevel = 2;

    public static SkinWeights SkinWeights { get; set; } = SkinWeights.FourBones;

    public static ShadowQuality Shadows { get; set; } = ShadowQuality.All;

    /// <summary>The most lights that light an object per pixel; negative counts as 0.</summary>
    public static int PixelLightCount { get => _pixelLightCount; set => _pixelLightCount = Math.Max(0, value); }

    private static int _pixelLightCount = DefaultPixelLightCount;

    public const int DefaultPixelLightCount = 4;

    /// <summary>Chooses a quality level; negative levels are taken as 0.</summary>
    public static void SetQualityLevel(int index) => QualityLevel = Math.Max(0, index);

    public static void SetQualityLevel(int index, bool applyExpensiveChanges) => SetQualityLevel(index);

    internal static void ResetState()
    {
        AntiAliasing = 0;
        QualityLevel = DefaultQualityLevel;
        SkinWeights = SkinWeights.FourBones;
        Shadows = ShadowQuality.All;
        _pixelLightCount = DefaultPixelLightCount;
    }
}
