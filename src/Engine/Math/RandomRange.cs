namespace Engine;

/// <summary>
/// The engine's random numbers: one generator shared by the main thread, seeded from the clock unless
/// <see cref="InitState"/> seeds it. Main thread only.
/// </summary>
public static class RandomRange
{
    private static System.Random _random = new();

    /// <summary>Seeds the generator, so that the numbers that follow repeat.</summary>
    public static void InitState(int seed) => _random = new System.Random(seed);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included (either order).</summary>
    public static float Range(float min, float max)
    {
        // 2^24 + 1 equal steps so that both ends can come out
        float f = _random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * f;
    }

    /// <summary>An int from <paramref name="min"/> up to, not including, <paramref name="max"/>; <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float from 0 to 1, both included.</summary>
    public static float Value => Range(0f, 1f);
}
