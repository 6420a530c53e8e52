namespace QVFramework;

/// <summary>
/// The screen proportion recorded when the game starts, kept with the core so the scene layers below
/// the registry can read it; <c>QVApp.ScreenProportion</c> is this value.
/// </summary>
public static class QVAppScreen
{
    /// <summary>Screen width over height.</summary>
    public static float ScreenProportion;
}
