namespace Engine;

/// <summary>
/// The running application: its directories, its frame-rate wish, quitting and the notifications
/// the window backend passes on (pause and resume, focus, low memory, quitting). Directories use "/"
/// and carry no trailing separator. Main thread only.
/// </summary>
public static partial class Application
{
    public const string DefaultProductName = "GameClient";

    private static string? _persistentDataPath;
    private static string? _streamingAssetsPath;
    private static bool _quitNotified;

    /// <summary>Paused (true) or resumed (false); behaviours get <c>OnApplicationPause</c> first.</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>Focus gained (true) or lost (false); behaviours get <c>OnApplicationFocus</c> first.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>The application is about to end; behaviours get <c>OnApplicationQuit</c> first.</summary>
    public static event Action? Quitting;

    public static event Action? LowMemory;

    public static string ProductName { get; set; } = DefaultProductName;

    public static string Version { get; set; } = "1.0.0";

    public static string CompanyName { get; set; } = "GameClient";

    /// <summary>The package identifier the platform knows the app by.</summary>
    public static string Identifier { get; set; } = "com.gameclient.desktop";

    /// <summary>How the network is reached; a desktop is taken to be on a local network unless told otherwise.</summary>
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The writable data directory (settings, downloads, logs).</summary>
    public static string PersistentDataPath => _persistentDataPath ??= DefaultDataDirectory();

    /// <summary>The read-only root of the assets packaged with the program.</summary>
    public static string StreamingAssetsPath => _streamingAssetsPath ??= DefaultAssetsDirectory();

    /// <summary>The program's own directory.</summary>
    public static string DataPath => Normalize(AppContext.BaseDirectory);

    /// <summary>Never true: this engine has no editor.</summary>
    public static bool IsEditor => false;

    public static bool IsPlaying => true;

    public static bool IsPaused { get; private set; }

    public static bool IsFocused { get; private set; } = true;

    public static bool RunInBackground { get; set; } = true;

    /// <summary>Frames per second the program loop aims at; -1 follows the display.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Set by <see cref="Quit"/>; the program loop ends the run when it sees it.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>
    /// How much of a frame finished background loads may take: at Low one completion is delivered per
    /// frame, at BelowNormal two, at Normal and High all that are ready, so a busy game can spread the
    /// cost of taking loaded assets in.
    /// </summary>
    public static ThreadPriority BackgroundLoadingPriority { get; set; } = ThreadPriority.Normal;

    /// <summary>The user's data directory for this product (created on use of the settings or the log).</summary>
    public static string DefaultDataDirectory()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Normalize(Path.Combine(home, ProductName));
    }

    /// <summary>"assets" next to the program.</summary>
    public static string DefaultAssetsDirectory() => Normalize(Path.Combine(AppContext.BaseDirectory, "assets"));

    /// <summary>
    /// Chooses the writable data directory and the packaged assets root (null keeps the default),
    /// creates the data directory, opens the log file "client.log" in it and reads its settings.
    /// </summary>
    public static void Configure(string? dataDir, string? assetsDir)
    {
        Prefs.Save(); // settings changed so far go to the directory they were made for
        _persistentDataPath = Normalize(Path.GetFullPath(dataDir ?? DefaultDataDirectory()));
        _streamingAssetsPath = Normalize(Path.GetFullPath(assetsDir ?? DefaultAssetsDirectory()));
        try
        {
            Directory.CreateDirectory(_persistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Data directory " + _persistentDataPath + " cannot be created: " + e.Message);
        }
        Log.OpenFile(Path.Combine(_persistentDataPath, "client.log"));
        Prefs.Reload();
    }

    /// <summary>Asks the program to end after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    public static void NotifyPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        SceneGraph.ForEachLive(b => b.RunApplicationPause(paused));
        Raise(PauseChanged, paused);
    }

    public static void NotifyFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        SceneGraph.ForEachLive(b => b.RunApplicationFocus(focused));
        Raise(FocusChanged, focused);
    }

    public static void NotifyLowMemory() => Raise(LowMemory);

    /// <summary>Quit callbacks and <see cref="Quitting"/>, once per run; unsaved settings are saved.</summary>
    public static void NotifyQuitting()
    {
        if (_quitNotified) return;
        _quitNotified = true;
        SceneGraph.ForEachLive(b => b.RunApplicationQuit());
        Raise(Quitting);
        Prefs.Save();
    }

    private static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private static void Raise(Action<bool>? handlers, bool value)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<bool>)d)(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static string Normalize(string path) => path.Replace('\\', '/').TrimEnd('/') is { Length: > 0 } p ? p : "/";

    internal static void ResetState()
    {
        PauseChanged = null;
        FocusChanged = null;
        Quitting = null;
        LowMemory = null;
        IsPaused = false;
        IsFocused = true;
        QuitRequested = false;
        _quitNotified = false;
        TargetFrameRate = -1;
        BackgroundLoadingPriority = ThreadPriority.Normal;
        InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}
