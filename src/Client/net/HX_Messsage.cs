using QVFramework;
using Scripting;

/// <summary>
/// One received game frame (the bytes behind its length prefix), decoded in place on the main thread
/// just before delivery, and the static builder of outgoing frames. A received message is touched by
/// one thread at a time: made on an I/O thread, handed over through the module's queue.
/// </summary>
public class HX_Messsage
{
    /// <summary>The clock of the outgoing frames' time words; tests fix it.</summary>
    public static TimeProvider clock = TimeProvider.System;

    public byte[]? data;
    public ushort msgID;
    public ushort msgInex;
    public int msglenth;
    public uint readPos;

    /// <summary>Restores the clock (the client's reset).</summary>
    internal static void resetState() => clock = TimeProvider.System;

    public HX_Messsage() { }

    public HX_Messsage(ref byte[] data, int size)
    {
        this.data = data;
        msglenth = size;
    }

    /// <summary>
    /// Takes the message index and id out of the header and moves the unscrambled body to the front.
    /// A frame too short for its header is refused before anything is read.
    /// </summary>
    public void resetArray(ushort seed)
    {
        int l = msglenth;
        if (data is null || l < GameFraming.HeaderSize || l > data.Length)
            throw new InvalidDataException($"game frame of {l} bytes is shorter than its {GameFraming.HeaderSize}-byte header or longer than its data");
        byte k = (byte)seed;
        readPos = 0;
        ushort h0 = readUInt16(), h1 = readUInt16(), h2 = readUInt16();
        readUInt16();
        readUInt16();
        ushort h5 = readUInt16();
        msgID = (ushort)(seed ^ h1 ^ h2);
        msgInex = (ushort)(h0 ^ h5);
        msglenth = l - GameFraming.HeaderSize;
        // What reading byte after byte from position 12 and writing each at the front gives, a vector
        // at a time: each vector is read before anything at or behind it is written.
        UnscrambleToFront(data, msglenth, k);
        readPos = (uint)l;
    }

    private static void UnscrambleToFront(byte[] data, int n, byte k)
    {
        int i = 0;
        int width = System.Numerics.Vector<byte>.Count;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            var key = new System.Numerics.Vector<byte>(k);
            for (; i + width <= n; i += width)
                (new System.Numerics.Vector<byte>(data, GameFraming.HeaderSize + i) ^ key).CopyTo(data, i);
        }
        for (; i < n; i++) data[i] = (byte)(data[GameFraming.HeaderSize + i] ^ k);
    }

    public ushort readUInt16()
    {
        ushort v = (ushort)(data![readPos] * 256 + data[readPos + 1]);
        readPos += 2;
        return v;
    }

    public byte readUInt8() => data![readPos++];

    public ushort getMsgID() => msgID;

    public uint getMsgIndex() => msgInex;

    public int getMsglenth() => msglenth;

    public ScriptByteBuffer getLuaBuffer() => new(data ?? [], 0, Math.Max(0, msglenth));

    public void clear() => data = null;

    /// <summary>One outgoing frame; its first <paramref name="alllength"/> bytes are the frame.</summary>
    public static ByteArray getMessageBytes(int sequenid, ushort type, ScriptByteBuffer array, ushort seed, out int alllength)
    {
        var body = array.Span;
        alllength = GameFraming.FrameSize(body.Length);
        var frame = new byte[alllength];
        GameFraming.Encode(frame, sequenid, type, body, seed, currentStamp());
        return new ByteArray(new MemoryStream(frame, 0, alllength, true, true));
    }

    internal static ulong currentStamp() => DateTimeToStamp(clock.GetLocalNow().DateTime);

    /// <summary>
    /// Whole seconds from 1970-01-01 00:00 (taken as UTC, seen in the local zone) to the given local
    /// time: the Unix time whenever the zone's offset then equals today's.
    /// </summary>
    public static ulong DateTimeToStamp(DateTime time)
    {
        var start = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, clock.LocalTimeZone);
        return unchecked((ulong)(time - start).Ticks) / 10_000_000UL;
    }

    public static ushort[] Conver64To16(ulong data) =>
        [(ushort)data, (ushort)(data >> 16), (ushort)(data >> 32), (ushort)(data >> 48)];

    public static ushort getUInt16(ushort d1, ushort d2) => (ushort)(d1 * 256 + d2);

    public static byte[] priReadBytes(uint c, byte[] b, uint start)
    {
        var r = new byte[c];
        Array.Copy(b, start, r, 0, c);
        return r;
    }
}
