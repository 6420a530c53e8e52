namespace Engine.Assets.Format;

/// <summary>CRC-32 (IEEE 802.3, the zip polynomial). Stateless; safe from any thread.</summary>
public static class Crc32
{
    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);
}
