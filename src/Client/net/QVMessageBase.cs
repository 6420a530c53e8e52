namespace QVFramework;

/// <summary>
/// A message over an in-memory stream with typed big-endian reads and writes. The plain socket module
/// makes one per received body by default. A message is used by one thread at a time; the pool
/// <see cref="sMessageQueue"/> is shared by I/O threads and the scripts and used under its own lock.
/// </summary>
public class QVMessageBase : IQVMessage, IQVWriteStream, IQVReadStream
{
    private static Queue<QVMessageBase> sPool = new();

    /// <summary>
    /// Messages <see cref="create(ushort)"/> takes before constructing new ones; only the scripts fill
    /// it. The scripts may hand over another queue but not none: every create and every receive of
    /// the plain socket module takes from it.
    /// </summary>
    public static Queue<QVMessageBase> sMessageQueue
    {
        get => sPool;
        set
        {
            if (value is null)
            {
                QVLog.LogError("QVMessageBase.sMessageQueue cannot be set to nil; the message pool is kept", QVLog.LogType.Network);
                return;
            }
            sPool = value;
        }
    }

    protected MemoryStream mStream = new();
    public const bool mIsUseASC = true;

    private static QVMessageBase Take()
    {
        var pool = sMessageQueue;
        lock (pool)
        {
            if (pool.Count > 0) return pool.Dequeue();
        }
        return new QVMessageBase();
    }

    public static QVMessageBase create(ushort typeID)
    {
        var m = Take();
        m.init(typeID);
        return m;
    }

    public static QVMessageBase create(IQVReadStream stream, int size)
    {
        var m = Take();
        m.init(stream, size);
        return m;
    }

    public void init(ushort typeID) => mStream.Position = 0;

    /// <summary>The next size bytes of the stream become the message's bytes, read from the start.</summary>
    public void init(IQVReadStream stream, int size)
    {
        ArgumentNullException.ThrowIfNull(stream);
        mStream.Position = 0;
        byte[] body = stream.read(size);
        mStream.Write(body, 0, body.Length);
        // A pooled message may have held more before; the message is exactly the body now.
        mStream.SetLength(body.Length);
        mStream.Position = 0;
    }

    /// <summary>Starts over at position 0; the stored bytes stay.</summary>
    public virtual void clear() => mStream.Position = 0;

    public virtual byte[] getBuffer() => mStream.GetBuffer();

    /// <summary>The position: the bytes written so far for a message filled from the start.</summary>
    public virtual int getLength() => (int)mStream.Position;

    public virtual ushort getMsgType() => 0;

    public virtual void resetPosition() => mStream.Position = 0;

    public virtual bool isValid() => true;

    /// <summary>The stored bytes (not the storage behind them), for a delivery of exactly the body.</summary>
    internal ArraySegment<byte> data => new(mStream.GetBuffer(), 0, (int)mStream.Length);

    public void write(float value) => StreamCodec.Write(mStream, value);
    public void write(short value) => StreamCodec.WriteShort(mStream, value);
    public void write(ushort value) => StreamCodec.WriteShort(mStream, (short)value);
    public void write(long value) => StreamCodec.WriteLong(mStream, value);
    public void write(ulong value) => StreamCodec.WriteLong(mStream, (long)value);
    public void write(int value) => StreamCodec.WriteInt(mStream, value);
    public void write(uint value) => StreamCodec.WriteInt(mStream, (int)value);
    public void write(string value) => StreamCodec.WriteString(mStream, value);
    public void write(byte[] data, int length) => StreamCodec.WriteBytes(mStream, data, length);
    public void write(byte value) => mStream.WriteByte(value);
    public void write(sbyte value) => mStream.WriteByte((byte)value);
    public void write(bool value) => StreamCodec.WriteBool(mStream, value);

    // The same writes under names the scripts can tell apart (their numbers all look alike).
    public void writeFloat(float value) => write(value);
    public void writeShort(short value) => write(value);
    public void writeLong(long value) => write(value);
    public void writeInt(int value) => write(value);
    public void writeString(string value) => write(value);
    public void writeBytes(byte[] data, int length) => write(data, length);
    public void writeByte(byte value) => write(value);
    public void writeChar(sbyte value) => write(value);
    public void writeBool(bool value) => write(value);

    public float readFloat() => StreamCodec.ReadFloat(mStream);
    public double readDouble() => StreamCodec.ReadLong(mStream);
    public short readShort() => StreamCodec.ReadShort(mStream);
    public int readInt() => StreamCodec.ReadInt(mStream);
    public long readLong() => StreamCodec.ReadLong(mStream);
    public string readString() => StreamCodec.ReadString(mStream);
    public byte readByte() => StreamCodec.ReadByte(mStream);
    public sbyte readChar() => (sbyte)StreamCodec.ReadByte(mStream);
    public bool readBool() => StreamCodec.ReadByte(mStream) != 0;
    public ushort readUshort() => (ushort)StreamCodec.ReadShort(mStream);
    public uint readUint() => (uint)StreamCodec.ReadInt(mStream);
    public ulong readUlong() => (ulong)StreamCodec.ReadLong(mStream);
    public byte[] read(int count) => StreamCodec.Read(mStream, count);
    public void read(ref byte[] buff, int count) => StreamCodec.Read(mStream, ref buff, count);
}
