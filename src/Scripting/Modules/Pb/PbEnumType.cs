namespace Scripting.Modules.Pb;

/// <summary>A loaded enum type; names map to numbers, and numbers to their first name (aliases allowed).</summary>
public sealed class PbEnumType
{
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _byNumber = new();
    private readonly List<KeyValuePair<string, int>> _values = new();

    internal PbEnumType(string fullName)
    {
        FullName = fullName;
        int dot = fullName.LastIndexOf('.');
        Name = fullName[(dot + 1)..];
    }

    public string FullName { get; }

    public string Name { get; }

    /// <summary>Values in declaration order.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Values => _values;

    /// <summary>The first declared value: the default of a field that names no default.</summary>
    public int DefaultNumber => _values.Count > 0 ? _values[0].Value : 0;

    public bool TryGetNumber(string name, out int number) => _byName.TryGetValue(name, out number);

    public string? GetName(int number) => _byNumber.GetValueOrDefault(number);

    internal void Add(string name, int number)
    {
        if (!_byName.TryAdd(name, number))
            throw new PbException($"duplicate enum value '{name}' in '{FullName}'");
        _byNumber.TryAdd(number, name);
        _values.Add(new(name, number));
    }
}
