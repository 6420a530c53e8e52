namespace Engine.Tests.Core;

public class LifecycleTests : EngineTest
{
    public LifecycleTests() => Journal.Entries.Clear();

    [Fact]
    public void Component_on_active_object_is_created_and_enabled_at_once_and_starts_before_first_update()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Journal.Entries);
        EngineLoop.Step(0.01f); // shorter than the fixed step: no fixed update yet
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Journal.Entries);
    }

    [Fact]
    public void Component_added_to_inactive_object_waits_for_first_activation()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        Frames(2);
        Assert.Empty(Journal.Entries);
        Assert.False(r.IsActiveAndEnabled);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Journal.Entries);
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable" }, Journal.Entries);
        Assert.DoesNotContain("c.Start", Journal.Entries);
        EngineLoop.Step(0.01f);
        Assert.Equal("c.Start", Journal.Entries[4]);
    }

    [Fact]
    public void Disabled_behaviour_is_created_but_neither_enabled_nor_started_until_enabled()
    {
        var go = new GameObject("d");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Enabled = false;
        go.SetActive(true);
        Frames(1, 0.005f);
        Assert.Equal(new[] { "d.Awake" }, Journal.Entries);
        r.Enabled = true;
        Frames(1, 0.005f);
        Assert.Equal(new[] { "d.Awake", "d.OnEnable", "d.Start", "d.Update", "d.LateUpdate" }, Journal.Entries);
    }

    [Fact]
    public void Frame_runs_fixed_update_update_routines_late_canvas_render_end_of_frame_destruction_in_order()
    {
        var go = new GameObject("f");
        var r = go.AddComponent<Recorder>();
        r.StartRoutine(Routine());
        EngineLoop.CanvasUpdate += Canvas;
        EngineLoop.Render += Render;
        EngineLoop.InputEvents += Input;
        try
        {
            EngineLoop.Step(0.01f); // starts; no fixed step due yet
            Journal.Entries.Clear();
            EngineObject.Destroy(go);
            EngineLoop.Step(0.02f); // one fixed step falls in this frame
            Assert.Equal(new[]
            {
                "f.FixedUpdate", "input", "f.Update", "routine.next", "f.LateUpdate", "canvas", "render",
                "routine.end", "f.OnDisable", "f.OnDestroy",
            }, Journal.Entries);
        }
        finally
        {
            EngineLoop.CanvasUpdate -= Canvas;
            EngineLoop.Render -= Render;
            EngineLoop.InputEvents -= Input;
        }

        static void Canvas() => Journal.Add("canvas");
        static void Render() => Journal.Add("render");
        static void Input() => Journal.Add("input");

        static IEnumerator<object?> Routine()
        {
            yield return null;
            yield return null;
            Journal.Add("routine.next");
            yield return new WaitForEndOfFrame();
            Journal.Add("routine.end");
        }
    }
}

public class DestructionTests : EngineTest
{
    public DestructionTests() => Journal.Entries.Clear();

    [Fact]
    public void Destroyed_object_and_its_components_read_as_none_after_the_frame_not_before()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        EngineObject.Destroy(parent);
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
        Assert.Equal(new[] { "g.Awake", "g.OnEnable", "g.OnDisable", "g.OnDestroy" }, Journal.Entries);
    }

    [Fact]
    public void Never_activated_component_gets_no_destroy_callback()
    {
        var go = new GameObject("i");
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
            EngineLoop.Render -= Broken;
        }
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
        Assert.Equal(new[] { "added.Awake", "added.OnEnable" }, Journal.Entries);
        EngineLoop.Step(0.005f);
        Assert.Equal(new[] { "added.Awake", "added.OnEnable", "added.Start", "added.Update", "added.LateUpdate" }, Journal.Entries);
    }

    private sealed class Adder : Behaviour
    {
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
