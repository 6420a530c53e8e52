/*
 * Keeps each layer as its own pixel array, allocated at construction, so size and depth stay
 * fixed. Reads and writes find their layer through one checked lookup and copy it whole, so
 * callers never hold the internal arrays.
 */
namespace Engine;

/// <summary>A stack of same-sized textures (<see cref="Depth"/> layers), kept as CPU pixels per layer. Main thread only.</summary>
public sealed class Texture2DArray : Texture
{
    private readonly Color32[][] _layers;

    public Texture2DArray(int width, int height, int depth, TextureFormat format, bool mipChain) : base("")
    {
        if (width <= 0 || height <= 0 || depth <= 0)
            throw new ArgumentOutOfRangeException(nameof(depth), $"a texture array needs a positive size, got {width}x{height}x{depth}");
        _width = width;
        _height = height;
        Format = format;
        MipChain = mipChain;
        _layers = new Color32[depth][];
        // The outer array starts out holding only nulls, so each layer needs its own array before
        // any read or write.
        for (int i = 0; i < depth; i++) _layers[i] = new Color32[width * height];
    }

    private readonly int _width;
    private readonly int _height;

    public override int Width => _width;
    public override int Height => _height;
    public int Depth => _layers.Length;
    public TextureFormat Format { get; }
    public bool MipChain { get; }

    public Color32[] GetPixels32(int layer) => (Color32[])Layer(layer).Clone();

    /// <summary>Sets a whole layer; a wrong pixel count is refused with an error.</summary>
    public void SetPixels32(Color32[] colors, int layer)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var target = Layer(layer);
        // The count must match exactly: a 4x2 layer takes 8 pixels, and 7 or 9 throw before
        // anything is written.
        if (colors.Length != target.Length)
            throw new ArgumentException($"layer {layer} takes {target.Length} pixels, got {colors.Length}", nameof(colors));
        Array.Copy(colors, target, target.Length);
    }

    public void Apply() { }

    /// <summary>
    /// The uint cast checks both bounds at once: -1 wraps to 4294967295, which is above any length,
    /// so it throws too.
    /// </summary>
    private Color32[] Layer(int layer) =>
        (uint)layer < (uint)_layers.Length ? _layers[layer] : throw new ArgumentOutOfRangeException(nameof(layer), $"layer {layer} of {_layers.Length}");
}
