/*
 * Checks the frames HX_Messsage builds for sending and the ones it decodes on receipt, with
 * PeerFraming playing the server's side. A frame is a 4-byte length, a 12-byte header and the
 * body; the decoders take it without the length, hence the cuts at 4. The bytes depend on the
 * current second and on a seed, so the constructor installs a FixedClock in the static
 * HX_Messsage.clock and Dispose restores the system clock.
 */
using GamePeer;
using QVFramework;
using Scripting;

namespace Client.Tests.net;

/// <summary>The game framing's bytes in both directions.</summary>
public sealed class GameFramingTests : IDisposable
{
    private static readonly DateTimeOffset _moment = new(2026, 12, 27, 12, 34, 56, TimeSpan.Zero); // 1798374896

    public GameFramingTests() => HX_Messsage.clock = new FixedClock(_moment);

    public void Dispose() => HX_Messsage.clock = TimeProvider.System;

    private static byte[] Build(int seq, ushort type, byte[] body, ushort seed)
    {
        var b = HX_Messsage.getMessageBytes(seq, type, new ScriptByteBuffer(body), seed, out int all);
        // Only the first "all" bytes of the returned buffer are the frame.
        return b.ToArray()[..all];
    }

    // Expected bytes computed apart, with zlib's crc32 in its running form.
    [Theory]
    [InlineData(7, 1001, "", 0x5AC3, "0000000C05F706195F3331F2377013BE")]
    [InlineData(7, 1001, "616263", 0x5AC3, "0000000F05F706195F3331F2BA5D9DDFA2A1A0")]
    [InlineData(70000, 2, "00FF80", 0x0001, "0000000F148005F205F16B305BDF004301FE81")]
    [InlineData(-1, 65535, "00", 0xFFFF, "0000000DFA0FFA0FFA0F94CE49B086A8FF")]
    public void Golden_frames_with_a_fixed_clock_and_seed(int seq, int type, string body, int seed, string frame)
    {
        // The length leaves out its own 4 bytes: 0x0C is the 12-byte header with no body, 0x0F the
        // same with 3 bytes.
        var bytes = Build(seq, (ushort)type, Convert.FromHexString(body), (ushort)seed);
        Assert.Equal(frame, Convert.ToHexString(bytes));
        Assert.Equal(1798374896UL, HX_Messsage.DateTimeToStamp(_moment.UtcDateTime));
    }

    [Fact]
    public void The_server_decodes_the_client_frames_and_their_check_holds()
    {
        var rng = new Random(5);
        for (int i = 0; i < 50; i++)
        {
            var body = new byte[rng.Next(0, 3000)];
            rng.NextBytes(body);
            ushort seed = (ushort)rng.Next(65536), type = (ushort)rng.Next(65536);
            // The whole int range is drawn although the frame carries only the low 16 bits: 70000
            // would arrive as 4464.
            int seq = rng.Next(int.MinValue, int.MaxValue);
            var frame = Build(seq, type, body, seed);
            var decoded = PeerFraming.DecodeClient(frame.AsSpan(4), seed);
            Assert.True(decoded.CheckOk);
            Assert.Equal((ushort)seq, decoded.Sequence);
            Assert.Equal(type, decoded.Type);
            Assert.Equal(body, decoded.Body);
        }
        Assert.Equal(Build(9, 3, [1, 2], 77), Build(9, 3, [1, 2], 77)); // same second, same frame
    }

    [Theory]
    [InlineData(0, 0, "")]
    [InlineData(65535, 1, "00FF7F80")]
    [InlineData(12, 40000, "E4BDA0E5A5BD")]
    public void Received_frames_decode_to_index_id_and_body(int index, int id, string body)
    {
        ushort seed = 0x5AC3;
        var wire = PeerFraming.ServerFrame((ushort)index, (ushort)id, Convert.FromHexString(body), seed);
        var data = wire[4..];
        var msg = new HX_Messsage(ref data, data.Length);
        // Decodes in place with the seed the server used; the getters below are read after it.
        msg.resetArray(seed);
        Assert.Equal((uint)index, msg.getMsgIndex());
        Assert.Equal(id, msg.getMsgID());
        Assert.Equal(body, Convert.ToHexString(msg.getLuaBuffer().Span));
        Assert.True(data.Length > msg.getMsglenth()); // the body moved to the front, the array stays
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    public void A_frame_shorter_than_its_header_is_refused(int length)
    {
        // 11 is one byte short of the header. The constructor accepts such data, and the refusal
        // comes from resetArray.
        var data = new byte[length];
        var msg = new HX_Messsage(ref data, length);
        Assert.Throws<InvalidDataException>(() => msg.resetArray(1));
    }
}
