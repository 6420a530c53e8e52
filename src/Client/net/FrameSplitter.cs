using System.Buffers.Binary;

namespace QVFramework;

/// <summary>
/// Cuts a received byte stream into length-prefixed frames. Bytes are appended to the current of two
/// streams; every complete frame is handed out in order; a partial frame (possibly only part of its
/// prefix) is carried over into the other stream, which becomes current. A length that is negative or
/// above the limit is a protocol error: nothing is allocated for it and splitting stops for good.
/// Used by one receive completion at a time (the caller serialises).
/// </summary>
internal sealed class FrameSplitter
{
    /// <summary>Called for each complete frame with the current stream positioned at its body.</summary>
    public delegate void FrameHandler(MemoryStream stream, int bodyOffset, int length);

    private readonly MemoryStream[] mReceiveStream = [new MemoryStream(), new MemoryStream()];
    private readonly int[] mReceiveStreamLength = new int[2];
    private int curReceiveStreamIndex;
    private readonly Func<int> _prefixWidth;

    /// <param name="prefixWidth">2 (unsigned 16-bit) or 4 (signed 32-bit), read at every prefix.</param>
    public FrameSplitter(Func<int> prefixWidth) => _prefixWidth = prefixWidth;

    public MemoryStream Current => mReceiveStream[curReceiveStreamIndex];

    public int CurrentIndex => curReceiveStreamIndex;

    /// <summary>Bytes waiting for the rest of their frame.</summary>
    public int Pending => mReceiveStreamLength[curReceiveStreamIndex];

    /// <summary>Set by the first bad length; the splitter refuses everything after it.</summary>
    public string? ProtocolError { get; private set; }

    public void Reset()
    {
        for (int i = 0; i < 2; i++)
        {
            mReceiveStreamLength[i] = 0;
            mReceiveStream[i].Position = 0;
        }
        curReceiveStreamIndex = 0;
        ProtocolError = null;
    }

    /// <summary>Appends the chunk, hands out every complete frame; false after a protocol error.</summary>
    public bool Feed(ReadOnlySpan<byte> chunk, FrameHandler onFrame)
    {
        if (ProtocolError is not null) return false;
        var cur = Current;
        cur.Position = mReceiveStreamLength[curReceiveStreamIndex];
        cur.Write(chunk);
        mReceiveStreamLength[curReceiveStreamIndex] += chunk.Length;
        return Split(onFrame);
    }

    private bool Split(FrameHandler onFrame)
    {
        var cur = Current;
        int total = mReceiveStreamLength[curReceiveStreamIndex];
        int e = 0;
        while (true)
        {
            int w = _prefixWidth();
            if (total - e < w) break;
            var buf = cur.GetBuffer();
            long length = w == 2 ? BinaryPrimitives.ReadUInt16BigEndian(buf.AsSpan(e)) : BinaryPrimitives.ReadInt32BigEndian(buf.AsSpan(e));
            if (length < 0 || length > QVNetConfig.MaxFrameLength)
            {
                ProtocolError = $"frame length {length} outside 0..{QVNetConfig.MaxFrameLength}";
                return false;
            }
            if (e + w + length > total) break;
            cur.Position = e + w;
            onFrame(cur, e + w, (int)length);
            e += w + (int)length;
        }
        if (e == total)
        {
            cur.Position = 0;
            mReceiveStreamLength[curReceiveStreamIndex] = 0;
        }
        else
        {
            // Only what is left moves; a frame still waiting from its first byte stays where it is.
            if (e > 0) CarryOver(e, total - e);
            if (QVConfig.isDebugNetWork) QVLog.Log("有不完整的信息,等待下次处理", QVLog.LogType.Network);
        }
        return true;
    }

    private void CarryOver(int from, int rest)
    {
        var cur = Current;
        int other = 1 - curReceiveStreamIndex;
        var next = mReceiveStream[other];
        next.Position = 0;
        next.Write(cur.GetBuffer(), from, rest);
        mReceiveStreamLength[other] = rest;
        mReceiveStreamLength[curReceiveStreamIndex] = 0;
        cur.Position = 0;
        curReceiveStreamIndex = other;
    }
}
