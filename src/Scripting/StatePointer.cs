namespace Scripting;

/// <summary>
/// The native handle of a script state or of one of its coroutines, as a value the scripts can hold:
/// what a native function receives. Two pointers are equal when they name the same handle; one is
/// valid while a live state owns it.
/// </summary>
public readonly struct StatePointer : IEquatable<StatePointer>
{
    public StatePointer(nint handle) => Handle = handle;

    /// <summary>No state.</summary>
    public static StatePointer Zero => default;

    public nint Handle { get; }

    /// <summary>The handle as a number (for logs and comparisons in the scripts).</summary>
    public long Address => Handle;

    /// <summary>Whether a live script state owns the handle.</summary>
    public bool IsValid => State is not null;

    /// <summary>The script state the handle belongs to, or none.</summary>
    public ScriptState? State => Handle == 0 ? null : ScriptState.FromPointer(Handle);

    /// <summary>Whether the handle is a coroutine's rather than its state's own.</summary>
    public bool IsCoroutine => State is { } s && s.Handle != Handle;

    public bool Equals(StatePointer other) => Handle == other.Handle;

    public override bool Equals(object? obj) => obj is StatePointer other && Equals(other);

    public override int GetHashCode() => Handle.GetHashCode();

    public static bool operator ==(StatePointer a, StatePointer b) => a.Handle == b.Handle;

    public static bool operator !=(StatePointer a, StatePointer b) => a.Handle != b.Handle;

    public override string ToString() => "StatePointer: 0x" + ((long)Handle).ToString("x");
}
