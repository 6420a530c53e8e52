/*
 * Fills the table of classes and methods that the bridge calls look up by name. The constructor
 * runs the four Add methods once; each registers objects whose bodies answer at once, change the
 * login, init or clipboard state, or note a host event. Bodies run on the caller's thread, after
 * the argument count has been checked, so those with a fixed count index their arguments directly.
 * Listener answers and asset copies are instead queued to the callback thread and arrive after the
 * call that caused them may have returned.
 */
using Engine;
using QVFramework;

namespace Platform.Desktop;

// The desktop's answers to each class the client reaches, by the names the class-name settings give.
public sealed partial class DesktopPlatform
{
    private const string UserId = "desktop-user";
    private const string Channel = "desktop";
    private const string ChannelId = "0";

    /// <summary>
    /// Null until setSDKHandlerListener is called, and replaced by each later call. It is read when
    /// an answer is queued, so a queued answer still goes to the listener set at that time; with
    /// none set, the answer is dropped with a warning.
    /// </summary>
    private object? _sdkListener;

    private DesktopObject Class(string name)
    {
        var c = new DesktopObject(name);
        _classes[name] = c;
        return c;
    }

    /// <summary>The SDK facade: actions answer nothing (the client then gives the default answers) unless a scenario ends otherwise.</summary>
    private void AddSdkFacade()
    {
        var sdk = Class(QVPlatform.JaveClassName);
        sdk.Method("initSDK", -1, _ => { IsSdkInited = true; return null; });
        // Only the success scenario sets the flag; a failed or cancelled login leaves an earlier
        // one standing.
        sdk.Method("loginSDK", -1, _ => ScenarioAnswer("login", _options.Login, () => IsLoggedIn = true));
        sdk.Method("logoutSDK", -1, _ => { IsLoggedIn = false; return null; });
        sdk.Method("pay", -1, _ => ScenarioAnswer("pay", _options.Pay, null));
        foreach (var name in new[] { "switchSDKAccount", "showUserCenter", "exitSDK", "showToolButton" })
            sdk.Method(name, -1, _ => null);
        sdk.Method("canSwitchAccount", 0, _ => "false");
        // Lower-case text rather than a boolean, whose own text form would be "True" or "False".
        sdk.Method("getIsLogined", 0, _ => IsLoggedIn ? "true" : "false");
        sdk.Method("getIsSDKInited", 0, _ => IsSdkInited ? "true" : "false");
        sdk.Method("getAppID", 0, _ => Application.Identifier);
        sdk.Method("getAppKey", 0, _ => ""); // no real key on the desktop
        sdk.Method("getSDKInfo", 0, _ => "{\"sdk\":\"desktop\"}");
    }

    /// <summary>Nothing on success (the default answer); a result text otherwise.</summary>
    private static string? ScenarioAnswer(string mod, DesktopScenario scenario, Action? onSuccess)
    {
        if (scenario == DesktopScenario.Success)
        {
            onSuccess?.Invoke();
            return null;
        }
        // For example, a cancelled payment gives {"mod":"pay", "rs":2} and a failed one the same
        // with 0.
        return "{\"mod\":\"" + mod + "\", \"rs\":" + (scenario == DesktopScenario.Cancel ? "2" : "0") + "}";
    }

    /// <summary>The player class's current activity: the device id and the two restarts.</summary>
    private void AddActivity()
    {
        // Not registered as a class: the client gets this object by reading the static field, then
        // calls its methods on the instance.
        var activity = new DesktopObject(PlatformClasses.PlayerClassName + "$Activity")
            .Method("GetDeviceId", 0, _ => DeviceIdentifier)
            .Action("restartApp", 0, _ => HostEvent("restart"))
            .Action("restartApp2", 0, _ => HostEvent("restart (second form)"));
        Class(PlatformClasses.PlayerClassName).Fields[PlatformClasses.CurrentActivityField] = activity;
    }

    /// <summary>The SDK singleton: login and payment scenarios answer through its listener on the callback thread.</summary>
    private void AddSdkManager()
    {
        // Two objects share this class name: the registered one holds only getInstance, and this
        // one, which it returns, holds the instance methods. Call records show the same class name
        // for both.
        var manager = new DesktopObject(PlatformClasses.SDKManagerClassName);
        Class(PlatformClasses.SDKManagerClassName).Method("getInstance", 0, _ => manager);
        manager.Action("setSDKHandlerListener", 1, a => _sdkListener = a[0]);
        manager.Action("goLogin", 0, _ => Login());
        manager.Action("setInfo", 17, _ => { });
        foreach (var name in new[] { "createRole", "enterGame", "levelUP", "openRealName" })
            manager.Action(name, 0, _ => { });
        manager.Action("setFlotPanel", 1, _ => { });
        // Only the first of the three arguments is used, and the payment scenario is played
        // straight away.
        manager.Action("setOrderInfo", 3, a => Pay(Text(a[0])));
        manager.Action("setLatPayOK", 1, _ => { });
        manager.Action("toLogoutSDK", 0, _ =>
        {
            // Cleared before the callback is queued, so the listener already sees the logged-out
            // state.
            IsLoggedIn = false;
            CallBack(_sdkListener, "sdkLogout");
        });
        manager.Action("goRestart", 0, _ => HostEvent("restart"));
        manager.Action("goEndGame", 0, _ => HostEvent("end game"));
        manager.Method("getPlatform", 0, _ => (int)QVPlatform.PlatformName.Window);
        manager.Method("getChannelType", 0, _ => 0);
        manager.Method("getPackageName", 0, _ => Application.Identifier);
        manager.Method("getClipper", 0, _ => Clipboard);
        manager.Action("setClipper", 1, a => Clipboard = Text(a[0]));
        manager.Method("getNeedString", 1, _ => "");
        manager.Method("getProjectID", 0, _ => Channel);
        manager.Method("startClick", 0, _ => "");
    }

    /// <summary>
    /// The listener's methods are found by name and an exact list of string parameters, so
    /// loginSuccess must be public and take six strings; changing the arguments here means changing
    /// the listener too.
    /// </summary>
    private void Login()
    {
        switch (_options.Login)
        {
            case DesktopScenario.Success:
                IsLoggedIn = true;
                // A fresh token per login; it is never logged.
                CallBack(_sdkListener, "loginSuccess", UserId, Guid.NewGuid().ToString("N"), Channel, DeviceIdentifier,
                    DeviceIdentifier, ChannelId);
                break;
            case DesktopScenario.Failure:
                CallBack(_sdkListener, "loginFail");
                break;
            default:
                CallBack(_sdkListener, "cancelLogin");
                break;
        }
    }

    /// <summary>
    /// Failure and Cancel both end in payCancel here, while the facade's pay tells them apart by
    /// number. The order text goes back unchanged.
    /// </summary>
    private void Pay(string orderInfo)
    {
        if (_options.Pay == DesktopScenario.Success)
            CallBack(_sdkListener, "paySuccess", orderInfo, Guid.NewGuid().ToString("N"));
        else
            CallBack(_sdkListener, "payCancel", orderInfo);
    }

    /// <summary>The device helper class: ids, version, packaged assets and their copies, web view, battery.</summary>
    private void AddDeviceHelper()
    {
        var helper = Class(PlatformClasses.JavaToCppHelperClassName);
        helper.Method("getDevID", 0, _ => DeviceIdentifier);
        helper.Method("getQDevid", 0, _ => DeviceIdentifier);
        helper.Method("getVersion", 0, _ => Application.Version);
        helper.Method("getMacAddress", 0, _ => "02:00:00:00:00:00"); // no real hardware address
        helper.Method("getCpuName", 0, _ => SystemInfo.ProcessorType);
        helper.Method("getWritePath", 0, _ => _options.DataDirectory);
        helper.Method("getSystemModel", 0, _ => SystemInfo.DeviceModel);
        helper.Method("getFromAssets", 1, a => File.ReadAllText(AssetPath(Text(a[0]))));
        // The length in bytes, as text. A missing file throws, which the invoking code turns into
        // a PlatformCallException.
        helper.Method("assetsSize", 1, a => new FileInfo(AssetPath(Text(a[0]))).Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        helper.Action("copyAssetsToLocoal", 3, a => CopyAssets(Text(a[0]), Text(a[1]), a[2]));
        helper.Action("toInstallApk", 1, a => HostEvent("install " + Text(a[0])));
        helper.Method("getHairSize", 0, _ => 0);
        helper.Action("createWebview", 4, a => HostEvent($"web view at {Text(a[0])},{Text(a[1])} size {Text(a[2])}x{Text(a[3])}"));
        helper.Action("removeWebview", 0, _ => HostEvent("web view removed"));
        helper.Action("setWebviewVisible", 1, a => HostEvent("web view visible " + Text(a[0])));
        // The opener's yes or no is dropped: the caller gets nothing back, and a refused address
        // shows only in the log.
        helper.Action("loadURL", 1, a => _opener.Open(Text(a[0])));
        helper.Action("loadHtml", 1, a => HostEvent("web view page of " + Text(a[0]).Length + " characters"));
        // A desktop runs from the mains: the client reads 0 as charging.
        helper.Method("GetBatteryTemperature", 0, _ => 0);
    }

    /// <summary>A packaged asset's path; names that leave the assets root are refused.</summary>
    private string AssetPath(string name) => Inside(_options.AssetsDirectory, name, "packaged asset");

    private static string Inside(string root, string name, string what)
    {
        // The leading slash must go, because Path.Combine drops the root when the second part is
        // rooted: "/cfg/a.txt" under /app/assets becomes /app/assets/cfg/a.txt. GetFullPath
        // resolves any ".." before the check below.
        string full = Path.GetFullPath(Path.Combine(root, name.TrimStart('/')));
        if (!PlatformPaths.IsInside(full, root))
            throw new PlatformCallException("Refused: " + name + " is not a " + what + " path");
        return full;
    }

    /// <summary>Copies a packaged file or folder into the data directory in the background, then tells the listener.</summary>
    private void CopyAssets(string assets, string path, object? listener)
    {
        // Both paths are checked before anything is queued, so a refused one throws to the caller
        // instead of failing later in the background.
        string source = AssetPath(assets);
        // A rooted path is first made relative, or its root would be appended twice. With data
        // directory /data, "/data/x" becomes "x" and then /data/x, while "/etc/x" becomes
        // "../etc/x", resolves outside and is refused.
        string target = Path.IsPathRooted(path) ? Inside(_options.DataDirectory, Path.GetRelativePath(_options.DataDirectory, path), "data directory")
            : Inside(_options.DataDirectory, path, "data directory");
        _callbacks.Post(() =>
        {
            if (Directory.Exists(source))
            {
                // The folder's contents go into the target, without the folder's own name; empty
                // subfolders are not created, since only files are listed.
                foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
                {
                    string to = Path.Combine(target, Path.GetRelativePath(source, file));
                    Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                    File.Copy(file, to, overwrite: true);
                }
            }
            else
            {
                // A single file keeps its name inside an existing target folder; otherwise the
                // target is itself the new file's path.
                string to = Directory.Exists(target) ? Path.Combine(target, Path.GetFileName(source)) : target;
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                // A source that does not exist throws here, so the listener is not told.
                File.Copy(source, to, overwrite: true);
            }
            // Told only once the copy is in place; a failed copy is logged by the callback thread.
            if (listener is not null) InvokeProxy(listener, "onFileCopyOver", [assets]);
        });
    }
}
