/*
 * Describes a display mode as a mutable value compared by all three numbers, so 1280 x 720 at 60
 * and at 75 hertz differ.
 */
namespace Engine;

/// <summary>A display mode: size in pixels and refresh rate in hertz (0 when unknown).</summary>
public struct Resolution : IEquatable<Resolution>
{
    public Resolution(int width, int height, int refreshRate)
    {
        Width = width;
        Height = height;
        RefreshRate = refreshRate;
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public int RefreshRate { get; set; }

    public readonly bool Equals(Resolution other) => Width == other.Width && Height == other.Height && RefreshRate == other.RefreshRate;
    /// <summary>
    /// Null or a boxed value of another type gives false.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is Resolution r && Equals(r);
    /// <summary>
    /// Hashes the same three values Equals compares, so equal modes share a hash.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(Width, Height, RefreshRate);
    public override readonly string ToString() => $"{Width} x {Height} @ {RefreshRate}Hz";
}
