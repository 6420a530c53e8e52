/*
 * Wraps a 32-bit integer as a set of layers, one bit per layer index, beside a shared static table
 * that gives the indices their names. GetMask turns names into bits through NameToLayer, and
 * Contains tests a bit. Renaming a layer affects later lookups, not masks already built, since a
 * mask holds bits alone.
 */
namespace Engine;

/// <summary>A set of layers as bits; also the table of layer names (0 "Default" ... 5 "UI"). Main thread only.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    private static readonly string[] _names = new string[32];

    static LayerMask() => ResetNames();

    public LayerMask(int value) => Value = value;

    public int Value { get; set; }

    /// <summary>Index of the named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string layerName)
    {
        // Unnamed slots hold an empty string, so without this check an empty name would match slot
        // 3, the first unnamed one after a reset.
        if (string.IsNullOrEmpty(layerName)) return -1;
        return Array.IndexOf(_names, layerName);
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] : string.Empty;

    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var layer = NameToLayer(n);
            // Unknown names add no bit. "Water" (4) and "UI" (5) give 16 | 32 = 48.
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a layer for the game (8 to 31 are free).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31");
        _names[layer] = name ?? string.Empty;
    }

    internal static void ResetNames()
    {
        Array.Fill(_names, string.Empty);
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>
    /// C# shifts an int by the low five bits of the count, so without the range check layer 32
    /// would test bit 0.
    /// </summary>
    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => Value;
    public override readonly string ToString() => "LayerMask(" + Value + ")";
}
