/*
 * Feeds byte streams to FrameSplitter in differing pieces and checks the bodies that come out, for
 * 2-byte and 4-byte length prefixes. Run does the cutting and collects the bodies,
 * PeerFraming.PlainFrame builds the input and Chunkings supplies the cut points. Two tests call
 * Feed directly, to look at what is kept between receives and at refused lengths. MaxFrameLength
 * is a static setting, so Dispose puts it back after a test case.
 */
using System.Buffers.Binary;
using GamePeer;
using QVFramework;

namespace Client.Tests.net;

/// <summary>Cutting a received byte stream into frames, whatever the receives' boundaries.</summary>
public sealed class FrameSplitterTests : IDisposable
{
    public void Dispose() => QVNetConfig.MaxFrameLength = 16 * 1024 * 1024;

    /// <summary>
    /// The empty body makes a frame that is its prefix alone; 40000 sets the top bit of a 2-byte
    /// length, which must therefore be read unsigned.
    /// </summary>
    private static readonly byte[][] _bodies = [[], [1, 2, 3], Enumerable.Range(0, 40000).Select(i => (byte)i).ToArray(), [0xFF]];

    private static (List<byte[]> Frames, FrameSplitter Splitter, bool Ok) Run(int width, byte[] stream, int[] cuts)
    {
        var s = new FrameSplitter(() => width);
        var got = new List<byte[]>();
        bool ok = true;
        int at = 0;
        // Cuts are ascending offsets into the stream, not piece lengths; the appended end feeds
        // the rest, so an empty list means one receive.
        foreach (int cut in cuts.Append(stream.Length))
        {
            ok &= s.Feed(stream.AsSpan(at, cut - at), (ms, offset, length) =>
            {
                Assert.Equal(offset, ms.Position);
                got.Add(ms.GetBuffer().AsSpan(offset, length).ToArray());
            });
            at = cut;
        }
        return (got, s, ok);
    }

    // Cut points into the concatenated frames: none, inside a prefix, exactly at a boundary, the first
    // receive ending inside the prefix of a frame that takes three receives, one byte at a time.
    public static TheoryData<int, int[]> Chunkings()
    {
        var d = new TheoryData<int, int[]>();
        foreach (int w in new[] { 2, 4 })
        {
            d.Add(w, []);
            d.Add(w, [1]);
            d.Add(w, [w]);
            d.Add(w, [w + 3]);
            // With width 4 the 40000-byte frame starts at byte 11 and the cuts fall at 13, 51 and
            // 30011.
            d.Add(w, [2 * w + 3 + 2, 2 * w + 3 + 40, 2 * w + 3 + 30000]);
            d.Add(w, [w + 1, w + 2, w + 3]);
            d.Add(w, Enumerable.Range(1, 200).ToArray());
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Chunkings))]
    public void Every_chunking_gives_the_same_frames_in_order(int width, int[] cuts)
    {
        byte[] stream = _bodies.SelectMany(b => PeerFraming.PlainFrame(b, width)).ToArray();
        var (frames, splitter, ok) = Run(width, stream, cuts);
        Assert.True(ok);
        Assert.Equal(_bodies.Length, frames.Count);
        for (int i = 0; i < _bodies.Length; i++) Assert.Equal(_bodies[i], frames[i]);
        Assert.Equal(0, splitter.Pending);
    }

    [Fact]
    public void A_receive_ending_at_a_frame_boundary_leaves_the_stream_empty_and_the_index_unchanged()
    {
        var one = PeerFraming.PlainFrame([1, 2, 3], 4);
        var s = new FrameSplitter(() => 4);
        int n = 0;
        s.Feed(one, (_, _, _) => n++);
        Assert.Equal((1, 0, 0), (n, s.CurrentIndex, s.Pending));
        s.Feed(one.AsSpan(0, 6), (_, _, _) => n++);
        // Completes the 7-byte frame with its last byte and brings 2 bytes of the next prefix
        // along; those 2 are what Pending counts.
        s.Feed(one.AsSpan(6).ToArray().Concat(one.AsSpan(0, 2).ToArray()).ToArray(), (_, _, _) => n++);
        Assert.Equal((2, 1, 2), (n, s.CurrentIndex, s.Pending)); // the carried prefix moved to the other stream
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(16 * 1024 * 1024 + 1)]
    [InlineData(int.MaxValue)]
    public void A_negative_or_oversized_length_is_a_protocol_error_and_nothing_is_allocated_for_it(int length)
    {
        var prefix = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(prefix, length);
        var s = new FrameSplitter(() => 4);
        // Taken after the splitter is built, so that only what Feed allocates on this thread
        // counts.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(s.Feed(prefix, (_, _, _) => Assert.Fail("no frame")));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
        Assert.NotNull(s.ProtocolError);
        // The error is final: even a well-formed frame is refused afterwards.
        Assert.False(s.Feed(PeerFraming.PlainFrame([1], 4), (_, _, _) => Assert.Fail("nothing after the error")));
    }

    [Fact]
    public void The_limit_is_the_setting()
    {
        QVNetConfig.MaxFrameLength = 10;
        var (_, _, ok) = Run(2, PeerFraming.PlainFrame(new byte[11], 2), []);
        Assert.False(ok);
        var (frames, _, ok10) = Run(2, PeerFraming.PlainFrame(new byte[10], 2), []);
        Assert.True(ok10);
        Assert.Single(frames);
    }
}
