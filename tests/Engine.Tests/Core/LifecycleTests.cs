/*
 * Fixes the order in which component callbacks run, from creation through activation to the end of
 * a frame. Each test puts a Recorder on an object, changes its active or enabled state, steps the
 * loop and compares the shared Journal with an exact list. The journal is static, so the
 * constructor empties it before each test. Step lengths matter, because a frame long enough to
 * hold a fixed step adds a FixedUpdate entry.
 */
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
        // Switched off and on before any frame has run: Awake is not repeated, while OnDisable and
        // OnEnable are. Start is still owed and comes as the fifth entry, index 4, in the next
        // step.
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
        // The object is inactive while the component is added, which leaves time to clear Enabled
        // before Awake and OnEnable could run.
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
            // Requested before the step, yet the object runs the whole frame and its callbacks end
            // the list.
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
            // These events are static, so the handlers are removed even when an assertion fails.
            EngineLoop.CanvasUpdate -= Canvas;
            EngineLoop.Render -= Render;
            EngineLoop.InputEvents -= Input;
        }

        static void Canvas() => Journal.Add("canvas");
        static void Render() => Journal.Add("render");
        static void Input() => Journal.Add("input");

        static IEnumerator<object?> Routine()
        {
            // StartRoutine runs to this first yield at once. The first step resumes to the second
            // yield, and the second step resumes past it, so routine.next falls in the frame under
            // test.
            yield return null;
            yield return null;
            Journal.Add("routine.next");
            // Resumes after rendering but before the pending destruction, which would otherwise
            // end the routine with its object.
            yield return new WaitForEndOfFrame();
            Journal.Add("routine.end");
        }
    }
}
