namespace Scripting.Modules.Pb;

/// <summary>A loaded message type: its fields by name and by number, in number order.</summary>
public sealed class PbMessageType
{
    private readonly Dictionary<string, PbField> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, PbField> _byNumber = new();
    private readonly List<PbField> _fields = new();

    internal PbMessageType(string fullName, bool isProto3, bool isMapEntry)
    {
        FullName = fullName;
        IsProto3 = isProto3;
        IsMapEntry = isMapEntry;
        int dot = fullName.LastIndexOf('.');
        Name = fullName[(dot + 1)..];
    }

    /// <summary>Full name with a leading dot, e.g. ".game.Player".</summary>
    public string FullName { get; }

    public string Name { get; }

    public bool IsProto3 { get; }

    /// <summary>The generated entry type of a map field (key = 1, value = 2).</summary>
    public bool IsMapEntry { get; }

    public IReadOnlyList<PbField> Fields => _fields;

    /// <summary>Oneof names by index (synthetic ones included, so indexes match the descriptor).</summary>
    public IReadOnlyList<string> Oneofs { get; internal set; } = Array.Empty<string>();

    public PbField? Find(string name) => _byName.GetValueOrDefault(name);

    public PbField? Find(int number) => _byNumber.GetValueOrDefault(number);

    internal void Add(PbField field)
    {
        if (!_byName.TryAdd(field.Name, field))
            throw new PbException($"duplicate field name '{field.Name}' in '{FullName}'");
        if (!_byNumber.TryAdd(field.Number, field))
            throw new PbException($"duplicate field number {field.Number} in '{FullName}'");
        int at = _fields.FindIndex(f => f.Number > field.Number);
        _fields.Insert(at < 0 ? _fields.Count : at, field);
    }
}
