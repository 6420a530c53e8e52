using System.Buffers.Binary;
using System.Text;

namespace QVFramework;

/// <summary>
/// The encodings every message stream shares (messages and both socket classes): big-endian, floats as
/// the 32-bit integer of the value times 100, strings as a signed 16-bit UTF-8 byte count and the bytes,
/// booleans as 1 or 0. A read that runs past the data gets zero bytes for the missing ones and leaves the
/// position at the end. Stateless; each stream belongs to one thread at a time.
/// </summary>
internal static class StreamCodec
{
    /// <summary>The largest count a string's signed 16-bit prefix can carry.</summary>
    public const int MaxStringBytes = short.MaxValue;

    public static void Write(Stream s, float value) => WriteInt(s, (int)(value * 100f)); // single precision; saturating, NaN gives 0

    public static void WriteShort(Stream s, short value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16BigEndian(b, value);
        s.Write(b);
    }

    public static void WriteInt(Stream s, int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, value);
        s.Write(b);
    }

    public static void WriteLong(Stream s, long value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, value);
        s.Write(b);
    }

    /// <summary>A text whose UTF-8 form the prefix cannot count is refused before anything is written.</summary>
    public static void WriteString(Stream s, string? value)
    {
        string text = value ?? string.Empty;
        int n = Encoding.UTF8.GetByteCount(text);
        if (n > MaxStringBytes)
            throw new ArgumentException($"string of {n} UTF-8 bytes is longer than the {MaxStringBytes} a message string can carry", nameof(value));
        WriteShort(s, (short)n);
        WriteUtf8(s, text, n);
    }

    /// <summary>The UTF-8 bytes of a text whose byte count is known; short texts without allocating.</summary>
    public static void WriteUtf8(Stream s, string text, int byteCount)
    {
        if (byteCount == 0) return;
        if (byteCount <= 256)
        {
            Span<byte> bytes = stackalloc byte[byteCount];
            Encoding.UTF8.GetBytes(text, bytes);
            s.Write(bytes);
        }
        else
        {
            s.Write(Encoding.UTF8.GetBytes(text));
        }
    }

    public static void WriteBytes(Stream s, byte[] data, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (length < 0 || length > data.Length)
            throw new ArgumentOutOfRangeException(nameof(length), $"length {length} outside 0..{data.Length}");
        s.Write(data, 0, length);
    }

    public static void WriteBool(Stream s, bool value) => s.WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Fills the span from the stream; bytes past the data stay zero.</summary>
    public static void Fill(Stream s, Span<byte> into)
    {
        into.Clear();
        int got = 0;
        while (got < into.Length)
        {
            int n = s.Read(into[got..]);
            if (n <= 0) break;
            got += n;
        }
    }

    public static float ReadFloat(Stream s) => ReadInt(s) / 100f;

    public static short ReadShort(Stream s)
    {
        Span<byte> b = stackalloc byte[2];
        Fill(s, b);
        return BinaryPrimitives.ReadInt16BigEndian(b);
    }

    public static int ReadInt(Stream s)
    {
        Span<byte> b = stackalloc byte[4];
        Fill(s, b);
        return BinaryPrimitives.ReadInt32BigEndian(b);
    }

    public static long ReadLong(Stream s)
    {
        Span<byte> b = stackalloc byte[8];
        Fill(s, b);
        return BinaryPrimitives.ReadInt64BigEndian(b);
    }

    public static byte ReadByte(Stream s)
    {
        int b = s.ReadByte();
        return b < 0 ? (byte)0 : (byte)b;
    }

    /// <summary>Invalid byte sequences are replaced; a negative count is an error.</summary>
    public static string ReadString(Stream s)
    {
        short n = ReadShort(s);
        if (n < 0)
            throw new InvalidDataException($"string count {n} is negative");
        if (n == 0) return string.Empty;
        Span<byte> bytes = n <= 256 ? stackalloc byte[n] : new byte[n];
        Fill(s, bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    public static byte[] Read(Stream s, int count)
    {
        if (count < 0)
            throw new ArgumentOutOfRangeException(nameof(count), $"count {count} is negative");
        var bytes = new byte[count];
        Fill(s, bytes);
        return bytes;
    }

    /// <summary>Into the given array from index 0, replacing it by a new one when it is too short.</summary>
    public static void Read(Stream s, ref byte[] buff, int count)
    {
        if (count < 0)
            throw new ArgumentOutOfRangeException(nameof(count), $"count {count} is negative");
        if (buff is null || buff.Length < count) buff = new byte[count];
        int got = 0;
        while (got < count)
        {
            int n = s.Read(buff, got, count - got);
            if (n <= 0) break;
            got += n;
        }
    }
}
