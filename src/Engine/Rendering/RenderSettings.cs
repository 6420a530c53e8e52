namespace Engine;

/// <summary>Scene-wide render settings. Main thread only.</summary>
public static class RenderSettings
{
    static RenderSettings() => EngineLoop.AddResetHandler(() => { Fog = false; EnvironmentUpdates = 0; });

    public static bool Fog { get; set; }

    /// <summary>How often the environment lighting was asked to be recomputed.</summary>
    public static int EnvironmentUpdates { get; private set; }

    /// <summary>
    /// Asks for the environment lighting to be recomputed. The render model has no global illumination
    /// yet, so the request is only counted.
    /// </summary>
    public static void UpdateEnvironment() => EnvironmentUpdates++;
}
