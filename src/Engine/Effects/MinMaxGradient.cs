namespace Engine;

/// <summary>How a <see cref="MinMaxGradient"/> picks its colour.</summary>
public enum ParticleSystemGradientMode
{
    Color = 0,
    TwoColors = 2,
}

/// <summary>
/// A particle colour setting: one colour, or a random colour between a minimum and a maximum. All
/// three colours are kept whatever the mode, so a change of one channel keeps the others.
/// </summary>
public struct MinMaxGradient
{
    public ParticleSystemGradientMode Mode;
    public Color Color;
    public Color ColorMin;
    public Color ColorMax;

    public MinMaxGradient(Color color)
    {
        Mode = ParticleSystemGradientMode.Color;
        Color = ColorMin = ColorMax = color;
    }

    public MinMaxGradient(Color min, Color max)
    {
        Mode = ParticleSystemGradientMode.TwoColors;
        ColorMin = min;
        ColorMax = max;
        Color = max;
    }

    /// <summary>The colour at <paramref name="t"/> (0..1) of the way from the minimum to the maximum; the single colour in that mode.</summary>
    public readonly Color Evaluate(float t) =>
        Mode == ParticleSystemGradientMode.TwoColors ? Color.Lerp(ColorMin, ColorMax, t) : Color;

    public static implicit operator MinMaxGradient(Color color) => new(color);

    public override readonly string ToString() =>
        Mode == ParticleSystemGradientMode.TwoColors ? $"MinMaxGradient({ColorMin}..{ColorMax})" : $"MinMaxGradient({Color})";
}
