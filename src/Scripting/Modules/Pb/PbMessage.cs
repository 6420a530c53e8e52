using System.Collections;

namespace Scripting.Modules.Pb;

/// <summary>
/// A decoded message (or one to encode): field values by field name. Values are long (signed
/// integers), ulong (unsigned), double (float, double), bool, byte[] (string, bytes), string or long
/// (enum name or number), PbMessage, List&lt;object?&gt; (repeated) and PbMap (maps). A decoded oneof
/// also names its chosen field under the oneof's own name, as a string.
/// </summary>
public sealed class PbMessage : IReadOnlyDictionary<string, object?>
{
    private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);

    public PbMessage() { }

    public PbMessage(IEnumerable<KeyValuePair<string, object?>> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    public object? this[string key]
    {
        get => _values.GetValueOrDefault(key);
        set => _values[key] = value;
    }

    public int Count => _values.Count;

    public IEnumerable<string> Keys => _values.Keys;

    public IEnumerable<object?> Values => _values.Values;

    public bool ContainsKey(string key) => _values.ContainsKey(key);

    public bool TryGetValue(string key, out object? value) => _values.TryGetValue(key, out value);

    public bool Remove(string key) => _values.Remove(key);

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => _values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
