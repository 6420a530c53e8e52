namespace Scripting;

/// <summary>Where a script function runs at an injection point; a point may hold one of each.</summary>
[Flags]
public enum InjectionKind
{
    None = 0,

    /// <summary>Before the native code, with its arguments.</summary>
    Before = 1,

    /// <summary>After it, with its arguments and then its result (if it has one).</summary>
    After = 2,

    /// <summary>Instead of it, with its arguments; its first result is the point's result.</summary>
    Replace = 4,
}
