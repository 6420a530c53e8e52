namespace Engine;

/// <summary>Scene-wide render settings. Main thread only.</summary>
public static class RenderSettings
{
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

    /// <summary>
    /// Where the fog of a camera's pass is seen from: the camera's position, or none when fog is off
    /// or the pass has no camera (blits).
    /// </summary>
    internal static Vector3? FogEye(in Rendering.CameraPass pass) =>
        Fog && pass.Camera is { } camera && camera ? camera.Transform.Position : null;

    /// <summary>How much of a surface shows through the fog at that distance: 1 clear, 0 all fog.</summary>
    internal static float FogVisibility(float distance)
    {
        distance = Math.Max(0f, distance);
        return FogMode switch
        {
            FogMode.Linear => FogEndDistance <= FogStartDistance
                ? (distance < FogEndDistance ? 1f : 0f)
                : Mathf.Clamp01((FogEndDistance - distance) / (FogEndDistance - FogStartDistance)),
            FogMode.Exponential => MathF.Exp(-FogDensity * distance),
            _ => MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
    }

    /// <summary>
    /// A colour seen through fog: towards the fog colour, or towards black for additive shaders (fog
    /// hides what they add); alpha stays.
    /// </summary>
    internal static Color Fogged(Color c, float visibility, ShaderBlend blend)
    {
        var fog = blend == ShaderBlend.Additive ? Color.Black : FogColor;
        return new Color(fog.R + (c.R - fog.R) * visibility, fog.G + (c.G - fog.G) * visibility,
            fog.B + (c.B - fog.B) * visibility, c.A);
    }

    private static readonly Color _defaultAmbient = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>The light every surface of the lit stand-in shader gets besides its lights.</summary>
    public static Color AmbientLight { get; set; } = _defaultAmbient;

    internal static void ResetState()
    {
        AmbientLight = _defaultAmbient;
        Fog = false;
        FogMode = FogMode.ExponentialSquared;
        FogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        FogDensity = 0.01f;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        EnvironmentUpdates = 0;
    }
}
