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

    /// <summary>The display's mode: the desktop monitor's when a window is open, otherwise the drawing surface's size.</summary>
    public static Resolution CurrentResolution => Display?.Invoke() ?? new Resolution(Width, Height, DefaultRefreshRate);

    /// <summary>The modes the display offers; the desktop keeps the monitor's own mode only.</summary>
    public static Resolution[] Resolutions => [CurrentResolution];

    /// <summary>
    /// Asks for a drawing surface of that size; the window backend resizes its window (switching full
    /// screen on or off as asked), without one the surface takes the size at once.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            Log.Error($"Screen.SetResolution: size {width}x{height} must be between 1 and {MaxSide} on each side");
            return;
        }
        FullScreen = fullScreen;
        if (Resizer is { } resize) resize(width, height, fullScreen);
        else SetSize(width, height);
    }

    public static void SetResolution(int width, int height, bool fullScreen, int preferredRefreshRate) =>
        SetResolution(width, height, fullScreen);

    private const int DefaultRefreshRate = 60;

    // Beyond any display; a larger request is a mistake, not a surface to allocate.
    private const int MaxSide = 16384;

    /// <summary>The window backend's monitor mode, while a window is open.</summary>
    internal static Func<Resolution>? Display { get; set; }

    /// <summary>The window backend's resize, while a window is open.</summary>
    internal static Action<int, int, bool>? Resizer { get; set; }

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
