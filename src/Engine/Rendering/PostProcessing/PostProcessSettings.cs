namespace Engine.Rendering.PostProcessing;

/// <summary>
/// The effect values a volume holds and a layer blends: colour grading (a colour filter and an
/// exposure in stops) and a vignette (how strongly the image's edges go towards its colour).
/// <see cref="Neutral"/> leaves the image as it is.
/// </summary>
public readonly record struct PostProcessSettings(Color ColorFilter, float PostExposure, float VignetteIntensity, Color VignetteColor)
{
    public static PostProcessSettings Neutral => new(Color.White, 0f, 0f, Color.Black);

    public bool IsNeutral => ColorFilter == Color.White && PostExposure == 0f && VignetteIntensity <= 0f;

    /// <summary>From this towards <paramref name="to"/> by <paramref name="t"/> (0 to 1).</summary>
    public PostProcessSettings Lerp(PostProcessSettings to, float t) => new(
        Color.Lerp(ColorFilter, to.ColorFilter, t), Mathf.Lerp(PostExposure, to.PostExposure, t),
        Mathf.Lerp(VignetteIntensity, to.VignetteIntensity, t), Color.Lerp(VignetteColor, to.VignetteColor, t));
}
