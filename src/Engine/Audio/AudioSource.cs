/*
 * Keeps the playing state and clock of a source here and mirrors them to the device through a
 * voice handle. Play and PlayDelayed set the state, StartVoice asks the device for a voice, and
 * Update runs down the delay, then moves the clock until the clip wraps or stops. One-shots sit in
 * a list of their own with their own countdown, apart from Time and IsPlaying. Awake enters the
 * source in a static list, through which the listener's volume and pause setters reach its voice.
 */
namespace Engine;

/// <summary>
/// Plays a clip: its time advances each frame by pitch, a looping clip wraps, another one stops at its
/// end. The sound itself goes through <see cref="AudioDevice.Current"/> when one is installed. Main thread only.
/// </summary>
public sealed class AudioSource : AudioBehaviour
{
    private static readonly List<AudioSource> _sources = [];

    [SerializeField] private AudioClip? _clip;
    [SerializeField] private float _volume = 1f;
    [SerializeField] private float _pitch = 1f;
    [SerializeField] private bool _loop;
    [SerializeField] private bool _mute;
    [SerializeField] private bool _playOnAwake = true;
    private bool _playing;
    private bool _paused;
    private float _delay;
    /// <summary>
    /// -1 means no voice: nothing started, a delay still running, or no device to give one; calls
    /// to the device are skipped then.
    /// </summary>
    private int _voice = -1;
    private readonly List<(int Voice, float Left)> _oneShots = [];

    /// <summary>
    /// Setting a different clip stops playback first, which also rewinds Time; setting the same one
    /// changes nothing.
    /// </summary>
    public AudioClip? Clip { get => _clip ? _clip : null; set { if (!ReferenceEquals(_clip, value)) { Stop(); _clip = value; } } }
    public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); Refresh(); } }
    public float Pitch { get => _pitch; set { _pitch = Math.Clamp(value, -3f, 3f); Refresh(); } }
    public bool Loop { get => _loop; set => _loop = value; }
    public bool Mute { get => _mute; set { _mute = value; Refresh(); } }
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>Playing (or waiting for a delayed start), and not paused.</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    public void Play() => PlayDelayed(0f);

    public void PlayDelayed(float delay)
    {
        // Releases the old voice first, since StartVoice overwrites the handle and the voice could
        // no longer be stopped.
        StopVoice();
        if (Clip is null) return;
        _playing = true;
        _paused = false;
        _delay = Math.Max(0f, delay);
        Time = 0f;
        if (_delay == 0f) StartVoice();
    }

    /// <summary>Plays the clip once over whatever plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!clip) return;
        int voice = AudioDevice.Current?.Play(clip, 0f, EffectiveVolume * volumeScale, _pitch, false) ?? -1;
        if (voice >= 0) _oneShots.Add((voice, clip.Length));
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        Time = 0f;
        StopVoice();
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        // During a delay there is no voice to pause; the paused flag alone makes Update hold the
        // countdown.
        if (_voice >= 0) AudioDevice.Current?.Pause(_voice, true);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (_voice >= 0) AudioDevice.Current?.Pause(_voice, false);
    }

    /// <summary>Plays the clip at a point from a temporary object that goes when the clip ends.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        if (!clip) return;
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source._playOnAwake = false;
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
        Destroy(go, clip.Length);
    }

    /// <summary>
    /// Muting or a listener pause gives volume 0 but keeps the voice; otherwise 0.5 under a master
    /// volume of 0.5 gives 0.25.
    /// </summary>
    private float EffectiveVolume => _mute || AudioListener.Pause ? 0f : _volume * AudioListener.Volume;

    private void StartVoice()
    {
        if (Clip is null) return;
        _voice = AudioDevice.Current?.Play(Clip, Time, EffectiveVolume, _pitch, _loop) ?? -1;
    }

    private void StopVoice()
    {
        if (_voice >= 0) AudioDevice.Current?.Stop(_voice);
        _voice = -1;
    }

    private void Refresh()
    {
        if (_voice >= 0) AudioDevice.Current?.SetVolume(_voice, EffectiveVolume, _pitch);
    }

    internal static void RefreshAll()
    {
        _sources.RemoveAll(s => s.IsDestroyed);
        foreach (var s in _sources) s.Refresh();
    }

    protected override void Awake() => _sources.Add(this);

    protected override void OnEnable()
    {
        if (_playOnAwake && Clip is not null && !_playing) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        // Stop ends only the main voice, so one-shots outlive disabling and are cut off here.
        foreach (var (voice, _) in _oneShots) AudioDevice.Current?.Stop(voice);
        _oneShots.Clear();
        _sources.Remove(this);
    }

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        // Runs backwards so that RemoveAt skips no entry, and before the return below so that
        // one-shots expire even when the clip is idle or paused.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (voice, left) = _oneShots[i];
            left -= dt;
            if (left > 0f) _oneShots[i] = (voice, left);
            else
            {
                AudioDevice.Current?.Stop(voice);
                _oneShots.RemoveAt(i);
            }
        }
        if (!_playing || _paused || Clip is null || AudioListener.Pause) return;
        if (_delay > 0f)
        {
            _delay -= dt;
            if (_delay > 0f) return;
            // The clock starts on the next frame: a delay of 0.05 with frames of 0.03 starts the
            // voice on the second frame, at Time 0.
            _delay = 0f;
            StartVoice();
            return;
        }
        float length = Clip.Length;
        Time += dt * Math.Abs(_pitch);
        // A clip without length never reaches an end here.
        if (Time < length || length <= 0f) return;
        // The remainder keeps the overshoot: 2.1 in a 2 second clip becomes 0.1.
        if (_loop) Time %= length;
        else Stop();
    }
}
