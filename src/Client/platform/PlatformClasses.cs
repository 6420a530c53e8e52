namespace QVFramework;

/// <summary>
/// Full names of the platform side's classes and interfaces that the bridge reaches besides
/// <see cref="QVPlatform.JaveClassName"/>. They are settings: a build for another package changes them.
/// </summary>
public static class PlatformClasses
{
    /// <summary>The player class whose static field holds the current activity.</summary>
    public static string PlayerClassName = "com.qv.framework.QVPlayerActivity";

    public const string CurrentActivityField = "currentActivity";

    public static string SDKManagerClassName = "com.qv.framework.sdk.SDKManager";

    public static string SDKHandlerListenerName = "com.qv.framework.sdk.SDKHandlerListener";

    public static string JavaToCppHelperClassName = "com.qv.framework.JavaToCppHelper";

    public static string FileCopyOverListenerName = "com.qv.framework.FileCopyOverListener";
}
