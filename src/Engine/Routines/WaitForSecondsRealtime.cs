namespace Engine;

/// <summary>Resumes the routine once this many seconds of unscaled time have passed (at the earliest the next frame).</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
