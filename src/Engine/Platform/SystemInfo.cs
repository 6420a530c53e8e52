using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// What the machine tells about itself. The values are read from the running system; the platform
/// side (or a test) may replace any of them. Any thread may read; set them on the main thread.
/// </summary>
public static class SystemInfo
{
    public static string DeviceModel { get; set; } = "Desktop " + RuntimeInformation.OSArchitecture;

    public static string DeviceName { get; set; } = Environment.MachineName;

    public static string GraphicsDeviceName { get; set; } = "OpenGL";

    public static string OperatingSystem { get; set; } = RuntimeInformation.OSDescription;

    public static int ProcessorCount { get; set; } = Environment.ProcessorCount;

    public static string ProcessorType { get; set; } = RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>Physical memory in megabytes.</summary>
    public static int SystemMemorySize { get; set; } = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>An identifier of this device; the platform side supplies a stored one.</summary>
    public static string DeviceUniqueIdentifier { get; set; } = "";

    /// <summary>Whether cameras run image effects; the desktop's GL does.</summary>
    public static bool SupportsImageEffects { get; set; } = true;

    /// <summary>A desktop runs from the mains unless the platform side reports a battery.</summary>
    public static BatteryStatus BatteryStatus { get; set; } = BatteryStatus.Unknown;
}
