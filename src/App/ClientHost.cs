using Engine;
using Engine.Raylib;
using Scripting.Interop;

namespace App;

/// <summary>Opens the window, builds the entry scene and drives the frame loop until told to stop.</summary>
public static class ClientHost
{
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;

    /// <summary>Runs the client; the result is one of <see cref="ExitCodes"/>.</summary>
    public static int Run(AppOptions options)
    {
        // First: a signal during the start-up is then seen by the first frame and runs the normal quit.
        using var signals = QuitSignals.Install();
        string dataDir = Path.GetFullPath(options.DataDir ?? Application.DefaultDataDirectory());
        // Before the log is opened: a second copy must not truncate the first one's log.
        using var dataLock = DataDirectoryLock.TryAcquire(dataDir, out var lockError);
        if (dataLock is null)
        {
            Console.Error.WriteLine(lockError);
            return ExitCodes.DataDirectoryInUse;
        }
        Log.MaxFileBytes = (long)options.LogMaxMegabytes * 1024 * 1024;
        Application.Configure(dataDir, options.AssetsDir);
        EngineLoop.Initialize();
        Input.MouseAsTouch = true; // the desktop's mouse is the phone's first finger for the scripts' touch queries
        if (dataLock.Warning is not null) Log.Warning(dataLock.Warning);
        using var platform = new Platform.Desktop.DesktopPlatform(Platform.Desktop.DesktopPlatformOptions.FromSettings());
        platform.Install();
        Log.Info($"{Application.ProductName} starting: data {Application.PersistentDataPath}, assets {Application.StreamingAssetsPath}, "
            + $"LuaJIT preloaded: {(LuaPreload.IsPreloaded() ? "yes" : "no")}");
        RaylibWindow window;
        try
        {
            window = RaylibWindow.Open(WindowWidth, WindowHeight, Application.ProductName, resizable: true,
                targetFps: Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 0);
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return ExitCodes.StartFailed;
        }
        RaylibWindow.OnDisplayLost(() =>
        {
            // Inside a window call that cannot come back: the quit of a closed window, without the drawing side.
            Log.Error("The connection to the display was lost; quitting");
            Application.NotifyQuitting();
            Log.CloseFile();
            Environment.Exit(ExitCodes.DisplayLost);
        });
        int exitCode = ExitCodes.Ok;
        using var watchdog = options.ScriptTimeLimitSeconds > 0
            ? new FrameWatchdog(options.ScriptTimeLimitSeconds, QVFramework.LuaClient.GetMainState)
            : null;
        using (window)
        using (var audio = new Engine.Raylib.RaylibAudioDevice())
        {
            Engine.RenderPipeline.Install(window.Backend);
            Engine.AudioDevice.Install(audio);
            watchdog?.FrameBegins();
            try
            {
                if (!EntryScene.Create()) exitCode = ExitCodes.ScriptsFailed;
            }
            catch (Exception e)
            {
                // The window stays up and the loop runs, so the log can be read and the window closed.
                Log.Exception(e);
                exitCode = ExitCodes.StartFailed;
            }
            watchdog?.FrameEnds();
            int frame = 0;
            int fpsSetting = Application.TargetFrameRate;
            while (true)
            {
                if (Application.TargetFrameRate != fpsSetting)
                {
                    fpsSetting = Application.TargetFrameRate;
                    window.SetTargetFps(fpsSetting > 0 ? fpsSetting : 0);
                }
                float dt = window.BeginFrame();
                watchdog?.FrameBegins();
                EngineLoop.Step(frame == 0 ? 0f : dt);
                watchdog?.FrameEnds();
                frame++;
                bool last = (options.Frames is { } n && frame >= n) || window.CloseRequested || Application.QuitRequested
                    || signals.Received != 0;
                if (last && options.Screenshot is not null)
                {
                    if (window.SaveScreenshot(options.Screenshot)) Log.Info("Screenshot written to " + options.Screenshot);
                    else if (exitCode == ExitCodes.Ok) exitCode = ExitCodes.ScreenshotFailed;
                }
                window.EndFrame();
                if (last) break;
            }
            if (signals.Received != 0)
            {
                Log.Info("Quitting on " + QuitSignals.Name(signals.Received));
                exitCode = ExitCodes.Signalled(signals.Received);
            }
            // Quit callbacks and destruction while the window and its GL objects still exist.
            watchdog?.FrameBegins();
            EngineLoop.Shutdown();
            // Then the process-wide state goes too: services deleted, packages unloaded, registries emptied.
            QVFramework.ClientState.Reset();
            watchdog?.FrameEnds();
        }
        return exitCode;
    }
}
