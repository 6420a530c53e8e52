namespace Engine.Assets.Format;

/// <summary>
/// What a package may claim before it is refused at open: the largest entry and the largest
/// compression ratio of an entry. A tiny file that inflates to gigabytes is damaged or hostile; it
/// is refused from its headers, before anything is inflated. Settings of the engine, read on every
/// open (set them at start-up, before packages open).
/// </summary>
public static class PackageLimits
{
    /// <summary>Largest uncompressed entry accepted, in bytes.</summary>
    public static long MaxEntrySize { get; set; } = 256L << 20;

    /// <summary>Largest uncompressed-to-compressed size ratio accepted for an entry above <see cref="RatioFreeSize"/>.</summary>
    public static double MaxCompressionRatio { get; set; } = 200;

    /// <summary>Entries up to this size are not held to the ratio (small texts compress very well).</summary>
    public const long RatioFreeSize = 1L << 20;

    /// <summary>Null when an entry of these sizes is acceptable, else the reason.</summary>
    public static string? Check(long length, long compressedLength)
    {
        if (length > MaxEntrySize) return $"is {length} bytes, more than the {MaxEntrySize} accepted";
        if (length > RatioFreeSize && length > MaxCompressionRatio * Math.Max(1, compressedLength))
            return $"inflates {length / (double)Math.Max(1, compressedLength):0} times, more than the {MaxCompressionRatio:0} accepted";
        return null;
    }
}
