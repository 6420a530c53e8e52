/// <summary>A pending bus time-out.</summary>
public class HX_TimeOutCallback
{
    public int id;

    /// <summary>Deadline in 100-nanosecond ticks of the bus's monotonic clock.</summary>
    public long outTime;

    public string? data;
    public HX_TimeOutLisoner nativeListener = null!;
}
