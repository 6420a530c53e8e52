namespace Engine;

public static partial class Application
{
    /// <summary>
    /// The platform's opener of addresses (browser, installer). The platform side installs it at start;
    /// without one a request is logged and dropped.
    /// </summary>
    public static Action<string>? UrlOpener { get; set; }

    /// <summary>Asks the platform to open an address.</summary>
    public static void OpenURL(string url)
    {
        var opener = UrlOpener;
        if (opener is null)
        {
            Log.Warning("No opener for " + url);
            return;
        }
        opener(url);
    }
}
