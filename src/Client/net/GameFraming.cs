using System.Buffers.Binary;
using Engine.Assets.Format;

namespace QVFramework;

/// <summary>
/// The game framing's arithmetic, written into a caller's span so the send path allocates nothing:
/// a signed 32-bit length (bytes behind it), four header words derived from the time stamp, the
/// sequence number, the type and the seed, a running CRC-32 over a 6-byte block and the scrambled body,
/// then the body with every byte XOR the seed's low byte. Stateless.
/// </summary>
internal static class GameFraming
{
    /// <summary>Bytes of the length prefix.</summary>
    public const int PrefixSize = 4;

    /// <summary>Header bytes behind the prefix, in both directions.</summary>
    public const int HeaderSize = 12;

    public static int FrameSize(int bodyLength) => bodyLength + PrefixSize + HeaderSize;

    public static void Encode(Span<byte> frame, int sequenid, ushort type, ReadOnlySpan<byte> body, ushort seed, ulong stamp)
    {
        int n = body.Length;
        byte k = (byte)seed;
        ushort seq = (ushort)sequenid;
        ushort t0 = (ushort)stamp, t1 = (ushort)(stamp >> 16), t3 = (ushort)(stamp >> 48);
        ushort w = (ushort)(t3 ^ seed ^ t1);

        var scrambled = frame.Slice(PrefixSize + HeaderSize, n);
        for (int i = 0; i < n; i++) scrambled[i] = (byte)(body[i] ^ k);

        Span<byte> block = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16BigEndian(block, (ushort)(w + seed));
        BinaryPrimitives.WriteUInt16BigEndian(block[2..], type);
        BinaryPrimitives.WriteUInt16BigEndian(block[4..], seq);
        uint check = Crc32.Compute(Crc32.Compute(seq, block), scrambled);

        BinaryPrimitives.WriteInt32BigEndian(frame, n + HeaderSize);
        BinaryPrimitives.WriteUInt16BigEndian(frame[4..], (ushort)(t0 ^ seq));
        BinaryPrimitives.WriteUInt16BigEndian(frame[6..], (ushort)(t0 ^ type));
        BinaryPrimitives.WriteUInt16BigEndian(frame[8..], (ushort)(t0 ^ seed));
        BinaryPrimitives.WriteUInt16BigEndian(frame[10..], w);
        BinaryPrimitives.WriteUInt32BigEndian(frame[12..], check);
    }
}
