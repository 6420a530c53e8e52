using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The X display under the window: checked before the window opens (the window library does not
/// survive a display it cannot reach), and watched while it is open, because Xlib ends the process
/// from its I/O error handler when the connection is lost.
/// </summary>
internal static unsafe class X11Connection
{
    private const string LibX11 = "libX11.so.6";
    private static Action? _lost;
    private static nint _probe;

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
            if (_probe != 0) return null;
            // A server that is resetting (its last client just left) refuses for a moment.
            for (int attempt = 0; attempt < 10 && (_probe = XOpenDisplay(0)) == 0; attempt++) Thread.Sleep(100);
            // Kept open until the window has its own connection: an X server resets when its last client
            // leaves, and a connection made during the reset fails.
            return _probe == 0 ? "the display " + display + " cannot be reached" : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no Xlib: the window library finds its own way or fails
        }
    }

    /// <summary>Closes the connection <see cref="Problem"/> made, once the window has its own.</summary>
    public static void CloseProbe()
    {
        if (_probe == 0) return;
        XCloseDisplay(_probe);
        _probe = 0;
    }

    /// <summary>Runs <paramref name="lost"/> on the thread that noticed a lost connection, before Xlib ends the process.</summary>
    public static void Watch(Action lost)
    {
        _lost = lost;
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
        var lost = Interlocked.Exchange(ref _lost, null);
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
