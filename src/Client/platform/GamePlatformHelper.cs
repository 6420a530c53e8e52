/// <summary>
/// Device and quality helper for the scripts. Only the start-up screen size lives here so far: the entry
/// component writes it once and the scripts may overwrite it.
/// </summary>
public static class GamePlatformHelper
{
    public static int width;

    public static int height;
}
