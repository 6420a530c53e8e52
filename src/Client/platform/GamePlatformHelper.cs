using System.Security.Cryptography;
using Engine;
using Engine.UI;
using QVFramework;
using Scripting;

/// <summary>
/// Device and quality helper for the scripts: quality switches on the engine's settings, small file
/// tasks, the platform side's device helper class, dropdown and layout helpers, time stamps and two
/// camera effects. Main thread only, except the file-copy listener.
/// </summary>
public static class GamePlatformHelper
{
    /// <summary>Screen size at start-up; the entry component writes it, the scripts may overwrite it. The
    /// blur effect sizes its buffers from it, so it is kept with the effect.</summary>
    public static int width { get => GaussianBlur.screenWidth; set => GaussianBlur.screenWidth = value; }

    public static int height { get => GaussianBlur.screenHeight; set => GaussianBlur.screenHeight = value; }

    private static readonly FileCopyOverListener listender = new();

    private const long UnixEpochTicks = 621355968000000000;

    // Quality switches: each compares its argument exactly; every other value takes the last row.
    public static void setOutLine(int isOutLine) => QualitySettings.AntiAliasing = isOutLine == 1 ? 2 : 0;

    public static void setFrameRate(int isHighRate)
    {
        bool high = isHighRate == 1;
        Application.TargetFrameRate = high ? 60 : 30;
        Time.FixedDeltaTime = high ? 1f / 60f : 1f / 30f;
    }

    public static void setParticleQulity(int level) => Time.MaximumParticleDeltaTime = level is 2 or 3 ? 0.02f : 0.03f;

    public static void setQulity(int level)
    {
        QualitySettings.SetQualityLevel(level);
        QualitySettings.SkinWeights = SkinWeights.FourBones;
    }

    public static void setFogOnOff(int iValue) => RenderSettings.Fog = iValue == 1;

    public static void SetSceneShadowQulity(int level) => QualitySettings.Shadows = level switch
    {
        3 => ShadowQuality.All,
        2 => ShadowQuality.HardOnly,
        _ => ShadowQuality.Disable,
    };

    public static void setQVShadowQulity(int level) => QVShadow.quality = level == 1 ? 1 : 3;

    public static void setCanvasEffect(int isOpen) { }

    public static void UpdateEnvironment() => RenderSettings.UpdateEnvironment();

    // Files and links

    public static string FileSize(string filePath) =>
        new FileInfo(filePath).Length.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Deletes a file, or a folder with everything in it. Only paths that really lie inside the writable
    /// data directory or the packaged assets root are deleted (a linked folder on the way is followed): a
    /// path elsewhere is refused with a log line. A link itself is removed, never what it points to.
    /// </summary>
    public static void DeletePath(string path)
    {
        Log.Info("Delete " + path);
        if (!deletable(path))
        {
            Log.Warning("Delete refused: " + path + " is outside the data directory and the packaged assets");
            return;
        }
        if (new FileInfo(path).LinkTarget != null)
        {
            File.Delete(path);
        }
        else if (Directory.Exists(path))
        {
            var files = Directory.GetFiles(path, "*", SearchOption.AllDirectories);
            Log.Info(files.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
            foreach (var f in files) Log.Info("Delete " + path + "/" + Path.GetFileName(f));
            Directory.Delete(path, true);
        }
        else if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    public static bool createPath(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
        return true;
    }

    public static void openUrl(string url) => Application.OpenURL(url);

    public static string? GetMD5HashFromFile(string filename)
    {
        try
        {
            using var file = new FileStream(filename, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return Convert.ToHexStringLower(MD5.HashData(file));
        }
        catch (Exception e)
        {
            Log.Info("������Ϣ��" + e.Message);
            return null;
        }
    }

    public static string getWritePath() => QVPath.persistentDataPath;

    // The platform side's device helper class

    public static string? getUUID() => helperString("getDevID");

    public static string? getAndroidUUID() => helperString("getDevID");

    public static string? getQdevID() => helperString("getQDevid");

    public static string? getAndroidQdevID() => helperString("getQDevid");

    public static string? getVersion() => helperString("getVersion");

    public static string? getAndroidVersion() => helperString("getVersion");

    public static string? getMacAddr() => helperString("getMacAddress");

    public static string? getAndroidMacAddr() => helperString("getMacAddress");

    public static string? getCpuName() => helperString("getCpuName");

    public static string? getAndroidWritePath() => helperString("getWritePath");

    public static string? getDevicesName() => helperString("getSystemModel");

    public static string? getAssetsFile(string path) => helperString("getFromAssets", path);

    public static string? getAssetsSize(string path) => helperString("assetsSize", path);

    /// <summary>Starts a background copy; its end arrives later as "EVENT_FILE_COPY_OVER".</summary>
    public static void copyAssetsToLocoal(string assets, string path) => helper("copyAssetsToLocoal", assets, path, listender);

    public static void InstallApk(string path) => helper("toInstallApk", path);

    public static int getHairSize() => PlatformBridge.AsInt(helper("getHairSize"));

    public static void createWebview(int x, int y, int w, int h) => helper("createWebview", x, y, w, h);

    public static void removeWebview() => helper("removeWebview");

    public static void setWebviewVisible(int isvisible) => helper("setWebviewVisible", isvisible);

    public static void loadURL(string url) => helper("loadURL", url);

    public static void loadHtml(string content) => helper("loadHtml", content);

    public static bool isCharging()
    {
        if (SystemInfo.BatteryStatus == BatteryStatus.Charging) return true;
        if (SystemInfo.BatteryStatus == BatteryStatus.Full) return true;
        return PlatformBridge.AsInt(helper("GetBatteryTemperature")) == 0;
    }

    // UI helpers

    public static void dropListAddOption(Transform transform, ScriptTable table, int value)
    {
        var dropdown = require<Dropdown>(transform);
        dropdown.ClearOptions();
        dropdown.AddOptions(HX_StaticeHelper.ElementTexts(table));
        dropdown.Value = value;
        dropdown.RefreshShownValue();
    }

    public static void dropListAddChangeListerner(Transform transform, ScriptFunction function)
    {
        var dropdown = require<Dropdown>(transform);
        dropdown.OnValueChanged.RemoveAllListeners();
        var obj = transform.GameObject;
        dropdown.OnValueChanged.AddListener(index => QVLua.callMethod(function, null, [obj, index]));
    }

    public static void removeDropListAddChangeListerner(Transform transform) =>
        require<Dropdown>(transform).OnValueChanged.RemoveAllListeners();

    public static void setGidLayoutColNum(Transform transform, int num, float cellSize)
    {
        var grid = require<GridLayoutGroup>(transform);
        grid.ConstraintCount = num;
        grid.CellSize = new Vector2(cellSize, cellSize);
    }

    public static void setHVLayoutSpace(Transform transform, int space) =>
        require<HorizontalOrVerticalLayoutGroup>(transform).Spacing = space;

    public static int getPhoneDirection() => (int)Screen.Orientation;

    // Time

    public static double getTimeStamp() => (DateTime.UtcNow.Ticks - UnixEpochTicks) / 10000.0;

    public static int getNowSceond() => unchecked((int)((DateTime.UtcNow.Ticks - UnixEpochTicks) / 10000000));

    // Camera effects

    public static void AddCameraEffect(GameObject camera, string effectName)
    {
        switch (effectName)
        {
            case "Gaussion":
                if (camera.GetComponent<GaussianBlur>() is null) camera.AddComponent<GaussianBlur>();
                break;
            case "Gray":
                if (camera.GetComponent<HX_GrayCameraEffect>() is null) camera.AddComponent<HX_GrayCameraEffect>();
                break;
        }
    }

    public static void RemoveCameraEffect(GameObject camera, string effectName)
    {
        Component? effect = effectName switch
        {
            "Gaussion" => camera.GetComponent<GaussianBlur>(),
            "Gray" => camera.GetComponent<HX_GrayCameraEffect>(),
            _ => null,
        };
        if (effect is not null) EngineObject.DestroyImmediate(effect);
    }

    private static object? helper(string method, params object?[] args) =>
        PlatformBridge.Current.CallStatic(PlatformClasses.JavaToCppHelperClassName, method, args);

    private static string? helperString(string method, params object?[] args) => PlatformBridge.AsString(helper(method, args));

    private static T require<T>(Transform transform) where T : Component =>
        transform.GetComponent<T>() ?? throw new InvalidOperationException(transform.GameObject.Name + " has no " + typeof(T).Name);

    private static bool deletable(string path) =>
        PlatformPaths.IsInside(path, QVPath.persistentDataPath) || PlatformPaths.IsInside(path, QVPath.streamingAssetsPath);

    /// <summary>
    /// The platform side's asset-copy listener: called on the platform side's thread when a copy is over;
    /// it only queues "EVENT_FILE_COPY_OVER" on an existing bus.
    /// </summary>
    public class FileCopyOverListener : PlatformProxy
    {
        public FileCopyOverListener() : base(PlatformClasses.FileCopyOverListenerName) { }

        public void onFileCopyOver(string filename)
        {
            try
            {
                var bus = HX_EventSystem.Instance() ?? throw new InvalidOperationException("no message bus");
                bus.dispatchMessage("EVENT_FILE_COPY_OVER", [filename]);
            }
            catch (Exception e)
            {
                QVLog.Log(e.StackTrace ?? e.Message, QVLog.LogType.Assets);
            }
        }
    }
}
