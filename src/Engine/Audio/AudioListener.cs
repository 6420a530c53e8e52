namespace Engine;

/// <summary>The ears of the scene: the master volume and pause apply to every source. Main thread only.</summary>
public sealed class AudioListener : AudioBehaviour
{
    private static float _volume = 1f;
    private static bool _pause;

    internal static void ResetState()
    {
        _volume = 1f;
        _pause = false;
    }

    public static float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            AudioSource.RefreshAll();
        }
    }

    public static bool Pause
    {
        get => _pause;
        set
        {
            _pause = value;
            AudioSource.RefreshAll();
        }
    }
}
