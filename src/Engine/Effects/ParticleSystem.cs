namespace Engine;

/// <summary>
/// A particle emitter: playing or stopped, its own time and what <see cref="Main"/> sets. While
/// playing it emits <see cref="EmissionRate"/> particles a second for its duration (for ever when
/// looping), each living its start lifetime, at most its particle limit at once; a system that does
/// not loop stops when its last particle dies. Time runs at the simulation speed. Particles are
/// counted, not simulated one by one; the renderer draws them from the count and the time. The state
/// is what pooled effects reset (clear, time 0, play). Main thread only.
/// </summary>
public sealed partial class ParticleSystem : Component
{
    /// <summary>Particles emitted per second of the system's time.</summary>
    public const float EmissionRate = 30f;

    private static readonly List<ParticleSystem> _live = [];

    [SerializeField] private int _maxParticles = 1000;
    [SerializeField] private bool _playOnAwake = true;
    [SerializeField] private float _duration = 5f;
    [SerializeField] private bool _loop = true;
    [SerializeField] private float _startLifetime = 5f;
    [SerializeField] private float _startSpeed = 1f;
    [SerializeField] private float _startSize = 1f;
    [SerializeField] private Color _startColor = Color.White;
    [SerializeField] private Color _startColorMax = Color.White;
    [SerializeField] private bool _startColorRange;
    [SerializeField] private bool _colorOverLifetimeEnabled;
    [SerializeField] private Color _lifeColor = Color.White;
    [SerializeField] private Color _lifeColorMin = Color.White;
    [SerializeField] private Color _lifeColorMax = Color.White;
    [SerializeField] private bool _lifeColorRange;
    [SerializeField] private float _simulationSpeed = 1f;
    private bool _playing;
    private bool _paused;
    private bool _started;

    public ParticleSystem() => _live.Add(this);

    /// <summary>The main settings, read and written through to this system.</summary>
    public MainModule Main => new(this);

    /// <summary>The colour the particles take over their lives, read and written through to this system.</summary>
    public ColorOverLifetimeModule ColorOverLifetime => new(this);

    /// <summary>The colour-over-lifetime settings of a system.</summary>
    public readonly struct ColorOverLifetimeModule
    {
        private readonly ParticleSystem _system;

        internal ColorOverLifetimeModule(ParticleSystem system) => _system = system;

        public bool Enabled { get => _system._colorOverLifetimeEnabled; set => _system._colorOverLifetimeEnabled = value; }

        /// <summary>The colour multiplied into every particle's start colour while enabled.</summary>
        public MinMaxGradient Color
        {
            get => new()
            {
                Mode = _system._lifeColorRange ? ParticleSystemGradientMode.TwoColors : ParticleSystemGradientMode.Color,
                Color = _system._lifeColor, ColorMin = _system._lifeColorMin, ColorMax = _system._lifeColorMax,
            };
            set
            {
                _system._lifeColorRange = value.Mode == ParticleSystemGradientMode.TwoColors;
                (_system._lifeColor, _system._lifeColorMin, _system._lifeColorMax) = (value.Color, value.ColorMin, value.ColorMax);
            }
        }
    }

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
        _paused = false;
        if (withChildren) ForChildren(p => p.Play(false));
    }

    /// <summary>Holds the system where it is: its time and particles stay until it plays again.</summary>
    public void Pause() => Pause(true);

    public void Pause(bool withChildren)
    {
        _started = true;
        _paused = _paused || _playing;
        _playing = false;
        if (withChildren) ForChildren(p => p.Pause(false));
    }

    public bool IsPaused => _paused;

    public void Stop() => Stop(true);

    public void Stop(bool withChildren)
    {
        _started = true;
        _playing = false;
        _paused = false;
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

    /// <summary>Particles alive at the system's time: those born within the last lifetime, while it emitted.</summary>
    private int Alive()
    {
        float emitEnd = _loop ? Time : Math.Min(Time, _duration);
        float firstAlive = Math.Max(0f, Time - _startLifetime);
        if (emitEnd < firstAlive) return 0;
        int born = (int)(emitEnd * EmissionRate) - (int)(firstAlive * EmissionRate);
        return Math.Clamp(born, 0, _maxParticles);
    }

    // Once a frame in the early update, with the frame's scaled time (added at the engine's start).
    internal static void Advance()
    {
        float dt = Engine.Time.DeltaTime;
        _live.RemoveAll(p => p.IsDestroyed);
        foreach (var p in _live.ToArray())
        {
            if (!p.GameObject.ActiveInHierarchy) continue;
            if (!p._started && p._playOnAwake) p._playing = p._started = true;
            if (!p._playing) continue;
            p.Time += dt * p._simulationSpeed;
            p.ParticleCount = p.Alive();
            if (!p._loop && p.Time >= p._duration + p._startLifetime) p._playing = false;
        }
    }
}
