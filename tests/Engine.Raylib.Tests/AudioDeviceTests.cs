using System.Buffers.Binary;

namespace Engine.Raylib.Tests;

/// <summary>The window backend's sound output, which works with or without a sound device.</summary>
public sealed class AudioDeviceTests : IDisposable
{
    private readonly List<string> _logged = [];

    public AudioDeviceTests()
    {
        EngineLoop.Reset();
        Log.ConsoleEnabled = false;
        Log.MessageReceived += (message, stack, kind) => _logged.Add(message);
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Log.ConsoleEnabled = true;
        GC.SuppressFinalize(this);
    }

    // One second of 8 kHz mono 16-bit silence.
    private static AudioClip OneSecond()
    {
        var data = new byte[44 + 16000];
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
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(40), 16000);
        return AudioClip.FromData(data);
    }

    [Fact]
    public void Raylib_device_plays_or_stays_silent_saying_so_once()
    {
        using var device = new RaylibAudioDevice();
        int first = device.Play(OneSecond(), 0f, 1f, 1f, false);
        int second = device.Play(OneSecond(), 0.5f, 1f, 1f, true);
        if (first < 0)
        {
            Assert.Equal(-1, second);
            Assert.Single(_logged, l => l == "No audio device: sound stays silent");
        }
        else
        {
            Assert.NotEqual(first, second);
            device.Stop(first);
            device.Stop(second);
        }
    }
}
