namespace QVFramework;

/// <summary>
/// The installed platform side. The program installs its platform's bridge at start; until then every
/// call fails as a missing class would. Main thread only.
/// </summary>
public static class PlatformBridge
{
    private static IPlatformBridge _current = Absent.Instance;

    public static IPlatformBridge Current
    {
        get => _current;
        set => _current = value ?? Absent.Instance;
    }

    /// <summary>The string form of an answer ("or nothing" stays null).</summary>
    public static string? AsString(object? answer) =>
        answer is null ? null : Convert.ToString(answer, System.Globalization.CultureInfo.InvariantCulture);

    public static int AsInt(object? answer) => answer switch
    {
        int i => i,
        null => throw new PlatformCallException("The platform side answered nothing where a number was expected"),
        _ => Convert.ToInt32(answer, System.Globalization.CultureInfo.InvariantCulture),
    };

    private sealed class Absent : IPlatformBridge
    {
        public static readonly Absent Instance = new();

        public object? CallStatic(string className, string method, params object?[] args) =>
            throw new PlatformCallException("No platform side: class " + className + " not found");

        public object? Call(object instance, string method, params object?[] args) =>
            throw new PlatformCallException("No platform side: method " + method + " not found");

        public object? GetStatic(string className, string field) =>
            throw new PlatformCallException("No platform side: class " + className + " not found");
    }
}
