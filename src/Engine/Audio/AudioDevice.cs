namespace Engine;

/// <summary>The installed audio device; none plays nothing. Main thread only.</summary>
public static class AudioDevice
{
    public static IAudioDevice? Current { get; private set; }

    public static void Install(IAudioDevice? device) => Current = device;
}
