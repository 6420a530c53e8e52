namespace Scripting;

/// <summary>
/// The injection points of the native code, by name, and what the scripts put at them: a function
/// to run before, after or instead of the native code (<see cref="InjectionPoint"/>). One function
/// per point and kind; a second one takes the first one's place. A closed state's functions are
/// taken away with it. The table of points is safe from any thread (points are made by static
/// initialisers); injecting and running are main-thread only.
/// </summary>
public static class InjectionStation
{
    private static readonly Dictionary<string, InjectionPoint> _points = new(StringComparer.Ordinal);

    /// <summary>The point of that name, made on first use (for native code: keep it in a static field).</summary>
    public static InjectionPoint Point(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_points)
        {
            if (!_points.TryGetValue(name, out var point)) _points[name] = point = new InjectionPoint(name);
            return point;
        }
    }

    /// <summary>The names of the declared points, in order.</summary>
    public static string[] Points
    {
        get
        {
            lock (_points) return [.. _points.Keys.Order(StringComparer.Ordinal)];
        }
    }

    /// <summary>
    /// Puts <paramref name="function"/> at the point as <paramref name="kind"/> (one of Before, After,
    /// Replace). False, keeping nothing, for an unknown point, another kind or no function.
    /// </summary>
    public static bool Inject(string point, InjectionKind kind, ScriptFunction function)
    {
        if (function is null) return false;
        var p = Find(point);
        if (p is null || Array.IndexOf(InjectionPoint.Kinds, kind) < 0)
        {
            function.Release();
            return false;
        }
        p.Set(kind, function);
        return true;
    }

    /// <summary>Takes the functions of the given kinds (a combination) away from the point; whether there were any.</summary>
    public static bool Remove(string point, InjectionKind kinds)
    {
        var p = Find(point);
        if (p is null || (p.Injected & kinds) == InjectionKind.None) return false;
        foreach (var kind in InjectionPoint.Kinds)
            if ((p.Injected & kinds & kind) != 0) p.Set(kind, null);
        return true;
    }

    /// <summary>What is injected at the point (None for an unknown one).</summary>
    public static InjectionKind InjectedAt(string point) => Find(point)?.Injected ?? InjectionKind.None;

    /// <summary>Takes every function away from every point.</summary>
    public static void Clear()
    {
        foreach (var p in AllPoints())
            foreach (var kind in InjectionPoint.Kinds) p.Set(kind, null);
    }

    /// <summary>Takes away the functions of a state being closed.</summary>
    internal static void Release(ScriptState state)
    {
        foreach (var p in AllPoints()) p.Release(state);
    }

    private static InjectionPoint? Find(string point)
    {
        if (point is null) return null;
        lock (_points) return _points.GetValueOrDefault(point);
    }

    private static InjectionPoint[] AllPoints()
    {
        lock (_points) return [.. _points.Values];
    }
}
