using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The desktop window: one per process, used only from the thread that opened it (Raylib's GL
/// context lives there). Each frame it publishes the window size to <see cref="Screen"/> and the
/// input of the last poll to <see cref="Input"/>, then brackets the frame's drawing.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static RaylibWindow? _open;
    private readonly RaylibInput _input = new();
    private bool _inFrame;
    private bool _overlayDrawn;
    private bool _disposed;

    private RaylibWindow() => Backend = new RaylibRenderBackend();

    public RaylibRenderBackend Backend { get; }

    public static bool IsOpen => _open is not null;

    /// <summary>True once the user asked to close the window (its close button).</summary>
    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>
    /// Opens the window. <paramref name="targetFps"/> 0 follows the display's refresh rate (60 when
    /// the display does not say), a negative value does not wait at all.
    /// </summary>
    public static RaylibWindow Open(int width, int height, string title, bool resizable = true, int targetFps = 0)
    {
        if (_open is not null) throw new InvalidOperationException("A window is already open in this process");
        if (X11Connection.Problem() is { } problem) throw new InvalidOperationException("The window could not be opened: " + problem);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        X11Connection.CloseProbe();
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is a display available?)");
        // Escape belongs to the game (back buttons), not to closing the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        var window = new RaylibWindow();
        window.SetTargetFps(targetFps);
        _open = window;
        Screen.Display = MonitorMode;
        Screen.Resizer = Resize;
        ImmediateUIUtility.InstallClipboard(Raylib_cs.Raylib.GetClipboardText_, Raylib_cs.Raylib.SetClipboardText);
        Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        return window;
    }

    private static Resolution MonitorMode()
    {
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        return new Resolution(Raylib_cs.Raylib.GetMonitorWidth(monitor), Raylib_cs.Raylib.GetMonitorHeight(monitor),
            Raylib_cs.Raylib.GetMonitorRefreshRate(monitor));
    }

    private static void Resize(int width, int height, bool fullScreen)
    {
        if (fullScreen != Raylib_cs.Raylib.IsWindowFullscreen()) Raylib_cs.Raylib.ToggleFullscreen();
        Raylib_cs.Raylib.SetWindowSize(width, height);
        Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
    }

    /// <summary>
    /// Called once, on the thread that noticed, when the connection to the display is lost; the process
    /// ends when it returns, so it should run the quit and exit with a status of its own.
    /// </summary>
    public static void OnDisplayLost(Action lost) => X11Connection.Watch(lost);

    /// <summary>0 follows the display's refresh rate; a negative value does not wait.</summary>
    public void SetTargetFps(int fps)
    {
        if (fps == 0)
        {
            int rate = Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor());
            fps = rate > 0 ? rate : 60;
        }
        Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, fps));
    }

    /// <summary>Publishes size and input, starts drawing; returns the seconds the last frame took.</summary>
    public float BeginFrame()
    {
        Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        _input.Poll();
        Raylib_cs.Raylib.BeginDrawing();
        _inFrame = true;
        _overlayDrawn = false;
        return Raylib_cs.Raylib.GetFrameTime();
    }

    /// <summary>Shows the frame and polls the next input.</summary>
    public void EndFrame()
    {
        if (!_inFrame) return;
        DrawImmediateUI();
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndDrawing();
        _inFrame = false;
    }

    /// <summary>
    /// Draws the debugging UI over what is drawn so far, its text in the system font chain (Latin, then
    /// CJK), once a frame: the end of the frame draws it when nobody did before (a capture that should
    /// show it calls this first).
    /// </summary>
    public void DrawImmediateUI()
    {
        if (!_inFrame || _overlayDrawn) return;
        _overlayDrawn = true;
        Backend.DrawImmediateUI(ImmediateUI.DrawList);
    }

    /// <summary>What is drawn so far this frame, as a texture.</summary>
    public Texture2D CaptureScreen()
    {
        int w = Backend.ScreenWidth, h = Backend.ScreenHeight;
        var pixels = Backend.ReadPixels(null, 0, 0, w, h);
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>Writes what is drawn so far this frame as PNG; logs and returns false when it cannot.</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            var shot = CaptureScreen();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Whole or not at all: a full disk leaves no empty file behind at the given path.
            ReplacingWrite.WriteAllBytes(path, shot.EncodeToPNG());
            EngineObject.DestroyImmediate(shot);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Screenshot " + path + " could not be written: " + e.Message);
            return false;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_inFrame) EndFrame();
        if (ReferenceEquals(RenderPipeline.Backend, Backend)) RenderPipeline.Uninstall();
        Backend.ReleaseAll();
        RaylibImmediateText.ReleaseAll();
        ImmediateUIUtility.InstallClipboard(null, null);
        Raylib_cs.Raylib.CloseWindow();
        Screen.Display = null;
        Screen.Resizer = null;
        _open = null;
    }
}
