/*
 * Checks when routines start, resume, end and get dropped. Starting a routine runs its body at
 * once up to the first yield, and stepping frames carries it on from there. The tests read
 * progress from frame numbers, a log or counters that the bodies write to, and read the end from
 * the returned routine's IsDone. Host is a bare component whose only job is to own the routines,
 * so its object's active state and its own enabled state can be varied.
 */
using System.Collections;

namespace Engine.Tests.Routines;

public class RoutineTests : EngineTest
{
    private sealed class Host : Behaviour
    {
        public readonly List<int> ResumedAt = new();
        public Routine Run(Func<object?> yield) => StartRoutine(Body(yield));

        /// <summary>
        /// The wait object is made inside the body, right after the first frame number is noted, so
        /// a timed wait is created in the frame where the routine yields it.
        /// </summary>
        private IEnumerator Body(Func<object?> yield)
        {
            ResumedAt.Add(Time.FrameCount);
            yield return yield();
            ResumedAt.Add(Time.FrameCount);
        }
    }

    /// <summary>
    /// The number is the frame of resumption for a routine begun in frame 1. A game-time wait of
    /// 0.2 s needs four frames of 0.05 s and ends in frame 5, while the same real time needs two of
    /// 0.1 s and ends in frame 3.
    /// </summary>
    public static TheoryData<string, int> Waits => new()
    {
        // frames run with 0.1 s steps and time scale 0.5: 0.05 s of game time per frame
        { "null", 2 },
        { "seconds 0", 2 },
        { "seconds 0.2", 5 },
        { "realtime 0.2", 3 },
        { "fixed", 2 },
        { "end of frame", 1 },
    };

    private static object? Yield(string kind) => kind switch
    {
        "null" => null,
        "seconds 0" => new WaitForSeconds(0f),
        "seconds 0.2" => new WaitForSeconds(0.2f),
        "realtime 0.2" => new WaitForSecondsRealtime(0.2f),
        "fixed" => new WaitForFixedUpdate(),
        "end of frame" => new WaitForEndOfFrame(),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Routine_resumes_at_the_frame_its_yield_asks_for(string kind, int frame)
    {
        Time.TimeScale = 0.5f;
        Time.FixedDeltaTime = 0.05f;
        var host = new GameObject("h").AddComponent<Host>();
        // The start is hooked into frame 1 because a routine started before stepping would note
        // its first entry ahead of that frame. The event is static, so the finally block must
        // unhook it or later tests would call this handler too.
        EngineLoop.InputEvents += StartInFrameOne;
        try
        {
            Frames(6);
        }
        finally
        {
            EngineLoop.InputEvents -= StartInFrameOne;
        }
        Assert.Equal(new[] { 1, frame }, host.ResumedAt);

        void StartInFrameOne()
        {
            if (Time.FrameCount == 1) host.Run(() => Yield(kind));
        }
    }

    [Fact]
    public void Routine_runs_to_its_first_yield_at_once_and_waits_for_a_nested_routine()
    {
        var log = new List<string>();
        var host = new GameObject("h").AddComponent<Host>();
        var outer = host.StartRoutine(Outer());
        Assert.Equal(new[] { "outer start", "inner start" }, log);
        // One frame finishes both: the outer routine goes on in the same frame in which the inner
        // one ends, with no extra frame for the handover.
        Frames(1);
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "outer end" }, log);
        Assert.True(outer.IsDone);

        IEnumerator Outer()
        {
            log.Add("outer start");
            yield return Inner();
            log.Add("outer end");
        }

        IEnumerator Inner()
        {
            log.Add("inner start");
            yield return null;
            log.Add("inner end");
        }
    }

    [Fact]
    public void Stopped_routine_and_routines_of_deactivated_objects_do_not_resume_but_disabled_ones_do()
    {
        var counts = new int[3];
        var a = new GameObject("a").AddComponent<Host>();
        var b = new GameObject("b").AddComponent<Host>();
        var c = new GameObject("c").AddComponent<Host>();
        var ra = a.StartRoutine(Count(0));
        b.StartRoutine(Count(1));
        c.StartRoutine(Count(2));
        Frames(1);
        a.StopRoutine(ra);
        b.GameObject.SetActive(false);
        c.Enabled = false;
        Frames(2);
        b.GameObject.SetActive(true);
        Frames(1);
        // Routine 0 counts one frame and is stopped. Routine 1 also counts one, and reactivating
        // its object does not revive it. Routine 2 counts in all four frames (1 + 2 + 1), since
        // disabling the component does not pause it.
        Assert.Equal(new[] { 1, 1, 4 }, counts);
        Assert.True(ra.IsDone);

        IEnumerator Count(int i)
        {
            while (true)
            {
                yield return null;
                counts[i]++;
            }
        }
    }

    [Fact]
    public void Routine_that_throws_is_logged_and_ends()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var r = host.StartRoutine(Bad());
        Frames(2);
        Assert.True(r.IsDone);
        Assert.Single(Errors, e => e.Contains("routine broke"));

        static IEnumerator Bad()
        {
            // Yielding first moves the throw out of StartRoutine and into a stepped frame.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
    }

    [Fact]
    public void Routine_on_inactive_object_is_not_started()
    {
        var go = new GameObject("off");
        var host = go.AddComponent<Host>();
        go.SetActive(false);
        var ran = false;
        // The caller still gets a routine object, already done, and the body is not entered at
        // all.
        var r = host.StartRoutine(Body());
        Assert.True(r.IsDone);
        Assert.False(ran);

        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
    }
}
