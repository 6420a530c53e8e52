namespace Engine;

/// <summary>
/// State of the immediate-mode UI beside its controls: which control holds the mouse and which the
/// keyboard (control ids count from 1 in each handler's call; 0 is none), the system clipboard, and
/// conversions between its positions (pixels from the top left of the current window, y down) and
/// screen positions (pixels from the bottom left, y up). Main thread only.
/// </summary>
public static class ImmediateUIUtility
{
    private static string _buffer = "";
    private static Func<string?>? _readClipboard;
    private static Action<string>? _writeClipboard;

    internal static void ResetState()
    {
        HotControl = 0;
        KeyboardControl = 0;
        _buffer = "";
    }

    /// <summary>The control pressed and not yet released (0: none); a release anywhere clears it.</summary>
    public static int HotControl { get; set; }

    /// <summary>The control typed keys go to (0: none); setting 0 takes the keyboard away.</summary>
    public static int KeyboardControl { get; set; }

    /// <summary>
    /// The text on the system clipboard: the desktop's while a window is open (the window installs
    /// it), otherwise a buffer of this process.
    /// </summary>
    public static string SystemCopyBuffer
    {
        get => (_readClipboard is { } read ? read() : _buffer) ?? "";
        set
        {
            value ??= "";
            if (_writeClipboard is { } write) write(value);
            else _buffer = value;
        }
    }

    /// <summary>Puts the clipboard behind <see cref="SystemCopyBuffer"/>; nulls go back to the process's own buffer.</summary>
    public static void InstallClipboard(Func<string?>? read, Action<string>? write)
    {
        _readClipboard = read;
        _writeClipboard = write;
    }

    /// <summary>A position of the immediate-mode UI (inside the window being drawn, if any) as a screen position.</summary>
    public static Vector2 ImmediateToScreenPoint(Vector2 point)
    {
        var origin = ImmediateUI.Origin;
        return new Vector2(point.X + origin.X, Screen.Height - (point.Y + origin.Y));
    }

    /// <summary>A screen position as a position of the immediate-mode UI (inside the window being drawn, if any).</summary>
    public static Vector2 ScreenToImmediatePoint(Vector2 point)
    {
        var origin = ImmediateUI.Origin;
        return new Vector2(point.X - origin.X, Screen.Height - point.Y - origin.Y);
    }
}
