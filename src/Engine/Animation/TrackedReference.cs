namespace Engine;

/// <summary>A handle to something the engine owns and may drop; a dropped one compares equal to null.</summary>
public abstract class TrackedReference
{
    internal bool Dropped { get; set; }

    public static bool operator ==(TrackedReference? a, TrackedReference? b)
    {
        bool aNone = a is null || a.Dropped, bNone = b is null || b.Dropped;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(TrackedReference? a, TrackedReference? b) => !(a == b);

    public static implicit operator bool(TrackedReference? r) => r is not null && !r.Dropped;

    public override bool Equals(object? obj) => obj is null ? Dropped : ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
