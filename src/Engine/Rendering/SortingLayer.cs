namespace Engine;

/// <summary>
/// The table of sorting layers, in drawing order: "Default" first unless the game's table places it
/// elsewhere. Every name gets an id when it first enters the table and keeps it while the table is
/// reordered; sorting uses a layer's place in the table (<see cref="GetLayerValueFromID"/>), so canvases
/// and renderers that name a layer sort by it. A name that is not in the table gives the id of
/// "Default" (0). Main thread only.
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    private static readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private static readonly List<string> _order = [];
    private static int _nextId;

    static SortingLayer() => ResetLayers();

    /// <summary>The layer names in drawing order.</summary>
    public static IReadOnlyList<string> Names => _order;

    /// <summary>
    /// Sets the table to <paramref name="names"/>, drawn first to last; "Default" is put first when
    /// the list does not hold it. Empty and repeated names are skipped.
    /// </summary>
    public static void SetLayers(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        _order.Clear();
        if (Array.IndexOf(names, DefaultName) < 0) _order.Add(DefaultName);
        foreach (var n in names)
        {
            if (string.IsNullOrEmpty(n) || _order.Contains(n)) continue;
            _order.Add(n);
            if (!_ids.ContainsKey(n)) _ids[n] = ++_nextId;
        }
    }

    /// <summary>Back to the table of "Default" alone.</summary>
    public static void ResetLayers()
    {
        _ids.Clear();
        _ids[DefaultName] = 0;
        _nextId = 0;
        _order.Clear();
        _order.Add(DefaultName);
    }

    /// <summary>The id of the named layer; 0 ("Default") when the table has no such layer.</summary>
    public static int NameToID(string? name) => name is not null && _order.Contains(name) ? _ids[name] : 0;

    /// <summary>The name of the layer with that id; "" when there is none.</summary>
    public static string IDToName(int id)
    {
        foreach (var n in _order) if (_ids[n] == id) return n;
        return string.Empty;
    }

    public static bool IsValid(int id) => IDToName(id).Length > 0;

    /// <summary>The place of the layer in the drawing order (the place of "Default" for an unknown id).</summary>
    public static int GetLayerValueFromID(int id)
    {
        for (int i = 0; i < _order.Count; i++) if (_ids[_order[i]] == id) return i;
        return _order.IndexOf(DefaultName);
    }

    // Canvases and renderers keep the id and the name side by side; these keep the pair in step.
    internal static void AssignId(int id, ref int idField, ref string nameField)
    {
        idField = id;
        var name = IDToName(id);
        if (name.Length > 0) nameField = name;
    }

    internal static void AssignName(string? name, ref int idField, ref string nameField)
    {
        nameField = name ?? DefaultName;
        idField = NameToID(nameField);
    }
}
