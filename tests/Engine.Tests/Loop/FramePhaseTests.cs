/*
 * Checks which passes the frame loop runs in a phase and in what order. One test loads separate
 * copies of the engine assemblies into its own load context, touches one type first, and reads the
 * pass names by reflection. The other two use the engine the tests are linked against, through
 * EngineLoop, AudioDevice and Frames. They change static state there, so they take out their
 * passes or device again in a finally block.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Engine.Tests;

public sealed class FramePhaseTests : EngineTest
{
    /// <summary>
    /// Expected EarlyUpdate order with a device installed. The per-type test lists the same passes
    /// without AudioDevice.Feed, because it installs null.
    /// </summary>
    private static readonly string[] _earlyUpdate =
        ["AsyncOperation.DeliverCompletions", "AudioDevice.Feed", "ParticleSystem.Advance", "TrailRenderer.SampleAll", "Tweens.Advance"];

    // A fresh copy of the engine and its UI toolkit per case, so "used first" really is first.
    [Theory]
    [InlineData("Engine.ParticleSystem")]
    [InlineData("Engine.TrailRenderer")]
    [InlineData("Engine.AsyncOperation")]
    [InlineData("Engine.Physics2D")]
    [InlineData("Engine.EventSystems.EventSystem")]
    [InlineData("Engine.UI.CanvasUpdateRegistry")]
    public void Frame_order_is_the_same_whichever_type_is_used_first(string first)
    {
        var context = new FreshEngine();
        try
        {
            var engine = context.Load("Engine");
            var ui = context.Load("Engine.UI");
            // GetType gives null for a name the assembly lacks, so a name not found in Engine is
            // looked up in Engine.UI.
            var type = engine.GetType(first) ?? ui.GetType(first)!;
            // Loading an assembly runs none of its initialisers, so they are run by hand here, the
            // chosen type's first. A module constructor runs once, so for a type from Engine.UI
            // the later call on the ui module does nothing more.
            RuntimeHelpers.RunModuleConstructor(type.Module.ModuleHandle);
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            RuntimeHelpers.RunModuleConstructor(ui.ManifestModule.ModuleHandle);
            var loop = engine.GetType("Engine.EngineLoop")!;
            loop.GetMethod("Initialize")!.Invoke(null, null);
            // The one-element array passes a single null argument, whereas a null array would mean
            // no arguments at all.
            engine.GetType("Engine.AudioDevice")!.GetMethod("Install")!.Invoke(null, [null]);
            var phase = engine.GetType("Engine.FramePhase")!;
            var names = loop.GetMethod("PassNames")!;
            // The enum value must be parsed from the loaded copy's own FramePhase, since the
            // test's FramePhase is a different type to the runtime. The cast works because string
            // and IReadOnlyList come from the shared framework.
            string[] Passes(string p) => [.. (IReadOnlyList<string>)names.Invoke(null, [Enum.Parse(phase, p)])!];

            Assert.Equal(["AsyncOperation.DeliverCompletions", "ParticleSystem.Advance", "TrailRenderer.SampleAll", "Tweens.Advance"], Passes("EarlyUpdate"));
            Assert.Equal(["Physics.Step", "Physics2D.Step"], Passes("FixedStep"));
            Assert.Equal(["EventSystem.Tick"], Passes("InputEvents"));
            Assert.Equal(["CanvasUpdateRegistry.PerformUpdate"], Passes("CanvasUpdate"));
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void Installed_audio_device_is_fed_between_request_completions_and_particles()
    {
        var device = new FeedCounter();
        AudioDevice.Install(device);
        try
        {
            Assert.Equal(_earlyUpdate, EngineLoop.PassNames(FramePhase.EarlyUpdate));
            Frames(2);
            Assert.Equal(2, device.Feeds);
        }
        finally
        {
            AudioDevice.Install(null);
        }
        // With the device gone a third frame must leave the count at 2.
        Frames(1);
        Assert.Equal(2, device.Feeds);
        Assert.DoesNotContain("AudioDevice.Feed", EngineLoop.PassNames(FramePhase.EarlyUpdate));
    }

    [Fact]
    public void Passes_run_by_order_key_then_by_arrival_and_a_throwing_pass_spares_the_rest()
    {
        var ran = new List<string>();
        Action late = () => ran.Add("late");
        Action early = () => ran.Add("early");
        Action equal = () => ran.Add("equal");
        Action broken = () => throw new InvalidOperationException("broken pass");
        EngineLoop.Subscribe(FramePhase.PostRender, 20, late);
        EngineLoop.Subscribe(FramePhase.PostRender, 10, broken);
        EngineLoop.Subscribe(FramePhase.PostRender, 10, early);
        EngineLoop.Subscribe(FramePhase.PostRender, 10, equal);
        EngineLoop.Subscribe(FramePhase.PostRender, 5, late); // already there: stays at its key
        try
        {
            Frames(1);
            Assert.Equal(["early", "equal", "late"], ran);
            // Single also fails the test if the frame logged more than this one error.
            Assert.Contains("broken pass", Errors.Single());
            EngineLoop.Unsubscribe(FramePhase.PostRender, early);
            ran.Clear();
            Frames(1);
            Assert.Equal(["equal", "late"], ran);
        }
        finally
        {
            foreach (var a in new[] { late, early, equal, broken }) EngineLoop.Unsubscribe(FramePhase.PostRender, a);
        }
    }

    private sealed class FeedCounter : IAudioDevice
    {
        public int Feeds;
        public int Play(AudioClip clip, float time, float volume, float pitch, bool loop) => 1;
        public void SetVolume(int voice, float volume, float pitch) { }
        public void Pause(int voice, bool paused) { }
        public void Stop(int voice) { }
        public void Feed() => Feeds++;
    }

    private sealed class FreshEngine() : AssemblyLoadContext(isCollectible: true)
    {
        private static readonly string _dir = Path.GetDirectoryName(typeof(EngineLoop).Assembly.Location)!;

        public Assembly Load(string name) => LoadFromAssemblyName(new AssemblyName(name));

        /// <summary>
        /// Engine.UI's reference to Engine is resolved here too, so both share one private copy.
        /// Null hands other names to the default context.
        /// </summary>
        protected override Assembly? Load(AssemblyName name) =>
            name.Name is "Engine" or "Engine.UI" ? LoadFromAssemblyPath(Path.Combine(_dir, name.Name + ".dll")) : null;
    }
}
