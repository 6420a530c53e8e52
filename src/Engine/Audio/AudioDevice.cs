namespace Engine;

/// <summary>
/// The installed audio device; none plays nothing. Installing one adds its feed to the frame's early
/// update (<see cref="FrameOrder.AudioFeed"/>); installing none takes it out. Main thread only.
/// </summary>
public static class AudioDevice
{
    public static IAudioDevice? Current { get; private set; }

    public static void Install(IAudioDevice? device)
    {
        Current = device;
        if (device is null) EngineLoop.Unsubscribe(FramePhase.EarlyUpdate, FeedCurrent);
        else EngineLoop.Subscribe(FramePhase.EarlyUpdate, FrameOrder.AudioFeed, FeedCurrent, "AudioDevice.Feed");
    }

    private static void FeedCurrent() => Current?.Feed();
}
