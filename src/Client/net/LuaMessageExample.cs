/*
 * Message bodies cycle through one static queue: create takes a waiting instance or makes one,
 * init fills it from the stream, and the instance clear() queues it for a later create to
 * overwrite.
 */
using System.Text;

namespace QVFramework;

/// <summary>
/// A minimal pooled message body read from a stream; its buffer only grows, so a pooled instance
/// reuses it. Main thread only (the pool has no lock).
/// </summary>
public class LuaMessageExample : IQVMessage
{
    protected static readonly Queue<LuaMessageExample> sMessageQueue = new();

    protected byte[] mBuffer = new byte[1024];
    protected int length;

    public static LuaMessageExample create(IQVReadStream stream, int size)
    {
        var msg = sMessageQueue.Count > 0 ? sMessageQueue.Dequeue() : new LuaMessageExample();
        msg.init(stream, size);
        return msg;
    }

    /// <summary>
    /// Call once per create: a message queued twice would be handed to two later callers sharing
    /// one buffer.
    /// </summary>
    public static void clear(LuaMessageExample msg) => sMessageQueue.Enqueue(msg);

    public virtual void init(IQVReadStream stream, int size)
    {
        if (size < 0)
            throw new ArgumentOutOfRangeException(nameof(size), size, "message size must not be negative");
        length = size;
        // After a 3000-byte message the array stays 3000 long; a 10-byte one then reuses it, and
        // only length tells where its bytes end.
        if (mBuffer.Length < size)
            mBuffer = new byte[size];
        stream.read(ref mBuffer, size);
    }

    public virtual byte[] getBuffer() => mBuffer;

    public virtual int getLength() => length;

    public virtual void clear() => clear(this);

    public virtual ushort getMsgType() => 0;

    public virtual void resetPosition() { }

    public virtual bool isValid() => true;

    public override string ToString() => toString();

    /// <summary>
    /// Stops at length, because the bytes behind it may be left from an earlier, longer message.
    /// </summary>
    public string toString() => Encoding.UTF8.GetString(mBuffer, 0, length);

    void IQVMessage.clear() => clear();
    byte[] IQVMessage.getBuffer() => getBuffer();
    int IQVMessage.getLength() => getLength();
    void IQVMessage.resetPosition() => resetPosition();
    ushort IQVMessage.getMsgType() => getMsgType();
    bool IQVMessage.isValid() => isValid();
}
