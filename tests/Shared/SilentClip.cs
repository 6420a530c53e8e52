using System.Buffers.Binary;
using Engine;

namespace TestSupport;

/// <summary>Clips of 8 kHz mono 16-bit silence, made as a WAV file in memory.</summary>
public static class SilentClip
{
    /// <summary>A clip of <paramref name="bytes"/> bytes of samples (16,000 is one second).</summary>
    public static AudioClip Make(int bytes, string? name = null)
    {
        var data = new byte[44 + bytes];
        "RIFF"u8.CopyTo(data);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), data.Length - 8);
        "WAVEfmt "u8.CopyTo(data.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(34), 16);
        "data"u8.CopyTo(data.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(40), bytes);
        var clip = AudioClip.FromData(data);
        if (name is not null) clip.Name = name;
        return clip;
    }

    /// <summary>One second of silence.</summary>
    public static AudioClip OneSecond() => Make(16000);
}
