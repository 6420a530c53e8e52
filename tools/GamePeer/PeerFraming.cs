using System.Buffers.Binary;

namespace GamePeer;

/// <summary>
/// The server's side of both framings, written apart from the client's code so that each checks the
/// other: server-to-client game frames, the decoding and CRC check of client-to-server game frames,
/// and plain frames of either prefix width.
/// </summary>
public static class PeerFraming
{
    /// <summary>A decoded client frame; <see cref="CheckOk"/> tells whether its CRC matched.</summary>
    public sealed record ClientFrame(ushort Sequence, ushort Type, byte[] Body, bool CheckOk, ushort Word3);

    /// <summary>
    /// A server-to-client game frame: the header words laid out like the client's own (h1 = x ^ id,
    /// h2 = x ^ seed; h0 ^ h5 = index), the body XOR the seed's low byte.
    /// </summary>
    public static byte[] ServerFrame(ushort index, ushort id, ReadOnlySpan<byte> body, ushort seed, ushort salt = 0x1234)
    {
        var f = new byte[16 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(f, 12 + body.Length);
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(4), (ushort)(salt ^ index));
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(6), (ushort)(salt ^ id));
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(8), (ushort)(salt ^ seed));
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(10), 0xBEEF);
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(12), 0xCAFE);
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(14), salt);
        byte k = (byte)seed;
        for (int i = 0; i < body.Length; i++) f[16 + i] = (byte)(body[i] ^ k);
        return f;
    }

    /// <summary>Decodes the bytes behind a client frame's length prefix and checks its CRC.</summary>
    public static ClientFrame DecodeClient(ReadOnlySpan<byte> behindPrefix, ushort seed)
    {
        if (behindPrefix.Length < 12) throw new InvalidDataException("client frame shorter than its header");
        ushort w0 = BinaryPrimitives.ReadUInt16BigEndian(behindPrefix);
        ushort w1 = BinaryPrimitives.ReadUInt16BigEndian(behindPrefix[2..]);
        ushort w2 = BinaryPrimitives.ReadUInt16BigEndian(behindPrefix[4..]);
        ushort w3 = BinaryPrimitives.ReadUInt16BigEndian(behindPrefix[6..]);
        uint check = BinaryPrimitives.ReadUInt32BigEndian(behindPrefix[8..]);
        ushort t0 = (ushort)(w2 ^ seed);
        ushort seq = (ushort)(w0 ^ t0), type = (ushort)(w1 ^ t0);
        var scrambled = behindPrefix[12..];
        Span<byte> block = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16BigEndian(block, (ushort)(w3 + seed));
        BinaryPrimitives.WriteUInt16BigEndian(block[2..], type);
        BinaryPrimitives.WriteUInt16BigEndian(block[4..], seq);
        bool ok = Crc(Crc(seq, block), scrambled) == check;
        var body = new byte[scrambled.Length];
        byte k = (byte)seed;
        for (int i = 0; i < body.Length; i++) body[i] = (byte)(scrambled[i] ^ k);
        return new ClientFrame(seq, type, body, ok, w3);
    }

    /// <summary>A plain frame: the body's length in a 2-byte unsigned or 4-byte signed big-endian prefix.</summary>
    public static byte[] PlainFrame(ReadOnlySpan<byte> body, int width)
    {
        var f = new byte[width + body.Length];
        if (width == 2) BinaryPrimitives.WriteUInt16BigEndian(f, (ushort)body.Length);
        else BinaryPrimitives.WriteInt32BigEndian(f, body.Length);
        body.CopyTo(f.AsSpan(width));
        return f;
    }

    /// <summary>Bitwise CRC-32 (reflected IEEE polynomial), running form.</summary>
    public static uint Crc(uint running, ReadOnlySpan<byte> data)
    {
        uint c = ~running;
        foreach (byte b in data)
        {
            c ^= b;
            for (int i = 0; i < 8; i++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320u : c >> 1;
        }
        return ~c;
    }
}
