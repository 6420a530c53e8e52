using System.Collections;

namespace Engine;

/// <summary>A wait of one's own: the routine resumes in the first routine pass where <see cref="KeepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool KeepWaiting { get; }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => KeepWaiting;

    void IEnumerator.Reset() { }
}
