using System.Runtime.InteropServices;

namespace Engine.Rendering.Raylib;

/// <summary>
/// The X display under the window: checked before the window opens (the window library does not
/// survive a display it cannot reach), and watched while it is open, because Xlib ends the process
/// from its I/O error handler when the connection is lost.
/// </summary>
internal static unsafe class X11Connection
{
    private const string LibX11 = "libX11.so.6";
    private static Action? s_lost;

    [DllImport(LibX11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] private static extern nint XSetIOErrorHandler(delegate* unmanaged<nint, int> handler);

    /// <summary>Why no window can be opened on X, or null when a display answers (or X is not in use).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "no display is set (DISPLAY)" : null;
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) return "the display " + display + " cannot be reached";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no Xlib: the window library finds its own way or fails
        }
    }

    /// <summary>Runs <paramref name="lost"/> on the thread that noticed a lost connection, before Xlib ends the process.</summary>
    public static void Watch(Action lost)
    {
        s_lost = lost;
        try
        {
            XSetIOErrorHandler(&OnIOError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [UnmanagedCallersOnly]
    private static int OnIOError(nint display)
    {
        var lost = Interlocked.Exchange(ref s_lost, null);
        try
        {
            lost?.Invoke();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Lost display handling failed: " + e);
        }
        return 0;
    }
}
