using System.Text;

/// <summary>
/// The scripts' byte buffer over a growable memory stream with one read/write position. Writes are
/// always big-endian; multi-byte reads follow <see cref="mEndian"/>. A numeric read past the end does
/// not fail: every missing byte reads as 255. Belongs to the thread that uses it; no locks.
/// </summary>
public class ByteArray
{
    public enum ByteEndian
    {
        BYTE_BIG_ENDIAN = 0,
        BYTE_LITTLE_ENDIAN = 1,
    }

    public const byte BooleanFalse = 2;
    public const byte BooleanTrue = 3;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public ByteEndian mEndian = ByteEndian.BYTE_BIG_ENDIAN;
    private MemoryStream? _memoryStream;

    public ByteArray() => _memoryStream = new MemoryStream();

    /// <summary>Wraps the stream, keeping its content and position.</summary>
    public ByteArray(MemoryStream ms) => _memoryStream = ms ?? throw new ArgumentNullException(nameof(ms));

    /// <summary>A copy of the first <paramref name="length"/> bytes, read from the start.</summary>
    public ByteArray(byte[] buffer, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (length < 0 || length > buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(length), $"length {length} outside 0..{buffer.Length}");
        _memoryStream = new MemoryStream(length);
        _memoryStream.Write(buffer, 0, length);
        _memoryStream.Position = 0;
    }

    private MemoryStream Stream => _memoryStream ?? throw new ObjectDisposedException(nameof(ByteArray), "the byte buffer was disposed");

    public uint Length => (uint)Stream.Length;

    public uint Position
    {
        get => (uint)Stream.Position;
        set => Stream.Position = value;
    }

    public uint BytesAvailable
    {
        get
        {
            var s = Stream;
            return s.Position >= s.Length ? 0 : (uint)(s.Length - s.Position);
        }
    }

    public MemoryStream MemoryStream => Stream;

    public void setEndian(ByteEndian endian) => mEndian = endian;

    public byte[] GetBuffer() => Stream.GetBuffer();

    public byte[] ToArray() => Stream.ToArray();

    public void dispose()
    {
        _memoryStream?.Dispose();
        _memoryStream = null;
    }

    // Writes: the value's bytes most significant first, whatever mEndian says.

    private void WriteBig(ulong value, int size)
    {
        var s = Stream;
        for (int i = size - 1; i >= 0; i--)
            s.WriteByte((byte)(value >> (8 * i)));
    }

    public void writeInt8(short value) => Stream.WriteByte((byte)value);

    public void writeUInt8(short value) => Stream.WriteByte((byte)value);

    public void WriteByte(byte value) => Stream.WriteByte(value);

    public void writeInt16(short value) => WriteBig((ulong)value, 2);

    public void writeUInt16(ushort value) => WriteBig(value, 2);

    public void WriteUInt16(ushort value) => WriteBig(value, 2);

    public void writeInt32(int value) => WriteBig((ulong)value, 4);

    public void writeUInt32(uint value) => WriteBig(value, 4);

    public void writeInt64(LuaInt64 value) => WriteBig((ulong)(value ?? throw new ArgumentNullException(nameof(value))).data, 8);

    public void writeUInt64(LuaUInt64 value) => WriteBig((value ?? throw new ArgumentNullException(nameof(value))).data, 8);

    public void WriteBoolean(bool value) => Stream.WriteByte(value ? BooleanTrue : BooleanFalse);

    /// <summary>The caller's count (cut to 16 bits), then every UTF-8 byte of the text.</summary>
    public void writeString(string value, int length)
    {
        string text = value ?? string.Empty;
        WriteBig((ushort)length, 2);
        QVFramework.StreamCodec.WriteUtf8(Stream, text, Encoding.UTF8.GetByteCount(text));
    }

    public void WriteBytes(byte[] bytes, int offset, int length)
    {
        if (length <= 0) return;
        ArgumentNullException.ThrowIfNull(bytes);
        Stream.Write(bytes, offset, length);
    }

    // Reads: a missing byte reads as 255 and the position stays at the end.

    private byte NextByte() => (byte)Stream.ReadByte();

    private ulong ReadOrdered(int size)
    {
        ulong v = 0;
        if (mEndian == ByteEndian.BYTE_BIG_ENDIAN)
        {
            for (int i = 0; i < size; i++) v = (v << 8) | NextByte();
        }
        else
        {
            for (int i = 0; i < size; i++) v |= (ulong)NextByte() << (8 * i);
        }
        return v;
    }

    public sbyte readInt8() => (sbyte)NextByte();

    public byte readUInt8() => NextByte();

    public short readInt16() => (short)ReadOrdered(2);

    public ushort readUInt16() => (ushort)ReadOrdered(2);

    public int readInt32() => (int)ReadOrdered(4);

    public uint readUInt32() => (uint)ReadOrdered(4);

    public LuaInt64 readInt64() => new((long)ReadOrdered(8));

    public LuaUInt64 readUInt64() => new(ReadOrdered(8));

    public bool readBool() => Stream.ReadByte() == BooleanTrue;

    /// <summary>A big-endian 16-bit count (whatever mEndian says), then that many UTF-8 bytes.</summary>
    public string readString()
    {
        uint n = (uint)(NextByte() << 8);
        n |= NextByte();
        return ReadUTFBytes(n);
    }

    /// <summary>Strict UTF-8; bytes past the end read as 255, which is never valid UTF-8.</summary>
    public string ReadUTFBytes(uint length)
    {
        if (length == 0) return string.Empty;
        var s = Stream;
        // Nothing is allocated for a count the data cannot hold: the missing bytes would fail anyway.
        if (length > BytesAvailable)
        {
            s.Position = Math.Max(s.Position, s.Length);
            throw new InvalidDataException($"ReadUTFBytes: {length} bytes asked, {s.Length - Math.Min(s.Length, s.Position)} left: the text runs past the end");
        }
        try
        {
            return StrictUtf8.GetString(Take((int)length));
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException("ReadUTFBytes: invalid UTF-8: " + e.Message, e);
        }
    }

    /// <summary>Up to <paramref name="length"/> bytes into the array from <paramref name="offset"/>; stops at the end of the data.</summary>
    public void ReadBytes(byte[] bytes, uint offset, uint length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if ((ulong)offset + length > (ulong)bytes.Length)
            throw new ArgumentOutOfRangeException(nameof(length), $"offset {offset} + length {length} beyond {bytes.Length} bytes");
        Stream.ReadExactly(bytes, (int)offset, (int)Math.Min(length, BytesAvailable));
    }

    /// <summary>
    /// The next <paramref name="length"/> bytes (all available ones for 0) into the target from its
    /// <paramref name="offset"/> on; the target's own position is restored. Fewer available bytes fail
    /// as a text read past the end does: nothing is copied and the position goes to the end.
    /// </summary>
    public void ReadBytes(ByteArray bytes, uint offset, uint length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var source = Stream;
        var target = bytes.Stream;
        uint available = BytesAvailable;
        if (length > available)
        {
            source.Position = Math.Max(source.Position, source.Length);
            throw new InvalidDataException($"ReadBytes: {length} bytes asked, {available} left: the read runs past the end");
        }
        uint count = length == 0 ? available : length;
        long keep = target.Position;
        var span = Take((int)count);
        target.Position = offset;
        target.Write(span);
        target.Position = keep;
    }

    /// <summary>The next count available bytes, consumed; without copying when the storage is exposed.</summary>
    private ReadOnlySpan<byte> Take(int count)
    {
        var s = Stream;
        if (count == 0) return []; // also with the position set beyond the end
        if (s.TryGetBuffer(out var seg))
        {
            var span = seg.AsSpan((int)s.Position, count);
            s.Position += count;
            return span;
        }
        var copy = new byte[count];
        s.ReadExactly(copy);
        return copy;
    }
}
