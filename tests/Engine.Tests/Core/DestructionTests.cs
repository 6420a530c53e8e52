/*
 * Covers how objects and components end, and how the loop copes when callbacks throw or add
 * components in mid-frame. Most tests build objects, step the engine by hand and compare the
 * callback order that Recorder leaves in the shared static Journal. Steps of 0.005 s are shorter
 * than the fixed step, which keeps FixedUpdate out of the expected lists.
 */
namespace Engine.Tests.Core;

public class DestructionTests : EngineTest
{
    /// <summary>
    /// Runs after the base constructor has reset the engine, so entries left by an earlier test or
    /// by that reset are dropped too.
    /// </summary>
    public DestructionTests() => Journal.Entries.Clear();

    [Fact]
    public void Destroyed_object_and_its_components_read_as_none_after_the_frame_not_before()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        EngineObject.Destroy(parent);
        // Destroy only marks the object; it still compares as alive until the step ends. The child
        // and its Recorder go with the parent.
        Assert.True(parent);
        Assert.True(r != null);
        EngineLoop.Step(0.005f);
        Assert.False(parent);
        Assert.True(parent == null);
        Assert.True(child.Transform == null);
        Assert.True(r == null);
        Assert.Null(GameObject.Find("p"));
        // the object lives out its frame, then goes at the end of it
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate", "c.OnDisable", "c.OnDestroy" },
            Journal.Entries);
    }

    [Fact]
    public void Destroy_immediate_of_a_component_runs_disable_and_destroy_and_removes_it()
    {
        var go = new GameObject("g");
        var r = go.AddComponent<Recorder>();
        EngineObject.DestroyImmediate(r);
        Assert.True(r == null);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.True(go);
        // No step is run, so there is no Start or Update between enabling and disabling.
        Assert.Equal(new[] { "g.Awake", "g.OnEnable", "g.OnDisable", "g.OnDestroy" }, Journal.Entries);
    }

    [Fact]
    public void Never_activated_component_gets_no_destroy_callback()
    {
        var go = new GameObject("i");
        // Deactivated before the component is added, so Awake never ran and OnDestroy has nothing
        // to pair with.
        go.SetActive(false);
        go.AddComponent<Recorder>();
        EngineObject.DestroyImmediate(go);
        Assert.Empty(Journal.Entries);
    }

    [Fact]
    public void Delayed_destroy_waits_for_scaled_time()
    {
        var go = new GameObject("d");
        EngineObject.Destroy(go, 0.25f);
        // Two frames of 0.1 s reach 0.2, short of the 0.25 delay; the third reaches 0.3 and the
        // object goes.
        Frames(2);
        Assert.True(go);
        EngineLoop.Step(0.1f);
        Assert.False(go);
    }

    [Fact]
    public void Transform_cannot_be_destroyed_alone()
    {
        var go = new GameObject("t");
        EngineObject.Destroy(go.Transform);
        EngineLoop.Step(0.01f);
        Assert.True(go.Transform);
        Assert.Single(Errors);
    }

    private sealed class Thrower : Behaviour
    {
        public static int Updates;
        protected override void Awake() => throw new InvalidOperationException("awake broke");
        protected override void Update()
        {
            Updates++;
            throw new InvalidOperationException("update broke");
        }
    }

    [Fact]
    public void Exceptions_in_callbacks_are_logged_and_the_loop_goes_on()
    {
        // The counter is static, so it is zeroed before use.
        Thrower.Updates = 0;
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Recorder>();
        EngineLoop.Render += Broken;
        try
        {
            Frames(2, 0.005f);
        }
        finally
        {
            // Render is a static event; a handler left on it would throw in later tests as well.
            EngineLoop.Render -= Broken;
        }
        // A throwing Awake does not stop Update from being called, nor does a throwing Update stop
        // the next frame's.
        Assert.Equal(2, Thrower.Updates);
        Assert.Equal(2, Journal.Entries.Count(e => e == "good.Update"));
        Assert.Contains(Errors, e => e.Contains("awake broke"));
        Assert.Equal(2, Errors.Count(e => e.Contains("update broke")));
        Assert.Equal(2, Errors.Count(e => e.Contains("hook broke")));

        static void Broken() => throw new InvalidOperationException("hook broke");
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame_before_its_first_update()
    {
        var go = new GameObject("s");
        go.AddComponent<Adder>();
        EngineLoop.Step(0.005f);
        // Awake and OnEnable run inside AddComponent, but Start waits for the next frame although
        // this one is still in progress.
        Assert.Equal(new[] { "added.Awake", "added.OnEnable" }, Journal.Entries);
        EngineLoop.Step(0.005f);
        Assert.Equal(new[] { "added.Awake", "added.OnEnable", "added.Start", "added.Update", "added.LateUpdate" }, Journal.Entries);
    }

    private sealed class Adder : Behaviour
    {
        /// <summary>
        /// Limits the Adder to one new object; otherwise the second step would add more entries to
        /// the journal.
        /// </summary>
        private bool _done;
        protected override void Update()
        {
            if (_done) return;
            _done = true;
            var r = new GameObject("added").AddComponent<Recorder>();
            Assert.NotNull(r);
        }
    }
}
