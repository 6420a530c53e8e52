namespace Engine.Video;

/// <summary>Plays a video onto a render target. Main thread only.</summary>
public class VideoPlayer : Behaviour
{
    /// <summary>A player event: prepared, started, loop point reached and the like.</summary>
    public delegate void EventHandler(VideoPlayer source);

    /// <summary>Playback failed, with the reason.</summary>
    public delegate void ErrorEventHandler(VideoPlayer source, string message);

    /// <summary>A time event, with the player's time in seconds.</summary>
    public delegate void TimeEventHandler(VideoPlayer source, double seconds);

    /// <summary>A new frame is ready, with its index.</summary>
    public delegate void FrameReadyEventHandler(VideoPlayer source, long frameIdx);
}
