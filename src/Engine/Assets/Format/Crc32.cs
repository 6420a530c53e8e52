namespace Engine.Assets.Format;

/// <summary>CRC-32 (IEEE 802.3, the zip polynomial). Stateless; safe from any thread.</summary>
public static class Crc32
{
    private static readonly uint[] _table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    /// <summary>
    /// The running form, whose register starts from the complement of a given value:
    /// Compute(Compute(0, a), b) equals Compute(a followed by b). The hashing library has no such start.
    /// </summary>
    public static uint Compute(uint running, ReadOnlySpan<byte> data)
    {
        uint crc = ~running;
        foreach (byte b in data)
            crc = _table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }
}
