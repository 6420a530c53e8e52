/*
 * Exercises the event bus HX_EventSystem: listener order, the queue, time-outs, use from several
 * threads and the lifetime of the bus itself. The bus is one static instance, so the constructor
 * resets the client state and installs a fake clock before asking for it, and Dispose resets
 * again. Tests queue events with dispatchMessage or dispatchMessages, and listeners hear of them
 * when runPass or an engine frame runs. The stubs append one text per call to the shared _calls
 * list, so comparing that list checks who was called, with what data and in which order.
 */
using Engine;
using QVFramework;

namespace Client.Tests.core;

public class HX_EventSystemTests : IDisposable
{
    /// <summary>
    /// Shared by the stubs of a test. A script call is written as "s(1,2)", a native one as
    /// "n:E[1,2]" and a time-out as "timeout:d".
    /// </summary>
    private readonly List<string> _calls = new();
    private readonly FakeClock _clock = new();
    private readonly HX_EventSystem _bus;

    public HX_EventSystemTests()
    {
        // One test ends with the bus destroyed for good, after which Instance returns null. The
        // reset lets the next test get a bus again.
        ClientState.Reset();
        Log.ConsoleEnabled = false;
        // Set before the instance is asked for, so that deadlines are measured on this clock and
        // the tests can move time with Advance instead of sleeping.
        HX_EventSystem.clock = _clock;
        _bus = HX_EventSystem.Instance()!;
    }

    public void Dispose()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = true;
    }

    /// <summary>
    /// Records the call before running OnCall, so a hook that throws still leaves its entry in the
    /// list.
    /// </summary>
    private sealed class ScriptFn(List<string> calls, string name) : IQVScriptFunction
    {
        /// <summary>
        /// Reported by isAlive. A test clears it to stand for a function the bus has to pass over.
        /// </summary>
        public bool Alive = true;
        public bool Released;
        public Action? OnCall;

        public bool isAlive() => Alive;

        public void call(string[] args)
        {
            calls.Add(name + "(" + string.Join(",", args) + ")");
            OnCall?.Invoke();
        }

        public void release() => Released = true;
    }

    private sealed class Native(List<string> calls, string name) : HX_EventCallBack
    {
        /// <summary>
        /// Holds the very list the bus handed over, not a copy, so a test can see that the bus
        /// empties it after the delivery.
        /// </summary>
        public List<string>? Kept;
        public Action? OnCall;

        public void onGetMessage(string eventtype, List<string> data)
        {
            calls.Add(name + ":" + eventtype + "[" + string.Join(",", data) + "]");
            Kept = data;
            OnCall?.Invoke();
        }
    }

    private sealed class Timeout(List<string> calls) : HX_TimeOutLisoner
    {
        public void whenTimeOut(string data) => calls.Add("timeout:" + data);
    }

    private ScriptFn Script(string name) => new(_calls, name);

    private Native NativeL(string name) => new(_calls, name);

    /// <summary>
    /// Script listeners run from the lowest priority to the highest, native ones from the highest
    /// to the lowest. Equal priorities run newest first in both cases, so three listeners at 2 give
    /// p2#2, p2#1, p2#0. The last row covers negative values and both ends of the short range.
    /// </summary>
    [Theory]
    [InlineData(true, new short[] { 1, 5, 3 }, "p1,p3,p5")]
    [InlineData(false, new short[] { 1, 5, 3 }, "p5,p3,p1")]
    [InlineData(true, new short[] { 2, 2, 2 }, "p2#2,p2#1,p2#0")]
    [InlineData(false, new short[] { 2, 2, 2 }, "p2#2,p2#1,p2#0")]
    [InlineData(true, new short[] { -1, short.MaxValue, short.MinValue }, "p-32768,p-1,p32767")]
    public void Listeners_are_called_in_priority_order(bool script, short[] priorities, string expected)
    {
        var names = new List<string>();
        for (int i = 0; i < priorities.Length; i++)
        {
            // The registration index is added just when priorities repeat. For 2, 2, 2 it gives
            // p2#0 to p2#2, since otherwise the names could not show the order.
            var name = "p" + priorities[i] + (priorities.Distinct().Count() < priorities.Length ? "#" + i : "");
            if (script)
                _bus.addListener("E", Script(name), priorities[i]);
            else
                _bus.addListener2("E", NativeL(name), priorities[i]);
        }
        _bus.dispatchMessage("E", Array.Empty<string>());
        _bus.runPass();
        // Cuts each entry at the first bracket or colon, which leaves the listener's name for both
        // stub formats.
        Assert.Equal(expected, string.Join(",", _calls.Select(c => c.Split('(', ':')[0])));
    }

    [Fact]
    public void Ids_come_from_one_counter_for_listeners_and_time_outs()
    {
        Assert.Equal(1, _bus.addListener("E", Script("s"), 0));
        Assert.Equal(2, _bus.addListener2("E", NativeL("n"), 0));
        // Takes a number without registering anything, so the time-out after it gets 4.
        Assert.Equal(3, _bus.createListernerID());
        Assert.Equal(4, _bus.addTimeoutLisetner(new Timeout(_calls), "d", 1));
    }

    [Fact]
    public void Script_listeners_get_the_data_as_arguments_and_native_ones_the_name_and_list()
    {
        var native = NativeL("n");
        _bus.addListener("E", Script("s"), 0);
        _bus.addListener2("E", native, 0);
        _bus.dispatchMessage("E", new[] { "1", "名字" });
        _bus.runPass();
        // The native listener comes first although the script one was registered earlier with the
        // same priority.
        Assert.Equal(new[] { "n:E[1,名字]", "s(1,名字)" }, _calls);
        Assert.Empty(native.Kept!); // emptied after the delivery
    }

    [Fact]
    public void DispatchMessages_splits_at_every_bar()
    {
        _bus.addListener2("a", NativeL("n"), 0);
        // The first piece is the event name and the rest is data. The doubled bar yields an empty
        // item, so the listener gets b, an empty text and c; a text without a bar has no data.
        _bus.dispatchMessages("a|b||c");
        _bus.dispatchMessages("a");
        _bus.runPass();
        Assert.Equal(new[] { "n:a[b,,c]", "n:a[]" }, _calls);
    }

    [Fact]
    public void Events_are_delivered_oldest_first_and_those_queued_during_the_pass_wait()
    {
        var a = NativeL("a");
        // Queued while A is being delivered, so C has to wait for the second runPass, even though
        // its listener is already registered.
        a.OnCall = () => _bus.dispatchMessage("C", null);
        _bus.addListener2("A", a, 0);
        _bus.addListener2("B", NativeL("b"), 0);
        _bus.addListener2("C", NativeL("c"), 0);
        _bus.dispatchMessage("A", null);
        _bus.dispatchMessage("B", null);
        // An event without listeners and one with a null name pass without an exception and
        // without a trace in the list.
        _bus.dispatchMessage("nobody", null);
        _bus.dispatchMessage(null, null);
        _bus.runPass();
        Assert.Equal(new[] { "a:A[]", "b:B[]" }, _calls);
        _bus.runPass();
        Assert.Equal(new[] { "a:A[]", "b:B[]", "c:C[]" }, _calls);
    }

    [Fact]
    public void An_event_queued_from_another_thread_during_the_pass_comes_in_the_next_pass_once()
    {
        var a = NativeL("a");
        a.OnCall = () =>
        {
            // The listener waits for the sending thread, so dispatchMessage has to finish while
            // the pass is still running. A bus that held its queue lock during listener calls
            // would block the thread until the join times out.
            var t = new Thread(() => HX_EventSystem.Instance()!.dispatchMessage("B", new[] { "x" }));
            t.Start();
            Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        };
        _bus.addListener2("A", a, 0);
        _bus.addListener2("B", NativeL("b"), 0);
        _bus.dispatchMessage("A", null);
        _bus.runPass();
        Assert.Equal(new[] { "a:A[]" }, _calls);
        _bus.runPass();
        // This further pass shows that a delivered event has left the queue.
        _bus.runPass();
        Assert.Equal(new[] { "a:A[]", "b:B[x]" }, _calls);
    }

    [Fact]
    public void Senders_on_many_threads_lose_and_repeat_nothing()
    {
        var seen = new HashSet<string>();
        int duplicates = 0;
        // Gets a list of its own, so the thousands of deliveries do not end up in _calls.
        var counter = new Native(new List<string>(), "count");
        // Reads the item inside the callback because the bus empties the list afterwards. Add
        // returns false for a text seen before, which counts as a repeated delivery.
        counter.OnCall = () => { if (!seen.Add(counter.Kept![0])) duplicates++; };
        _bus.addListener2("E", counter, 0);
        const int threads = 4, each = 2000;
        var senders = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Thread number and index make each text unique: 0:0 to 3:1999, which is 4 * 2000 =
            // 8000 in total.
            for (int i = 0; i < each; i++)
                _bus.dispatchMessage("E", new[] { t + ":" + i });
        })).ToList();
        senders.ForEach(s => s.Start());
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Passes run while the senders are still queueing, since that overlap is where an event
        // could get lost or be delivered twice. The deadline keeps a stuck sender from hanging the
        // test.
        while (senders.Any(s => s.IsAlive) && DateTime.UtcNow < deadline)
            _bus.runPass();
        senders.ForEach(s => Assert.True(s.Join(TimeSpan.FromSeconds(10))));
        // Collects what was queued after the last pass of the loop; without it the count could
        // fall short.
        _bus.runPass();
        Assert.Equal(threads * each, seen.Count);
        Assert.Equal(0, duplicates);
    }

    [Fact]
    public void A_listener_that_removes_itself_does_not_cost_the_others_their_call()
    {
        _bus.addListener2("E", NativeL("first-called-last"), 0);
        var self = NativeL("self");
        int selfId = _bus.addListener2("E", self, 1);
        // Removes the listener in the middle of the first event. That event still reaches priority
        // 0 below it, and the second event reaches just the other two.
        self.OnCall = () => _bus.removeListener(selfId);
        _bus.addListener2("E", NativeL("top"), 2);
        _bus.dispatchMessage("E", null);
        _bus.dispatchMessage("E", null);
        _bus.runPass();
        Assert.Equal(new[] { "top:E[]", "self:E[]", "first-called-last:E[]", "top:E[]", "first-called-last:E[]" }, _calls);
    }

    // Walking the live list by position, removing C would call A twice, and inserting D would make B
    // miss the event.
    [Fact]
    public void Listeners_removed_or_added_during_a_delivery_shift_no_one_else()
    {
        var a = NativeL("A");
        _bus.addListener2("E", a, 3);
        _bus.addListener2("E", NativeL("B"), 2);
        int c = _bus.addListener2("E", NativeL("C"), 1);
        // The hook clears itself first so that it acts once. C is removed before its turn and is
        // not called even for the event under way.
        a.OnCall = () => { a.OnCall = null; _bus.removeListener(c); };
        _bus.dispatchMessage("E", null);
        _bus.runPass();
        Assert.Equal(new[] { "A:E[]", "B:E[]" }, _calls);

        _calls.Clear();
        // D joins during the first event and is left out of it; the second event is the first one
        // D gets.
        a.OnCall = () => { a.OnCall = null; _bus.addListener2("E", NativeL("D"), 0); };
        _bus.dispatchMessage("E", null);
        _bus.dispatchMessage("E", null);
        _bus.runPass();
        Assert.Equal(new[] { "A:E[]", "B:E[]", "A:E[]", "B:E[]", "D:E[]" }, _calls);
    }

    [Fact]
    public void Removing_a_listener_releases_its_script_function_and_unknown_ids_are_ignored()
    {
        var fn = Script("s");
        int id = _bus.addListener("E", fn, 0);
        // An id that was not handed out and, below, one that is already removed are both accepted
        // silently.
        _bus.removeListener(12345);
        _bus.removeListener(id);
        _bus.removeListener(id);
        Assert.True(fn.Released);
        _bus.dispatchMessage("E", null);
        _bus.runPass();
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_released_script_function_is_skipped()
    {
        var dead = Script("dead");
        dead.Alive = false;
        _bus.addListener("E", dead, 0);
        _bus.addListener("E", Script("live"), 0);
        _bus.dispatchMessage("E", new[] { "v" });
        _bus.runPass();
        Assert.Equal(new[] { "live(v)" }, _calls);
    }

    [Fact]
    public void A_time_out_fires_once_only_after_its_seconds_have_passed()
    {
        _bus.addTimeoutLisetner(new Timeout(_calls), "late", 300);
        // 299.9 seconds are short of the 300 asked for; the next 0.2 bring the clock to 300.1. The
        // pass after that shows that the time-out does not repeat.
        _clock.Advance(TimeSpan.FromSeconds(299.9));
        _bus.runPass();
        Assert.Empty(_calls);
        _clock.Advance(TimeSpan.FromSeconds(0.2));
        _bus.runPass();
        _bus.runPass();
        Assert.Equal(new[] { "timeout:late" }, _calls);
    }

    [Fact]
    public void Zero_time_outs_fire_next_pass_newest_first_and_cancelled_or_dataless_ones_never()
    {
        var cb = new Timeout(_calls);
        _bus.addTimeoutLisetner(cb, "old", 0);
        int cancelled = _bus.addTimeoutLisetner(cb, "cancelled", 0);
        // Negative seconds count as due at once, as "new" below shows, but a time-out with null
        // data does not fire and stays in the pending count.
        _bus.addTimeoutLisetner(cb, null, -5);
        _bus.addTimeoutLisetner(cb, "new", -1);
        _bus.removeTimeOutListener(cancelled);
        _bus.removeTimeOutListener(999);
        _bus.runPass();
        Assert.Equal(new[] { "timeout:new", "timeout:old" }, _calls);
        Assert.Equal(1, _bus.pendingTimeouts); // the one without data stays
    }

    // The deadline follows the bus's monotonic clock: on the wall clock no second has passed here.
    [Fact]
    public void Time_outs_run_on_the_monotonic_clock_not_the_wall_clock()
    {
        _bus.addTimeoutLisetner(new Timeout(_calls), "d", 3600);
        _clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromTicks(1));
        _bus.runPass();
        Assert.Equal(new[] { "timeout:d" }, _calls);
    }

    [Fact]
    public void A_throwing_time_out_is_logged_and_the_other_due_ones_still_fire()
    {
        using var log = new LogCapture();
        _bus.addTimeoutLisetner(new Timeout(_calls), "a", 0);
        // Added last, so it runs first and throws before "a" has its turn.
        _bus.addTimeoutLisetner(new ThrowingTimeout(), "b", 0);
        _bus.runPass();
        Assert.Equal(new[] { "timeout:a" }, _calls);
        Assert.Contains(log.Errors, e => e.Contains("time-out boom"));
    }

    private sealed class ThrowingTimeout : HX_TimeOutLisoner
    {
        public void whenTimeOut(string data) => throw new InvalidOperationException("time-out boom");
    }

    // Literally, the error would also discard every pending time-out without firing it.
    [Fact]
    public void A_script_listener_error_is_logged_and_keeps_the_rest_of_the_batch_and_the_time_outs()
    {
        using var log = new LogCapture();
        var bad = Script("bad");
        bad.OnCall = () => throw new InvalidOperationException("script error: attempt to call nil");
        _bus.addListener("A", Script("missed"), 5); // called after the failing one
        // Script listeners run in ascending priority, so this one at 1 fails before "missed" at 5
        // is reached.
        _bus.addListener("A", bad, 1);
        _bus.addListener2("B", NativeL("b"), 0);
        _bus.addTimeoutLisetner(new Timeout(_calls), "due", 0);
        _bus.addTimeoutLisetner(new Timeout(_calls), "later", 10);
        _bus.dispatchMessage("A", null);
        _bus.dispatchMessage("B", new[] { "1" });

        // The error ends the pass: the remaining listener of A is dropped, while event B and both
        // time-outs stay for the next pass.
        _bus.runPass();
        Assert.Equal(new[] { "bad()" }, _calls);
        Assert.Contains(log.Errors, e => e.Contains("attempt to call nil"));
        Assert.Equal(2, _bus.pendingTimeouts);

        // Queued behind the B left over from the failed pass, so the next pass delivers 1 before 2
        // and then the due time-out. A is not delivered a second time.
        _bus.dispatchMessage("B", new[] { "2" });
        bad.OnCall = null;
        _bus.runPass();
        Assert.Equal(new[] { "bad()", "b:B[1]", "b:B[2]", "timeout:due" }, _calls);

        _clock.Advance(TimeSpan.FromSeconds(11));
        _bus.runPass();
        Assert.Equal("timeout:later", _calls[^1]);
    }

    [Fact]
    public void After_desyInstance_the_bus_is_gone_for_good_and_nothing_queued_is_delivered()
    {
        _bus.addListener2("E", NativeL("n"), 0);
        _bus.dispatchMessage("E", null);
        _bus.addTimeoutLisetner(new Timeout(_calls), "t", 0);
        HX_EventSystem.desyInstance();
        Assert.Null(HX_EventSystem.Instance());
        Assert.Null(GameObject.Find("HX_EventSystem"));
        // The test still holds the destroyed bus; a pass on it must do nothing rather than deliver
        // the old event or time-out.
        _bus.runPass();
        Assert.Empty(_calls);
        Assert.Equal(0, _bus.pendingTimeouts);
    }

    [Fact]
    public void The_bus_lives_on_its_own_scene_object_kept_across_scene_loads()
    {
        Assert.Same(_bus, HX_EventSystem.Instance());
        var holder = GameObject.Find("HX_EventSystem");
        Assert.NotNull(holder);
        Assert.Same(_bus, holder!.GetComponent<HX_EventSystem>());
        // An ordinary object for comparison: its destruction proves that the scene load took
        // place.
        var other = new GameObject("scene object");
        Engine.SceneManagement.SceneManager.Register(0, "next", () => { });
        Engine.SceneManagement.SceneManager.LoadScene(0);
        EngineLoop.Step(0.016f);
        // Engine objects convert to bool and give false once destroyed, which a plain null check
        // on this reference would not show.
        Assert.False(other);
        Assert.Same(_bus, HX_EventSystem.Instance());
        Assert.True(_bus);
    }

    [Fact]
    public void The_frame_step_delivers_queued_events()
    {
        _bus.addListener2("E", NativeL("n"), 0);
        _bus.dispatchMessage("E", new[] { "x" });
        // No runPass here: the bus has to be driven by the engine's frame.
        EngineLoop.Step(0.016f);
        Assert.Equal(new[] { "n:E[x]" }, _calls);
    }

    [Fact]
    public void Other_threads_read_the_existing_bus_but_never_create_one()
    {
        HX_EventSystem? seen = null;
        var t = new Thread(() => seen = HX_EventSystem.Instance());
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        Assert.Same(_bus, seen);

        EngineObject.DestroyImmediate(_bus.GameObject);
        // Set to a non-null value so that the null asserted below can come only from the thread's
        // own call.
        seen = _bus;
        t = new Thread(() => seen = HX_EventSystem.Instance());
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        Assert.Null(seen);
        Assert.Null(GameObject.Find("HX_EventSystem"));
    }

    [Fact]
    public void Destroying_the_bus_object_drops_its_work_and_a_later_call_makes_a_new_bus()
    {
        var fn = Script("s");
        _bus.addListener("E", fn, 0);
        _bus.dispatchMessage("E", null);
        // Unlike desyInstance, destroying the object does not end the bus for good: the next
        // Instance call on this thread builds a new one, which starts without the old listener and
        // event.
        EngineObject.DestroyImmediate(_bus.GameObject);
        Assert.True(fn.Released);
        Assert.Equal(0, _bus.pendingTimeouts);
        var again = HX_EventSystem.Instance();
        Assert.NotNull(again);
        Assert.NotSame(_bus, again);
        again!.runPass();
        Assert.Empty(_calls);
    }
}
