using TestSupport;
using FootstepSound;
using Plugins.Effects.Trails;

namespace Engine.Tests.Plugins;

/// <summary>The trail package's trails on their trail renderers and the footstep player on its audio source.</summary>
public sealed class TrailAndFootstepTests : EngineTest
{
    [Fact]
    public void Each_kind_of_trail_gives_its_renderer_its_width_and_stops_and_starts_emitting()
    {
        var line = new GameObject("line").AddComponent<LineTrail>();
        var curve = new GameObject("curve").AddComponent<CurveTrail>();
        (curve.EndWidth, curve.Duration) = (0.5f, 1f);
        var puff = new GameObject("puff").AddComponent<PuffTrail>();
        (puff.PuffScale, puff.PuffRate) = (3f, 1f);
        var plume = new GameObject("plume").AddComponent<PlumeTrail>();
        (plume.Spread, plume.MaxWidth) = (0.1f, 0.3f);
        line.Lifetime = 2f;
        Assert.NotNull(line.GetComponent<TrailRenderer>()); // the renderer comes with the trail
        Frames(5, 0.1f); // half a second of emitting; the plume moves 1 unit a frame (10 a second)
        for (int i = 0; i < 5; i++)
        {
            plume.Transform.Position += new Vector3(1f, 0f, 0f);
            Frames(1, 0.1f);
        }
        Assert.Equal((0.1f, 2f, true), (line.Renderer.Width, line.Renderer.TrailTime, line.Renderer.Emitting));
        Assert.Equal(0.5f, curve.Renderer.Width, 3); // eased all the way after a second
        Assert.Equal(0.1f, puff.Renderer.Width, 3); // a whole puff: back at its own width
        Assert.Equal(0.3f, plume.Renderer.Width, 3); // 0.1 + 10 x 0.1, held at its maximum
        Assert.True(line.Renderer.PositionCount > 5);

        curve.SetEmit(false);
        Frames(1, 0.1f);
        Assert.False(curve.Renderer.Emitting);
        curve.SetEmit(true); // starts again from its start width
        Assert.Equal(0.1f, curve.Renderer.Width, 3);
        line.ClearTrail();
        Assert.Equal(0, line.Renderer.PositionCount);
    }

    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<string> Played = [];
        private int _next;
        public int Play(AudioClip clip, float time, float volume, float pitch, bool loop)
        {
            Played.Add($"{clip.Name} {volume:0.##}");
            return ++_next;
        }
        public void SetVolume(int voice, float volume, float pitch) { }
        public void Pause(int voice, bool paused) { }
        public void Stop(int voice) { }
    }

    [Fact]
    public void Footsteps_sound_in_turn_for_each_step_walked_along_the_ground_and_not_for_climbing()
    {
        var device = new RecordingDevice();
        AudioDevice.Install(device);
        AudioListener.Volume = 1f;
        try
        {
            var walker = new GameObject("walker").AddComponent<FootstepPlayer>();
            Assert.NotNull(walker.GetComponent<AudioSource>());
            (walker.Clips, walker.StepDistance, walker.Volume) = ([SilentClip.Make(160, "left"), null, SilentClip.Make(160, "right")], 1f, 0.5f);
            Frames(1);
            for (int i = 0; i < 5; i++)
            {
                walker.Transform.Position += new Vector3(0.3f, 2f, 0.4f); // half a step along the ground, any height
                Frames(1);
            }
            Assert.Equal(["left 0.5", "right 0.5"], device.Played); // 2.5 steps walked; the missing clip is passed over
            Assert.Equal(2, walker.Steps);
            walker.Transform.Position += new Vector3(0f, 10f, 0f);
            Frames(1);
            Assert.Equal(2, walker.Steps);
        }
        finally
        {
            AudioDevice.Install(null);
        }
    }
}
