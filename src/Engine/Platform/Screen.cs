namespace Engine;

/// <summary>The drawing surface: its size in pixels, set by the window backend (or tests). Main thread only.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    public static float Dpi { get; set; } = 96f;

    public static bool FullScreen { get; set; }

    /// <summary>A desktop window stands in for a phone held in landscape.</summary>
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>Seconds of inactivity before the display may sleep; <see cref="SleepTimeout.NeverSleep"/> keeps it on.</summary>
    public static int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;

    /// <summary>The area not covered by notches; the whole screen on the desktop.</summary>
    public static Rect SafeArea => new(0f, 0f, Width, Height);

    public static event Action? SizeChanged;

    /// <summary>Called by the backend when the window's drawable size changes.</summary>
    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        var handlers = SizeChanged;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void ResetState()
    {
        Width = 1280;
        Height = 720;
        Dpi = 96f;
        FullScreen = false;
        Orientation = ScreenOrientation.LandscapeLeft;
        SleepTimeout = Engine.SleepTimeout.SystemSetting;
        SizeChanged = null;
    }
}
