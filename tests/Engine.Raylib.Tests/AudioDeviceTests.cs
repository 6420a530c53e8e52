/*
 * Plays two silent clips on the raylib device and accepts either outcome, a machine with sound
 * output or one without, while collecting log messages to check what was reported.
 */
using TestSupport;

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

    [Fact]
    public void Raylib_device_plays_or_stays_silent_saying_so_once()
    {
        using var device = new RaylibAudioDevice();
        int first = device.Play(SilentClip.OneSecond(), 0f, 1f, 1f, false);
        int second = device.Play(SilentClip.OneSecond(), 0.5f, 1f, 1f, true);
        // A negative handle means no device: the second call must fail likewise, yet the message
        // may appear just once. Otherwise the handles must differ, so that each sound can be
        // stopped separately.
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
