namespace Engine;

/// <summary>
/// A particle emitter's state: playing or stopped, its own time and its particle limit. The state is
/// what pooled effects reset (clear, time 0, play); no particles are simulated. Main thread only.
/// </summary>
public sealed class ParticleSystem : Component
{
    private static readonly List<ParticleSystem> Live = [];

    [SerializeField] private int _maxParticles = 1000;
    [SerializeField] private bool _playOnAwake = true;
    private bool _playing;
    private bool _started;

    static ParticleSystem()
    {
        // Advanced once per frame, early, with the frame's scaled time.
        EngineLoop.InputEvents += Advance;
    }

    public ParticleSystem() => Live.Add(this);

    public int MaxParticles { get => _maxParticles; set => _maxParticles = Math.Max(0, value); }

    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>Seconds since it was played (or the time set).</summary>
    public float Time { get; set; }

    public bool IsPlaying => _playing && this && GameObject.ActiveInHierarchy;

    /// <summary>How many particles the effect shows now (time-based, within the limit).</summary>
    public int ParticleCount { get; private set; }

    public void Play() => Play(true);

    public void Play(bool withChildren)
    {
        _started = true;
        _playing = true;
        if (withChildren) ForChildren(p => p.Play(false));
    }

    public void Stop() => Stop(true);

    public void Stop(bool withChildren)
    {
        _started = true;
        _playing = false;
        if (withChildren) ForChildren(p => p.Stop(false));
    }

    public void Clear() => Clear(true);

    public void Clear(bool withChildren)
    {
        ParticleCount = 0;
        if (withChildren) ForChildren(p => p.Clear(false));
    }

    private void ForChildren(Action<ParticleSystem> act)
    {
        foreach (var p in GetComponentsInChildren<ParticleSystem>(true))
            if (!ReferenceEquals(p, this)) act(p);
    }

    private static void Advance()
    {
        float dt = Engine.Time.DeltaTime;
        Live.RemoveAll(p => p.IsDestroyed);
        foreach (var p in Live.ToArray())
        {
            if (!p.GameObject.ActiveInHierarchy) continue;
            if (!p._started && p._playOnAwake) p._playing = p._started = true;
            if (!p._playing) continue;
            p.Time += dt;
            p.ParticleCount = Math.Min(p._maxParticles, (int)(p.Time * 30f));
        }
    }
}
