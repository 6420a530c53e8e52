namespace Engine;

/// <summary>
/// What plays sound. The engine keeps each source's playing state and time itself; the device only
/// mirrors it, so without a device (tests, machines without sound) everything works, silently.
/// Main thread only.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts the clip from <paramref name="time"/> seconds; the returned handle names the voice.</summary>
    int Play(AudioClip clip, float time, float volume, float pitch, bool loop);

    void SetVolume(int voice, float volume, float pitch);

    void Pause(int voice, bool paused);

    void Stop(int voice);

    /// <summary>Once a frame in the early update while installed: keeps the playing voices fed.</summary>
    void Feed() { }
}
