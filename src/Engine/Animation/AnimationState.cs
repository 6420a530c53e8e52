namespace Engine;

/// <summary>One clip of a legacy <see cref="Animation"/> under a name, with its own time, speed, weight and wrap mode.</summary>
public sealed class AnimationState : TrackedReference
{
    internal AnimationState(AnimationClip clip, string name)
    {
        Clip = clip;
        Name = name;
        WrapMode = clip.IsLooping ? WrapMode.Loop : WrapMode.Once;
    }

    public AnimationClip Clip { get; }
    public string Name { get; set; }
    public bool Enabled { get; set; }
    public float Weight { get; set; }
    public float Speed { get; set; } = 1f;
    public float Time { get; set; }
    public int Layer { get; set; }
    public WrapMode WrapMode { get; set; }
    public AnimationBlendMode BlendMode { get; set; }
    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>The clip time to sample: wrapped, clamped or bounced as the wrap mode says.</summary>
    internal float SampleTime()
    {
        float length = Length;
        if (length <= 0f) return 0f;
        return WrapMode switch
        {
            WrapMode.Loop => ((Time % length) + length) % length,
            WrapMode.PingPong => PingPong(Time, length),
            _ => Math.Clamp(Time, 0f, length),
        };
    }

    private static float PingPong(float t, float length)
    {
        float m = ((t % (2f * length)) + 2f * length) % (2f * length);
        return m <= length ? m : 2f * length - m;
    }

    /// <summary>True once a non-repeating state has run past its end.</summary>
    internal bool Finished => WrapMode is WrapMode.Once or WrapMode.Default && (Speed >= 0f ? Time >= Length : Time <= 0f);
}
