using System.Diagnostics;
using Engine;

namespace Platform.Desktop;

/// <summary>What the desktop platform side is given: its directories, the login and payment scenarios and the opener of addresses.</summary>
public sealed class DesktopPlatformOptions
{
    public const string LoginSetting = "Desktop.LoginScenario";
    public const string PaySetting = "Desktop.PayScenario";

    /// <summary>The writable data directory (the stored device id lives there).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The packaged read-only assets root.</summary>
    public required string AssetsDirectory { get; init; }

    public DesktopScenario Login { get; init; } = DesktopScenario.Success;

    public DesktopScenario Pay { get; init; } = DesktopScenario.Success;

    /// <summary>Starts a process; the default starts it for real. Tests record instead.</summary>
    public Action<ProcessStartInfo> StartProcess { get; init; } = static info => Process.Start(info)?.Dispose();

    /// <summary>The application's directories, with the scenarios from the stored settings ("success", "failure", "cancel").</summary>
    public static DesktopPlatformOptions FromSettings() => new()
    {
        DataDirectory = Application.PersistentDataPath,
        AssetsDirectory = Application.StreamingAssetsPath,
        Login = Scenario(LoginSetting),
        Pay = Scenario(PaySetting),
    };

    private static DesktopScenario Scenario(string key)
    {
        string text = Prefs.GetString(key, "success").Trim();
        if (Enum.TryParse<DesktopScenario>(text, ignoreCase: true, out var s) && Enum.IsDefined(s)) return s;
        Log.Warning("Setting " + key + " = " + text + " is not success, failure or cancel; success is used");
        return DesktopScenario.Success;
    }
}
