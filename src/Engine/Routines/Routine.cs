using System.Collections;

namespace Engine;

/// <summary>
/// A running routine: an enumerator resumed by the frame loop as its yields ask. Yielding a
/// routine (or an enumerator, which starts one) waits until it finishes. Main thread only.
/// </summary>
public sealed class Routine : YieldInstruction
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }

    /// <summary>Finished, stopped, or ended by an exception (which is logged).</summary>
    public bool IsDone { get; internal set; }

    internal IEnumerator Body { get; }

    internal RoutineWait Wait { get; set; }

    internal int WaitFrame { get; set; }

    internal double WaitUntil { get; set; }

    internal Routine? WaitingOn { get; set; }

    internal CustomYieldInstruction? WaitingFor { get; set; }

    internal List<Routine>? Waiters { get; set; }

    internal static Routine Finished(Behaviour owner) => new(owner, Array.Empty<object>().GetEnumerator()) { IsDone = true };
}
