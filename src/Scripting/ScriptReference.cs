namespace Scripting;

/// <summary>
/// A counted, interned reference to a script value held in the registry. The same script table or
/// function always gives the same reference object; each hand-out counts, each <see cref="Release"/>
/// uncounts, and a reference whose count reached zero counts as none. Release may be called from any
/// thread and from finalisers: off the main thread it is queued and done after the next update beat.
/// </summary>
/// <remarks>
/// Ownership: every hand-out (a lookup such as <see cref="ScriptState.GetFunction"/> or
/// <see cref="ScriptTable.GetFunction"/>, a script argument read by a native function, a value
/// converted from the stack) is one holder that belongs to whoever received it. The receiver releases
/// it exactly once, with <see cref="Release"/> or <see cref="Dispose"/> (a <c>using</c>), when it stops
/// using it, or hands that holder on and says so; a reference passed to a method as an argument stays
/// the caller's. Because equal values share one object, releasing a hand-out that is not one's own
/// takes another holder's count.
/// </remarks>
public abstract unsafe class ScriptReference : IEquatable<ScriptReference>, IDisposable
{
    private int _count = 1;

    internal ScriptReference(ScriptState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    public ScriptState State { get; }

    /// <summary>The registry reference.</summary>
    public int Reference { get; }

    /// <summary>How many holders this reference has; 0 once released.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>False once released or when the state is gone.</summary>
    public bool IsAlive => Count > 0 && !State.IsDisposed;

    /// <summary>True for null or a released reference.</summary>
    public static bool IsNone(ScriptReference? r) => r is null || !r.IsAlive;

    internal void AddHolder() => Interlocked.Increment(ref _count);

    /// <summary>Gives up one holder; the last one frees the registry entry (on the main thread).</summary>
    public void Release()
    {
        if (State.IsMainThread)
        {
            if (Count <= 0) return;
            if (Interlocked.Decrement(ref _count) == 0)
            {
                GC.SuppressFinalize(this);
                State.References.Free(this);
            }
        }
        else
        {
            State.References.Enqueue(Reference, this);
        }
    }

    /// <summary>Releases this holder (see the ownership rule on the type).</summary>
    public void Dispose() => Release();

    /// <summary>Called on the main thread when a queued release is performed.</summary>
    internal void ReleaseQueued()
    {
        if (Count <= 0) return;
        if (Interlocked.Decrement(ref _count) == 0)
        {
            GC.SuppressFinalize(this);
            State.References.Free(this);
        }
    }

    internal void MarkDead() => Volatile.Write(ref _count, 0);

    /// <summary>Pushes the referenced value (nil when released).</summary>
    public void Push(nint L)
    {
        if (IsAlive) Interop.LuaApi.lua_rawgeti(L, Interop.LuaApi.RegistryIndex, Reference);
        else Interop.LuaApi.lua_pushnil(L);
    }

    ~ScriptReference()
    {
        if (Count > 0) State.References.Enqueue(Reference, null);
    }

    public bool Equals(ScriptReference? other) =>
        other is not null && ReferenceEquals(State, other.State) && Reference == other.Reference && IsAlive == other.IsAlive;

    public override bool Equals(object? obj) => obj is ScriptReference r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(State, Reference);
}
