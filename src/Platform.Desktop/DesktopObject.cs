namespace Platform.Desktop;

/// <summary>
/// A class or object of the desktop side: its methods by name, each with the number of arguments it
/// takes (-1: any, passed as they came).
/// </summary>
internal sealed class DesktopObject
{
    private readonly Dictionary<string, (int Arity, Func<object?[], object?> Body)> _methods = new(StringComparer.Ordinal);

    public DesktopObject(string className) => ClassName = className;

    public string ClassName { get; }

    public Dictionary<string, object?> Fields { get; } = new(StringComparer.Ordinal);

    public DesktopObject Method(string name, int arity, Func<object?[], object?> body)
    {
        _methods[name] = (arity, body);
        return this;
    }

    /// <summary>A method that answers nothing.</summary>
    public DesktopObject Action(string name, int arity, Action<object?[]> body) =>
        Method(name, arity, args => { body(args); return null; });

    public bool TryGet(string name, out (int Arity, Func<object?[], object?> Body) method) => _methods.TryGetValue(name, out method);
}
