using Engine;

namespace QVFramework;

/// <summary>Static platform settings; the application start replaces the target platform once.</summary>
public static class QVPlatform
{
    public enum PlatformName
    {
        Android = 0,
        Ios = 1,
        Window = 2,
        Mac = 3,
    }

    /// <summary>Full name of the platform side's SDK facade class (a setting).</summary>
    public static string JaveClassName = "com.qv.framework.QVAndroidSDK";

    /// <summary>Full name of the platform side's utility class; kept for the scripts.</summary>
    public static string JaveUtilityClassName = "com.qv.framework.QVAndroidUtility";

    public static string ResourceVersion = "";

    public static PlatformName targetPlatform = PlatformName.Window;

    public static bool useJit;

    public static bool isEditorMode = Application.IsEditor;

    public static void setTargetPlatform(PlatformName n) => targetPlatform = n;
}
