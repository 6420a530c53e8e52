using Engine;

namespace QVFramework;

/// <summary>
/// The debug console: keeps the engine's last <see cref="MAX_LOG"/> main-thread log messages and,
/// while <see cref="Visible"/>, shows them in a window coloured by severity, with a command line
/// whose commands go to the scripts as ("QVTriggerScript", command). Main thread only.
/// </summary>
public class QVConsole : Behaviour, IImmediateUIHandler
{
    public static int MAX_LOG = 250;
    public static int WND_ID = 5173;
    public static float EDGE_X = 100f;
    public static float EDGE_Y = 50f;

    public struct LogData
    {
        public string str;

        /// <summary>0 normal, 1 warning, 2 error.</summary>
        public int type;
    }

    public List<LogData> logList = new(MAX_LOG);
    public bool Visible;
    public string cmd = string.Empty;
    public Vector2 scrollPos = new(0f, 1f);
    public ImmediateStyle errorStyle = new() { TextColor = Color.Red };
    public ImmediateStyle waringStyle = new() { TextColor = Color.Yellow };
    public ImmediateStyle normalStyle = new() { TextColor = Color.Green };
    public Rect rcWindow_;

    protected override void Awake()
    {
        ImmediateUI.EnsureInstalled();
        Log.MessageReceived += LogCallback;
    }

    protected override void OnDestroy() => Log.MessageReceived -= LogCallback;

    public void LogCallback(string condition, string stackTrace, LogKind type)
    {
        while (logList.Count >= MAX_LOG) logList.RemoveAt(0);
        logList.Add(type switch
        {
            LogKind.Error or LogKind.Exception => new LogData { str = condition + stackTrace, type = 2 },
            LogKind.Warning => new LogData { str = condition, type = 1 },
            _ => new LogData { str = condition, type = 0 },
        });
    }

    /// <summary>Posts the command line, lower-cased and trimmed, to the script manager when there is one; the line is emptied either way.</summary>
    public void SendCmd()
    {
        if (string.IsNullOrEmpty(cmd)) return;
        if (QVObject.sGetObject(QVConfig_Module.MODULE_SCTIPT) is IQVScripts scripts)
            scripts.postMessage(["QVTriggerScript", cmd.ToLowerInvariant().Trim()]);
        cmd = string.Empty;
    }

    public void OnImmediateUI()
    {
        if (!Visible) return;
        rcWindow_ = new Rect(EDGE_X, EDGE_Y, Screen.Width - 2f * EDGE_X, Screen.Height - 2f * EDGE_Y);
        ImmediateUI.Window(WND_ID, rcWindow_, DrawWindow, string.Empty);
    }

    private void DrawWindow(int id)
    {
        try
        {
            if (logList.Count > 0)
            {
                ImmediateUI.BeginScrollView(scrollPos);
                foreach (var entry in logList)
                    ImmediateUI.LayoutLabel(entry.str, entry.type switch { 2 => errorStyle, 1 => waringStyle, _ => normalStyle });
                scrollPos = ImmediateUI.EndScrollView(scrollPos);
            }
            if (ImmediateUI.KeyPressed(KeyCode.Return)) SendCmd();
            ImmediateUI.BeginHorizontal();
            cmd = ImmediateUI.LayoutTextField(cmd, Math.Max(0f, rcWindow_.Width - 100f - 16f));
            if (ImmediateUI.LayoutButton("发送", 100f)) SendCmd();
            ImmediateUI.EndHorizontal();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
