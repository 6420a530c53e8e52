/*
 * A routine stays in the shared list from Start until Finish. Resume runs its body to the next
 * yield, and Park turns the yielded value into the wait that the passes test against a snapshot of
 * the list. A wait on another routine is ended by that routine's Finish instead. Finish is the
 * common exit for a body that ends, throws, is stopped or loses its owner, and it resumes the
 * waiting parents at once, so Start, Resume and Finish can nest.
 */
using System.Buffers;
using System.Collections;

namespace Engine;

/// <summary>Keeps the running routines and resumes them in the frame's routine, fixed and end-of-frame passes. Main thread only.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> _running = new();

    internal static int Count => _running.Count;

    /// <summary>
    /// The body runs to its first real wait before this returns, so the routine handed back may
    /// already be done.
    /// </summary>
    internal static Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // Listed before it runs, because a body that ends at once is removed by Finish inside
        // Resume; added afterwards, it would stay listed.
        _running.Add(routine);
        Resume(routine);
        return routine;
    }

    internal static void Stop(Routine routine) => Finish(routine);

    internal static void StopAll(Behaviour owner)
    {
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            // Finish may resume parents that end too, so the list can shrink by more than one.
            // With entries 0 to 2, if stopping 2 also ends 1, the next i is 1 while the count is
            // 1, hence the range test.
            if (i < _running.Count && ReferenceEquals(_running[i].Owner, owner)) Finish(_running[i]);
        }
    }

    /// <summary>Resumes routines waiting on a frame, on seconds or on their own condition.</summary>
    internal static void RunFramePass()
    {
        var frame = Time.FrameCount;
        var scaled = Time.ElapsedPrecise;
        var unscaled = Time.UnscaledElapsedPrecise;
        var (running, count) = Snapshot();
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.IsDone) continue;
            // For frame and seconds waits, a routine parked in frame 7 is due in frame 8 at the
            // earliest. Even zero seconds cost a frame, and a parent resumed earlier in this pass
            // by its child's end does not run twice.
            var due = r.Wait switch
            {
                RoutineWait.NextFrame => frame > r.WaitFrame,
                RoutineWait.ScaledSeconds => frame > r.WaitFrame && scaled >= r.WaitUntil,
                RoutineWait.UnscaledSeconds => frame > r.WaitFrame && unscaled >= r.WaitUntil,
                RoutineWait.Custom => !KeepWaiting(r),
                _ => false,
            };
            if (due) Resume(r);
        }
        ArrayPool<Routine>.Shared.Return(running, clearArray: true);
    }

    /// <summary>
    /// The routines running as a pass begins, in a pooled array (given back by the pass): routines started or
    /// stopped by the ones resumed wait for the next pass, and a pass allocates nothing.
    /// </summary>
    private static (Routine[] Array, int Count) Snapshot()
    {
        var array = ArrayPool<Routine>.Shared.Rent(Math.Max(1, _running.Count));
        _running.CopyTo(array);
        return (array, _running.Count);
    }

    internal static void RunFixedPass() => RunWaiting(RoutineWait.FixedStep);

    internal static void RunEndOfFramePass() => RunWaiting(RoutineWait.EndOfFrame);

    private static void RunWaiting(RoutineWait kind)
    {
        var (running, count) = Snapshot();
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.IsDone && r.Wait == kind) Resume(r);
        }
        ArrayPool<Routine>.Shared.Return(running, clearArray: true);
    }

    /// <summary>
    /// A condition that throws counts as over, so the routine goes on instead of logging the same
    /// error in pass after pass.
    /// </summary>
    private static bool KeepWaiting(Routine r)
    {
        try
        {
            return r.WaitingFor!.KeepWaiting;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    private static void Resume(Routine r)
    {
        // Goes round again only when Park finds the wait already over, as with a finished child,
        // so such a yield costs no frame.
        while (true)
        {
            if (r.IsDone) return;
            if (r.Owner.IsDestroyed)
            {
                Finish(r);
                return;
            }
            r.Wait = RoutineWait.None;
            bool more;
            try
            {
                more = r.Body.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Finish(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own body
            if (!more)
            {
                Finish(r);
                return;
            }
            if (!Park(r, r.Body.Current)) return;
        }
    }

    /// <summary>Records what the routine waits for; false when it must wait, true when it can go on at once.</summary>
    private static bool Park(Routine r, object? yielded)
    {
        r.WaitFrame = Time.FrameCount;
        switch (yielded)
        {
            case null:
                r.Wait = RoutineWait.NextFrame;
                return false;
            case WaitForSeconds w:
                r.Wait = RoutineWait.ScaledSeconds;
                r.WaitUntil = Time.ElapsedPrecise + w.Seconds;
                return false;
            case WaitForSecondsRealtime w:
                r.Wait = RoutineWait.UnscaledSeconds;
                r.WaitUntil = Time.UnscaledElapsedPrecise + w.Seconds;
                return false;
            case WaitForFixedUpdate:
                r.Wait = RoutineWait.FixedStep;
                return false;
            case WaitForEndOfFrame:
                r.Wait = RoutineWait.EndOfFrame;
                return false;
            case Routine child:
                if (child.IsDone) return true;
                r.Wait = RoutineWait.Routine;
                r.WaitingOn = child;
                (child.Waiters ??= new List<Routine>()).Add(r);
                return false;
            // Must precede the IEnumerator case: a CustomYieldInstruction is an IEnumerator too
            // and would be started as a routine.
            case CustomYieldInstruction custom:
                r.WaitingFor = custom;
                if (!KeepWaiting(r)) return true;
                r.Wait = RoutineWait.Custom;
                return false;
            case IEnumerator nested:
                // Start runs the nested body to its first wait; if it has ended by then, this Park
                // returns true and the parent goes on.
                return Park(r, Start(r.Owner, nested));
            default:
                r.Wait = RoutineWait.NextFrame;
                return false;
        }
    }

    private static void Finish(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.Wait = RoutineWait.None;
        r.WaitingFor = null;
        _running.Remove(r);
        // Stopping a parent only withdraws it from its child's waiters; the child runs on.
        if (r.WaitingOn is { } child) child.Waiters?.Remove(r);
        r.WaitingOn = null;
        var waiters = r.Waiters;
        // Detached before the loop, since a resumed parent may stop another in this list, and that
        // one's Finish would then change the list being enumerated.
        r.Waiters = null;
        if (waiters is null) return;
        // a parent goes on as soon as the routine it waited for ends
        foreach (var parent in waiters)
        {
            if (parent.IsDone || !ReferenceEquals(parent.WaitingOn, r)) continue;
            parent.WaitingOn = null;
            Resume(parent);
        }
    }

    internal static void Clear() => _running.Clear();
}
