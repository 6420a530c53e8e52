namespace QVFramework;

// The screen proportion lives with the core, so the scene layers below the registry can read it.
public static partial class QVApp
{
    /// <summary>Screen width over height, recorded by <c>gameInit</c>.</summary>
    public static float ScreenProportion;
}
