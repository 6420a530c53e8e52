using Engine;
using Engine.Rendering.Raylib;
using Scripting.Interop;

namespace App;

/// <summary>Opens the window, builds the entry scene and drives the frame loop until told to stop.</summary>
public static class ClientHost
{
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;

    public static int Run(AppOptions options)
    {
        Application.Configure(options.DataDir, options.AssetsDir);
        EngineLoop.Initialize();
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
            return 1;
        }
        using (window)
        {
            Engine.RenderPipeline.Install(window.Backend);
            try
            {
                EntryScene.Create();
            }
            catch (Exception e)
            {
                // The window stays up and the loop runs, so the log can be read and the window closed.
                Log.Exception(e);
            }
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
                EngineLoop.Step(frame == 0 ? 0f : dt);
                frame++;
                bool last = (options.Frames is { } n && frame >= n) || window.CloseRequested || Application.QuitRequested;
                if (last && options.Screenshot is not null && window.SaveScreenshot(options.Screenshot))
                    Log.Info("Screenshot written to " + options.Screenshot);
                window.EndFrame();
                if (last) break;
            }
            // Quit callbacks and destruction while the window and its GL objects still exist.
            EngineLoop.Shutdown();
        }
        return 0;
    }
}
