/*
 * Stores the entries of a map field in insertion-agnostic form, passing reads and writes to one
 * dictionary whose comparer matches byte[] keys by content. The indexer gives null both for an
 * absent key and for a stored null; ContainsKey tells them apart.
 */
using System.Collections;

namespace Scripting.Modules.Pb;

/// <summary>The value of a map field: keys are long, ulong, bool or byte[] (compared by content).</summary>
public sealed class PbMap : IEnumerable<KeyValuePair<object, object?>>
{
    private readonly Dictionary<object, object?> _entries = new(KeyComparer.Instance);

    public int Count => _entries.Count;

    public object? this[object key]
    {
        get => _entries.GetValueOrDefault(key);
        set => _entries[key] = value;
    }

    public bool ContainsKey(object key) => _entries.ContainsKey(key);

    public IEnumerator<KeyValuePair<object, object?>> GetEnumerator() => _entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private sealed class KeyComparer : IEqualityComparer<object>
    {
        public static readonly KeyComparer Instance = new();

        public new bool Equals(object? x, object? y) =>
            x is byte[] a && y is byte[] b ? a.AsSpan().SequenceEqual(b) : object.Equals(x, y);

        /// <summary>
        /// Equal byte arrays must hash alike, so the content is hashed, and an array must not be
        /// changed while it is a key.
        /// </summary>
        public int GetHashCode(object obj)
        {
            if (obj is not byte[] bytes) return obj.GetHashCode();
            var hash = new HashCode();
            hash.AddBytes(bytes);
            return hash.ToHashCode();
        }
    }
}
