namespace Engine;

/// <summary>Scene-wide render settings. Main thread only.</summary>
public static class RenderSettings
{
    static RenderSettings() => EngineLoop.AddResetHandler(ResetState);

    public static bool Fog { get; set; }

    public static FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    public static Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Thickness of the exponential modes.</summary>
    public static float FogDensity { get; set; } = 0.01f;

    /// <summary>Where linear fog starts and where it is whole, in world units from the camera.</summary>
    public static float FogStartDistance { get; set; }

    public static float FogEndDistance { get; set; } = 300f;

    /// <summary>How often the environment lighting was asked to be recomputed.</summary>
    public static int EnvironmentUpdates { get; private set; }

    /// <summary>
    /// Asks for the environment lighting to be recomputed. The render model has no global illumination
    /// yet, so the request is only counted.
    /// </summary>
    public static void UpdateEnvironment() => EnvironmentUpdates++;

    private static void ResetState()
    {
        Fog = false;
        FogMode = FogMode.ExponentialSquared;
        FogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        FogDensity = 0.01f;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        EnvironmentUpdates = 0;
    }
}
