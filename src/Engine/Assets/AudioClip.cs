/*
 * Recognises a sound file by its leading bytes, reads channel count, sample rate and length from
 * its headers, and keeps the whole file undecoded. FromData picks one of two parsers, each of
 * which walks the file's chunks or pages and then calls the private constructor, so a clip exists
 * only once its channels and rate have been found positive. Parse failures surface as
 * FormatException.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A sound kept as its file data (WAV or OGG). The header gives channels, frequency and length; playback
/// belongs to the audio stand-in, which decodes from <see cref="Data"/>.
/// </summary>
public sealed partial class AudioClip : EngineObject
{
    /// <summary>
    /// Held by reference, not copied, and shared with clips made by CopyAsset, so the bytes must
    /// not change once a clip exists.
    /// </summary>
    private readonly byte[] _data;

    private AudioClip(byte[] data, AudioFileFormat format, int channels, int frequency, long samples) : base(null)
    {
        _data = data;
        Format = format;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
    }

    public AudioFileFormat Format { get; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Sample frames per channel.</summary>
    public long Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    public ReadOnlySpan<byte> Data => _data;

    /// <summary>A clip from WAV or OGG file bytes; throws <see cref="FormatException"/> on anything else.</summary>
    public static AudioClip FromData(byte[] data)
    {
        if (data.Length >= 12 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            return FromWav(data);
        if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("OggS"u8))
            return FromOgg(data);
        throw new FormatException("not a WAV or OGG file");
    }

    private static AudioClip FromWav(byte[] data)
    {
        int channels = 0, rate = 0, blockAlign = 0;
        // Stays -1 until a data chunk is found, so an empty chunk (0) still gives a clip of zero
        // samples.
        long dataBytes = -1;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.AsSpan(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= data.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 12));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A declared size beyond the end of the file is cut to the bytes present: 1000
                // declared with 600 left counts 600. The scan stops here, so the format chunk must
                // come first.
                dataBytes = Math.Min(size, (uint)(data.Length - body));
                break;
            }
            // Must precede the cast below: it keeps size within int range and pos inside the
            // array.
            if (size > (uint)(data.Length - body)) break;
            // Chunks are padded to even length: a body at 20 with size 5 puts the next header at
            // 26.
            pos = body + (int)size + (int)(size & 1);
        }
        if (channels <= 0 || rate <= 0 || blockAlign <= 0 || dataBytes < 0)
            throw new FormatException("WAV file without a usable format or data chunk");
        // One block holds one sample for every channel: 176400 bytes at 4 per block give 44100
        // samples.
        return new AudioClip(data, AudioFileFormat.Wav, channels, rate, dataBytes / blockAlign);
    }

    private static AudioClip FromOgg(byte[] data)
    {
        // The first page carries the identification header; the last page's granule position is the length.
        int channels = 0, rate = 0;
        long samples = 0;
        int pos = 0;
        while (pos + 27 <= data.Length && data.AsSpan(pos, 4).SequenceEqual("OggS"u8))
        {
            long granule = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(pos + 6));
            int segments = data[pos + 26];
            if (pos + 27 + segments > data.Length) break;
            int bodyLength = 0;
            // The page's body length is the sum of its segment table, one byte per segment.
            for (int i = 0; i < segments; i++) bodyLength += data[pos + 27 + i];
            int body = pos + 27 + segments;
            if (pos == 0 && body + 16 <= data.Length && data[body] == 1 && data.AsSpan(body + 1, 6).SequenceEqual("vorbis"u8))
            {
                channels = data[body + 11];
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 12));
            }
            // A page on which no packet ends carries -1, which must not replace the last real
            // position.
            if (granule > 0) samples = granule;
            pos = body + bodyLength;
        }
        if (channels <= 0 || rate <= 0) throw new FormatException("OGG file without a Vorbis identification header");
        return new AudioClip(data, AudioFileFormat.Ogg, channels, rate, samples);
    }

    protected override EngineObject CopyAsset() => new AudioClip(_data, Format, Channels, Frequency, Samples);
}
