using System.Diagnostics;

namespace Engine;

/// <summary>
/// Frame time, advanced by <see cref="EngineLoop.Step"/>. Scaled values follow <see cref="TimeScale"/>;
/// unscaled ones follow the step sizes the loop is given. Inside a fixed step <see cref="DeltaTime"/>
/// reads the fixed step. Main thread only, except <see cref="RealtimeSinceStartup"/>.
/// </summary>
public static class Time
{
    private static readonly Stopwatch _clock = Stopwatch.StartNew();
    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = 0.02f;
    private static float _deltaTime;

    /// <summary>Scaled time of the current frame, in seconds (the fixed step inside a fixed step).</summary>
    public static float DeltaTime => InFixedTimeStep ? _fixedDeltaTime : _deltaTime;

    public static float UnscaledDeltaTime { get; private set; }

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0.0001f)
            {
                Log.Warning("Ignored fixed step " + value + "; it stays " + _fixedDeltaTime);
                return;
            }
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Longest stretch of scaled time that fixed steps catch up with in one frame.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Longest step a particle simulation takes at once; longer frames are split.</summary>
    public static float MaximumParticleDeltaTime { get; set; } = 0.03f;

    public static int FrameCount { get; private set; }

    /// <summary>Scaled time since start, in seconds.</summary>
    public static float Elapsed => (float)ElapsedPrecise;

    public static float UnscaledElapsed => (float)UnscaledElapsedPrecise;

    /// <summary>Scaled time at the latest fixed step.</summary>
    public static float FixedElapsed => (float)FixedElapsedPrecise;

    /// <summary>Wall-clock seconds since the process's engine clock started; any thread.</summary>
    public static float RealtimeSinceStartup => (float)_clock.Elapsed.TotalSeconds;

    public static bool InFixedTimeStep { get; internal set; }

    internal static double ElapsedPrecise { get; private set; }
    internal static double UnscaledElapsedPrecise { get; private set; }
    internal static double FixedElapsedPrecise { get; set; }

    internal static void BeginFrame(float unscaledDt)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDt;
        _deltaTime = unscaledDt * _timeScale;
        UnscaledElapsedPrecise += unscaledDt;
        ElapsedPrecise += _deltaTime;
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        _fixedDeltaTime = 0.02f;
        _deltaTime = 0f;
        UnscaledDeltaTime = 0f;
        MaximumDeltaTime = 1f / 3f;
        MaximumParticleDeltaTime = 0.03f;
        FrameCount = 0;
        ElapsedPrecise = 0;
        UnscaledElapsedPrecise = 0;
        FixedElapsedPrecise = 0;
        InFixedTimeStep = false;
    }
}
