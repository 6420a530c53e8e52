using Engine;

namespace QVFramework;

/// <summary>
/// The frame-rate and memory overlay in the top-left corner, with a button that runs the scripts'
/// asset dump and one that shows or hides the console it adds to its own object. Main thread only.
/// </summary>
public class QVProfilerTools : Behaviour, IImmediateUIHandler
{
    public const float KBSIZE = 1048576.0f;

    public float updateInterval = 0.2f;
    public float accum;
    public int frames;
    public float timeleft;
    public float fps;
    public float maxMemSize;
    public ImmediateStyle? s;
    public float totalMemory;
    public float totalReservedMemory;
    public float totalUnusedReservedMemory;
    public QVConsole? profileTools;

    protected override void OnEnable()
    {
        if (profileTools is not null) return;
        ImmediateUI.EnsureInstalled();
        s = new ImmediateStyle { FontSize = 9, TextColor = Color.Cyan };
        timeleft = updateInterval;
        profileTools = GameObject.AddComponent<QVConsole>();
    }

    protected override void LateUpdate()
    {
        // the figures are sampled with the frame rate, a few times a second
        if (totalMemory > maxMemSize) maxMemSize = totalMemory;
        float dt = Time.DeltaTime;
        timeleft -= dt;
        if (dt > 0f) accum += Time.TimeScale / dt;
        frames++;
        if (timeleft > 0f) return;
        fps = frames > 0 ? accum / frames : 0f;
        timeleft = updateInterval;
        accum = 0f;
        frames = 0;
        totalMemory = QVEngineTools.getTotalAllocatedMemory() / KBSIZE;
        totalReservedMemory = QVEngineTools.getTotalReservedMemory() / KBSIZE;
        totalUnusedReservedMemory = QVEngineTools.getTotalUnusedReservedMemory() / KBSIZE;
    }

    public void OnImmediateUI() => UpdateGameInfo();

    /// <summary>The overlay text, as the label shows it.</summary>
    public string InfoText()
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return " FPS: " + fps.ToString("F2", c)
            + string.Format(c, " \nCurrentResolution: {0} X {1}", Screen.Width, Screen.Height)
            + string.Format(c, " \nTotalAllocatedMemory：{0}({3})MB\nTotalReservedMemory：{1}MB\nTotalUnusedReservedMemory:{2}MB\n",
                totalMemory.ToString("F3", c), totalReservedMemory.ToString("F3", c), totalUnusedReservedMemory.ToString("F3", c),
                maxMemSize.ToString(c));
    }

    public void UpdateGameInfo()
    {
        ImmediateUI.Box(new Rect(0, 0, 170, 60));
        ImmediateUI.Label(new Rect(0, 0, 170, 60), InfoText(), s);
        if (ImmediateUI.Button(new Rect(0, 62, 60, 22), "资源")
            && QVObject.sGetObject(QVConfig_Module.MODULE_SCTIPT) is IQVScripts scripts)
            scripts.doString("if qv_assetManager ~= nil and qv_assetManager.dump ~= nil then qv_assetManager.dump() end");
        if (ImmediateUI.Button(new Rect(64, 62, 60, 22), "控制台") && profileTools is not null)
            profileTools.Visible = !profileTools.Visible;
    }
}
