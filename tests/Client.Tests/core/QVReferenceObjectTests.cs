/*
 * Checks the reference counter's floor at zero with its debug-only warning, and the reuse of Lua
 * messages, whose instances and buffers come back through create after clear. The debug flag is
 * static, so Dispose switches it off after each test. The store of cleared messages is reached
 * through static calls and so outlives a test, which means a message test must not leave more than
 * one idle instance behind.
 */
using System.Text;
using QVFramework;

namespace Client.Tests.core;

public class QVReferenceObjectTests : IDisposable
{
    public void Dispose() => QVConfig.isDebug = false;

    [Fact]
    public void Count_never_goes_below_zero_and_warns_when_debugging()
    {
        using var log = new LogCapture();
        var r = new QVReferenceObject();
        Assert.Equal(0, r.decreaseRef());
        Assert.Empty(log.Lines);
        QVConfig.isDebug = true;
        Assert.Equal(0, r.decreaseRef());
        Assert.Equal(new[] { "引用计数已经为0, 不能再减少了!" }, log.Warnings);
        // The refused decreases left no debt: had the count sunk to -2, this would return -1.
        Assert.Equal(1, r.increaseRef());
        Assert.Equal(2, r.increaseRef());
        Assert.Equal(1, r.decreaseRef());
        Assert.Equal(1, r.getRef());
    }

    /// <summary>A read stream over fixed bytes; only the two byte-array reads are used here.</summary>
    private sealed class BytesStream(byte[] bytes) : IQVReadStream
    {
        /// <summary>
        /// Both reads advance this, so successive messages made from one stream take successive
        /// bytes.
        /// </summary>
        private int _pos;

        public void read(ref byte[] buff, int count)
        {
            // Writes from the start of the target and leaves bytes past count alone; asking for
            // more than the stream has left throws.
            Array.Copy(bytes, _pos, buff, 0, count);
            _pos += count;
        }

        public byte[] read(int count)
        {
            var b = new byte[count];
            read(ref b, count);
            return b;
        }

        public float readFloat() => throw new NotSupportedException();
        public double readDouble() => throw new NotSupportedException();
        public short readShort() => throw new NotSupportedException();
        public int readInt() => throw new NotSupportedException();
        public long readLong() => throw new NotSupportedException();
        public string readString() => throw new NotSupportedException();
        public byte readByte() => throw new NotSupportedException();
        public sbyte readChar() => throw new NotSupportedException();
        public bool readBool() => throw new NotSupportedException();
        public ushort readUshort() => throw new NotSupportedException();
        public uint readUint() => throw new NotSupportedException();
        public ulong readUlong() => throw new NotSupportedException();
    }

    [Fact]
    public void A_pooled_message_keeps_its_grown_buffer_and_reads_only_its_length()
    {
        var big = new byte[2000];
        big.AsSpan().Fill((byte)'x');
        var msg = LuaMessageExample.create(new BytesStream(big), 2000);
        Assert.Equal(2000, msg.getBuffer().Length);
        msg.clear();

        // The text takes 3 + 3 + 5 = 11 bytes in UTF-8, so toString must decode 11 bytes of a
        // 2000-byte buffer and ignore the rest.
        var again = LuaMessageExample.create(new BytesStream(Encoding.UTF8.GetBytes("你好world")), 11);
        Assert.Same(msg, again);
        Assert.Equal(2000, again.getBuffer().Length);
        Assert.Equal(11, again.getLength());
        Assert.Equal("你好world", again.toString());
        IQVMessage asMessage = again;
        Assert.Equal(0, asMessage.getMsgType());
        Assert.True(asMessage.isValid());
        asMessage.clear();
    }

    [Fact]
    public void Create_hands_out_the_first_cleared_instance_first()
    {
        // Four one-byte messages are read from this stream, so 16 bytes are enough.
        var stream = new BytesStream(new byte[16]);
        var a = LuaMessageExample.create(stream, 1);
        var b = LuaMessageExample.create(stream, 1);
        // The clearing order matters: a goes back before b, so a must come out first. An older
        // idle instance still waiting at this point would come out ahead of both.
        LuaMessageExample.clear(a);
        LuaMessageExample.clear(b);
        Assert.Same(a, LuaMessageExample.create(stream, 1));
        Assert.Same(b, LuaMessageExample.create(stream, 1));
    }
}
