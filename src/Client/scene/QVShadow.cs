using Engine;
using QVFramework;

/// <summary>
/// The projected-shadow manager and its quality table. Only the quality switch stands so far: a
/// chosen record becomes current and switches the manager on or off.
/// </summary>
public class QVShadow : Behaviour
{
    private static readonly List<QVShadowQuality> s_qualities = new();
    private static int s_quality;

    /// <summary>The manager of the running scene; none when the scene has no projected shadows.</summary>
    public static QVShadow? current;

    public static QVShadowQuality? currentQuality;

    /// <summary>The table lives for the process; the client's reset starts it empty.</summary>
    internal static void resetState()
    {
        s_qualities.Clear();
        s_quality = 0;
        currentQuality = null;
        current = null;
    }

    /// <summary>Chooses the record with this key; an unknown key logs a warning and changes nothing.</summary>
    public static int quality
    {
        get => s_quality;
        set
        {
            var record = s_qualities.Find(q => q.key == value);
            if (record is null)
            {
                QVLog.LogWarning("无法找到品质为:" + value);
                return;
            }
            s_quality = value;
            currentQuality = record;
            if (current is not null && !current.IsDestroyed) current.Enabled = record.enabled;
        }
    }

    /// <summary>Adds a record to the table, replacing one with the same key.</summary>
    public static void AddQuality(QVShadowQuality record)
    {
        s_qualities.RemoveAll(q => q.key == record.key);
        s_qualities.Add(record);
    }

    protected override void Awake() => current = this;

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }
}

/// <summary>One row of the shadow quality table.</summary>
public class QVShadowQuality
{
    public int key;
    public bool enabled = true;
    public int textureWidth = 1024;
    public int antiAliasing = 1;
    public float viewDistance = 20f;
}
