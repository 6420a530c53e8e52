/*
 * Runs a timed fuzz loop over the network decoders. For each stream, Run picks a framing, has
 * Valid build well-formed frames, lets Mutate damage them and feeds the result to a new
 * FrameSplitter in chunks; each frame the splitter yields goes to Decode. All random choices come
 * from one seeded generator, so their order is part of what makes a seed repeatable. The frame
 * limit is static state, changed for the run and put back at the end.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using QVFramework;
using Scripting;

namespace GamePeer;

/// <summary>
/// Feeds random and mutated byte streams to both splitters and to the decoders behind them (game
/// frames, messages, the byte buffer) in random chunks. Only the decoders' own refusals
/// (<see cref="InvalidDataException"/>) may come out; anything else is a finding. The frame limit is
/// lowered for the run, so memory stays bounded however the lengths are mutated.
/// </summary>
public static class NetFuzz
{
    /// <summary>
    /// PeakLiveBytes is growth over the start of the run, sampled every 256 streams, so it stays 0
    /// in a shorter run.
    /// </summary>
    public sealed record Report(long Streams, long Frames, long Refusals, long PeakLiveBytes, IReadOnlyList<string> Findings);

    public static Report Run(int seed, TimeSpan duration, int frameLimit = 1 << 20)
    {
        int keepLimit = QVNetConfig.MaxFrameLength;
        QVNetConfig.MaxFrameLength = frameLimit;
        var rng = new Random(seed);
        var findings = new List<string>();
        long streams = 0, frames = 0, refusals = 0, peak = 0;
        // what the process held before the run is not the run's: growth over it is what must stay bounded
        long baseline = GC.GetTotalMemory(true);
        var sw = Stopwatch.StartNew();
        try
        {
            // Time is checked only between streams, and ten findings end the run early.
            while (sw.Elapsed < duration && findings.Count < 10)
            {
                int width = rng.Next(2) == 0 ? 2 : 4;
                // Game frames have a 4-byte prefix only, so about a quarter of the streams are
                // game streams.
                bool game = width == 4 && rng.Next(2) == 0;
                byte[] stream = Mutate(rng, Valid(rng, width, game));
                var splitter = new FrameSplitter(() => width);
                int at = 0;
                try
                {
                    while (at < stream.Length)
                    {
                        // A third of the chunks are 1 to 7 bytes, which can cut a prefix or header
                        // in two; the others can hold several frames at once.
                        int n = Math.Min(stream.Length - at, rng.Next(3) == 0 ? rng.Next(1, 8) : rng.Next(1, 70000));
                        bool ok = splitter.Feed(stream.AsSpan(at, n), (ms, offset, length) =>
                        {
                            frames++;
                            // The copy is exactly as long as the body, so reading past its end
                            // throws instead of returning neighbouring bytes of the buffer.
                            var body = ms.GetBuffer().AsSpan(offset, length).ToArray();
                            refusals += Decode(rng, body, game);
                        });
                        at += n;
                        // False means the splitter refused the stream: it counts as one refusal
                        // and the rest is not fed.
                        if (!ok)
                        {
                            refusals++;
                            break;
                        }
                    }
                }
                catch (Exception e)
                {
                    // The seed and stream number locate the failure when the run is repeated with
                    // the same seed and frame limit. The rest of this stream is dropped.
                    findings.Add($"seed {seed}, stream {streams}: {e}");
                }
                streams++;
                // Passing true forces a collection first, so garbage is not counted; that is slow,
                // hence only every 256th stream.
                if ((streams & 255) == 0) peak = Math.Max(peak, GC.GetTotalMemory(true) - baseline); // live bytes the run added
            }
        }
        finally
        {
            QVNetConfig.MaxFrameLength = keepLimit;
        }
        return new Report(streams, frames, refusals, peak, findings);
    }

    /// <summary>
    /// Joins 1 to 11 frames without separators. Bodies may be empty and stay below 40,000 bytes, so
    /// their length fits a 2-byte prefix.
    /// </summary>
    private static byte[] Valid(Random rng, int width, bool game)
    {
        var all = new List<byte>();
        int count = rng.Next(1, 12);
        for (int i = 0; i < count; i++)
        {
            var body = new byte[rng.Next(4) == 0 ? rng.Next(0, 40000) : rng.Next(0, 64)];
            rng.NextBytes(body);
            // The count may exceed what follows it: a 10-byte body has 8 bytes left after the
            // count, which can be 0 to 12.
            if (rng.Next(3) == 0 && body.Length >= 2) BinaryPrimitives.WriteUInt16BigEndian(body, (ushort)rng.Next(0, body.Length + 3)); // a string count
            all.AddRange(game ? PeerFraming.ServerFrame((ushort)rng.Next(), (ushort)rng.Next(), body, (ushort)rng.Next()) : PeerFraming.PlainFrame(body, width));
        }
        return all.ToArray();
    }

    /// <summary>
    /// May change the given array in place and return it. One case in six leaves the stream intact,
    /// so the normal path is exercised too.
    /// </summary>
    private static byte[] Mutate(Random rng, byte[] valid)
    {
        switch (rng.Next(6))
        {
            case 0:
                var noise = new byte[rng.Next(0, 5000)];
                rng.NextBytes(noise);
                return noise;
            case 1:
                for (int i = rng.Next(1, 6); i > 0 && valid.Length > 0; i--) valid[rng.Next(valid.Length)] = (byte)rng.Next(256);
                return valid;
            case 2:
                // The upper bound is exclusive, so the cut can leave anything from nothing to the
                // whole stream.
                return valid[..rng.Next(0, valid.Length + 1)];
            case 3:
                if (valid.Length >= 4)
                {
                    // 11, 12 and 13 surround the smallest valid game length (a 12-byte header
                    // without body), 65535 and 65536 the 2-byte limit, and 1 << 24 exceeds the
                    // default frame limit. The offset is random, so a body may be hit instead of a
                    // prefix.
                    int[] extremes = [-1, int.MinValue, int.MaxValue, 0, 11, 12, 13, 65535, 65536, 1 << 24];
                    BinaryPrimitives.WriteInt32BigEndian(valid.AsSpan(rng.Next(valid.Length - 3)), extremes[rng.Next(extremes.Length)]);
                }
                return valid;
            case 4:
                int cut = rng.Next(valid.Length + 1);
                // Inserts the whole stream into itself: ABCD cut at 1 becomes AABCDBCD.
                return [.. valid[..cut], .. valid, .. valid[cut..]];
            default:
                return valid;
        }
    }

    /// <summary>Runs the decoders over one body; answers how many refused it.</summary>
    private static int Decode(Random rng, byte[] body, bool game)
    {
        int refused = 0;
        if (game)
        {
            var data = body;
            var msg = new HX_Messsage(ref data, body.Length);
            try
            {
                msg.resetArray((ushort)rng.Next());
                _ = msg.getLuaBuffer().ToArray();
            }
            catch (InvalidDataException) { refused++; }
        }
        var m = QVMessageBase.create(0);
        m.write(body, body.Length);
        m.resetPosition();
        var b = new ByteArray(body, body.Length);
        b.setEndian((ByteArray.ByteEndian)rng.Next(2));
        // Both readers keep their position between steps, so the order of reads matters. Each
        // refusal is caught inside the loop, so the remaining steps still run.
        for (int i = 0; i < 12; i++)
        {
            try
            {
                switch (rng.Next(10))
                {
                    case 0: m.readString(); break;
                    case 1: m.readLong(); m.readFloat(); m.readDouble(); break;
                    case 2: m.read(rng.Next(0, 100)); break;
                    case 3: b.readString(); break;
                    case 4: b.ReadUTFBytes((uint)rng.Next(0, 100)); break;
                    case 5: b.readInt64(); b.readUInt32(); b.readInt16(); break;
                    case 6: b.ReadBytes(new ByteArray(), (uint)rng.Next(0, 8), (uint)rng.Next(0, 50)); break;
                    // Reaches up to 9 past the end, so out-of-range positions are tried too.
                    case 7: b.Position = (uint)rng.Next(0, body.Length + 10); break;
                    case 8: b.readBool(); m.readBool(); m.readChar(); break;
                    default: _ = b.BytesAvailable; m.readUlong(); break;
                }
            }
            catch (InvalidDataException) { refused++; }
        }
        return refused;
    }
}
