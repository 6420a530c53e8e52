using Engine;

namespace QVFramework;

/// <summary>Static platform queries for the scripts. Main thread only.</summary>
public static class QVPlatformUtility
{
    public static void init() { }

    public static string getApplicationVersion() => Application.Version;

    public static string getResourceVersion() => QVPlatform.ResourceVersion;

    /// <summary>The platform's folder name; it names the platform's dependency manifest.</summary>
    public static string getPlatformName() => QVPlatform.targetPlatform switch
    {
        QVPlatform.PlatformName.Android => "android",
        QVPlatform.PlatformName.Ios => "ios",
        QVPlatform.PlatformName.Window => "win",
        QVPlatform.PlatformName.Mac => "mac",
        _ => "editor",
    };

    public static string getBundleIdentifier() => Application.Identifier;

    public static string getCompanyName() => Application.CompanyName;

    public static string getProductName() => Application.ProductName;

    /// <summary>The device's unique identifier, as the engine reports it (not the model name).</summary>
    public static string getPhoneModel() => SystemInfo.DeviceUniqueIdentifier;

    public static void installApp(string fileName) => Application.OpenURL(fileName);

    public static string? getDeviceId() => PlatformBridge.AsString(PlatformBridge.Current.Call(currentActivity(), "GetDeviceId"));

    public static void Restart(int t) => PlatformBridge.Current.Call(currentActivity(), t != 0 ? "restartApp2" : "restartApp");

    private static object currentActivity() =>
        PlatformBridge.Current.GetStatic(PlatformClasses.PlayerClassName, PlatformClasses.CurrentActivityField)
        ?? throw new PlatformCallException("The player class has no current activity");
}
