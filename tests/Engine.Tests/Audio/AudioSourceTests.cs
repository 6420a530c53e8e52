/*
 * Checks how an AudioSource keeps time and which calls it sends to its output device. One theory
 * runs the same one-second clip with a recording device installed and with none, so the play time
 * must come from the frames stepped, not from the device. The device logs each call as text, and
 * that list is compared at the end.
 */
using TestSupport;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : EngineTest
{
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<string> Calls = [];
        private int _next;
        public int Play(AudioClip clip, float time, float volume, float pitch, bool loop)
        {
            Calls.Add($"play {volume:0.##} {loop}");
            // Voice numbers count up from 1, so the later volume and stop entries name voice 1.
            return ++_next;
        }
        public void SetVolume(int voice, float volume, float pitch) => Calls.Add($"volume {voice} {volume:0.##}");
        public void Pause(int voice, bool paused) => Calls.Add($"pause {voice} {paused}");
        public void Stop(int voice) => Calls.Add($"stop {voice}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_source_plays_its_clip_to_the_end_or_round_again_with_or_without_a_device(bool withDevice)
    {
        var device = new RecordingDevice();
        AudioDevice.Install(withDevice ? device : null);
        try
        {
            var source = new GameObject("s").AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Clip = SilentClip.OneSecond();
            source.Volume = 0.5f;
            source.Play();
            // Six frames of 0.1 s give 0.6; five more pass the one-second end and stop the source.
            Frames(6, 0.1f);
            Assert.True(source.IsPlaying);
            Assert.Equal(0.6f, source.Time, 3);
            AudioListener.Volume = 0.5f;
            Frames(5, 0.1f);
            Assert.False(source.IsPlaying);
            source.Loop = true;
            source.Play();
            // Looping wraps: 1.5 s played of a one-second clip leaves the time at 0.5.
            Frames(15, 0.1f);
            Assert.True(source.IsPlaying);
            Assert.Equal(0.5f, source.Time, 3);
            if (withDevice) Assert.Equal(["play 0.5 False", "volume 1 0.25", "stop 1", "play 0.25 True"], device.Calls);
        }
        finally
        {
            AudioDevice.Install(null);
        }
    }
}
