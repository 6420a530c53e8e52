using Engine.Rendering;

namespace Engine;

/// <summary>
/// A 2D image whose pixels live on the CPU: read and written here, uploaded by the backend after
/// <see cref="Apply"/>. Pixel (0, 0) is the bottom left; arrays run row by row from the bottom.
/// Main thread only.
/// </summary>
public sealed class Texture2D : Texture
{
    private const int MaxSize = 16384;
    private static Texture2D? _white;
    private static Texture2D? _black;
    private Color32[] _pixels;
    private Color32[][]? _mips; // levels 1 and down, rebuilt when asked for after an Apply
    private bool _mipsStale;
    private byte[]? _released; // the pixels as PNG while released, decoded again on first use
    private int _width;
    private int _height;
    private bool _readable = true;
    private readonly bool _mipChain;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, true) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain) : base("")
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        Format = format;
        _mipChain = mipChain;
        MipMapCount = Levels();
        _pixels = new Color32[width * height];
    }

    // a full chain runs down to one texel
    private int Levels() => _mipChain ? 1 + (int)Math.Log2(Math.Max(_width, _height)) : 1;

    public override int Width => _width;
    public override int Height => _height;

    public TextureFormat Format { get; private set; }

    public int MipMapCount { get; private set; }

    /// <summary>Whether the pixels can still be read and written here; off once an upload or load gave them up.</summary>
    public bool IsReadable => _readable;

    /// <summary>A shared 4x4 white texture, the stand-in for a material with no texture.</summary>
    public static Texture2D WhiteTexture => _white ??= Solid("white", new Color32(255, 255, 255, 255));

    public static Texture2D BlackTexture => _black ??= Solid("black", new Color32(0, 0, 0, 255));

    public Color GetPixel(int x, int y) => Pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color)
    {
        if (x < 0 || y < 0 || x >= _width || y >= _height) return;
        Pixels[y * _width + x] = color;
    }

    /// <summary>Bilinear sample at normalised coordinates, following the wrap mode.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * _width - 0.5f, y = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color a = GetPixel(x0, y0), b = GetPixel(x0 + 1, y0), c = GetPixel(x0, y0 + 1), d = GetPixel(x0 + 1, y0 + 1);
        return Color.LerpUnclamped(Color.LerpUnclamped(a, b, fx), Color.LerpUnclamped(c, d, fx), fy);
    }

    public Color[] GetPixels() => [.. Pixels.Select(p => (Color)p)];

    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                result[j * blockWidth + i] = Pixels[(y + j) * _width + x + i];
        return result;
    }

    public Color32[] GetPixels32() => (Color32[])Pixels.Clone();

    public void SetPixels(Color[] colors)
    {
        CheckCount(colors?.Length ?? 0, Pixels.Length);
        for (int i = 0; i < Pixels.Length; i++) Pixels[i] = colors![i];
    }

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        CheckCount(colors?.Length ?? 0, blockWidth * blockHeight);
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                Pixels[(y + j) * _width + x + i] = colors![j * blockWidth + i];
    }

    public void SetPixels32(Color32[] colors)
    {
        CheckCount(colors?.Length ?? 0, Pixels.Length);
        colors!.AsSpan(0, Pixels.Length).CopyTo(Pixels);
    }

    /// <summary>Makes the pixel changes visible to the renderers.</summary>
    /// <summary>Writes a block of pixels (bottom row first) without converting them; call <see cref="Apply"/> after.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> colors)
    {
        if (x < 0 || y < 0 || x + blockWidth > _width || y + blockHeight > _height || colors.Length < blockWidth * blockHeight)
            throw new ArgumentException($"pixel block {x},{y} {blockWidth}x{blockHeight} does not fit the {_width}x{_height} texture");
        for (int row = 0; row < blockHeight; row++)
            colors.Slice(row * blockWidth, blockWidth).CopyTo(Pixels.AsSpan((y + row) * _width + x, blockWidth));
    }

    /// <summary>
    /// Hands the pixels to the backend for upload; on a texture with a mip chain
    /// <paramref name="updateMipmaps"/> also rebuilds the smaller levels from level 0 (when they are next read; each texel the
    /// mean of the 2 × 2 texels above it, a lone edge row or column counted once).
    /// </summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        if (updateMipmaps && MipMapCount > 1) _mipsStale = true;
        if (makeNoLongerReadable) _readable = false;
        Version++;
    }

    /// <summary>The pixels of mip level <paramref name="level"/> as of the last <see cref="Apply"/> (level 0: the current pixels).</summary>
    public Color32[] GetPixels32(int level)
    {
        if (level == 0) return GetPixels32();
        if (level < 0 || level >= MipMapCount) throw new ArgumentOutOfRangeException(nameof(level), $"the texture has {MipMapCount} mip levels");
        return MipData(level).ToArray();
    }

    /// <summary>Mip level <paramref name="level"/> (1 or more) as of the last <see cref="Apply"/>, without a copy: what the backend uploads.</summary>
    internal ReadOnlySpan<Color32> MipData(int level)
    {
        if (_mips is null || _mipsStale) BuildMips();
        return _mips![level - 1];
    }

    /// <summary>Width of mip level <paramref name="level"/>.</summary>
    public int MipWidth(int level) => Math.Max(1, _width >> level);

    /// <summary>Height of mip level <paramref name="level"/>.</summary>
    public int MipHeight(int level) => Math.Max(1, _height >> level);

    private void BuildMips()
    {
        var levels = _mips is { Length: var n } && n == MipMapCount - 1 ? _mips : new Color32[MipMapCount - 1][];
        var src = Data;
        int sw = _width, sh = _height;
        for (int l = 1; l < MipMapCount; l++)
        {
            int w = MipWidth(l), h = MipHeight(l);
            var dst = levels[l - 1] is { } d && d.Length == w * h ? d : levels[l - 1] = new Color32[w * h];
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    Color32 a = src[y0 * sw + x0], b = src[y0 * sw + x1], c = src[y1 * sw + x0], e = src[y1 * sw + x1];
                    dst[y * w + x] = new Color32((byte)((a.R + b.R + c.R + e.R + 2) >> 2), (byte)((a.G + b.G + c.G + e.G + 2) >> 2),
                        (byte)((a.B + b.B + c.B + e.B + 2) >> 2), (byte)((a.A + b.A + c.A + e.A + 2) >> 2));
                }
            }
            src = dst;
            sw = w;
            sh = h;
        }
        _mips = levels;
        _mipsStale = false;
    }

    /// <summary>Kept uncompressed here: the pixels stay as they are.</summary>
    public void Compress(bool highQuality) { }

    /// <summary>Changes the size; the content is cleared.</summary>
    public bool Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        MipMapCount = Levels();
        _pixels = new Color32[width * height];
        _mips = null;
        _released = null;
        Version++;
        return true;
    }

    public bool Resize(int width, int height) => Reinitialize(width, height);

    /// <summary>
    /// Replaces size and content with a PNG or JPEG image; <paramref name="markNonReadable"/> gives the
    /// pixels up to the renderer afterwards. Damaged or unsupported data leaves the texture as it was,
    /// logs a warning and returns false.
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (data is null || data.Length == 0)
        {
            Log.Warning($"Texture {Name}: no image data to load");
            return false;
        }
        bool decoded = PngCodec.IsJpeg(data)
            ? PngCodec.TryDecodeJpeg(data, out var w, out var h, out var rgba, out var error)
            : PngCodec.TryDecode(data, out w, out h, out rgba, out error);
        if (!decoded)
        {
            Log.Warning($"Texture {Name}: cannot load image: {error}");
            return false;
        }
        _width = w;
        _height = h;
        Format = TextureFormat.RGBA32;
        MipMapCount = Levels();
        _pixels = FromRgba(rgba, w, h);
        _mips = null;
        _mipsStale = false;
        _released = null;
        _mips = null;
        if (markNonReadable) _readable = false;
        Version++;
        return true;
    }

    public byte[] EncodeToPNG()
    {
        _ = Pixels;
        return Encode();
    }

    private byte[] Encode()
    {
        var pixels = Data;
        var rgba = new byte[_width * _height * 4];
        for (int y = 0; y < _height; y++)
        {
            int dst = (_height - 1 - y) * _width * 4;
            for (int x = 0; x < _width; x++, dst += 4)
            {
                var p = pixels[y * _width + x];
                rgba[dst] = p.R;
                rgba[dst + 1] = p.G;
                rgba[dst + 2] = p.B;
                rgba[dst + 3] = p.A;
            }
        }
        return PngCodec.Encode(_width, _height, rgba);
    }

    /// <summary>
    /// Copies a block of the active render target (<see cref="RenderTexture.Active"/>, or the screen
    /// when none) into this texture at (destX, destY). Parts outside either image are skipped.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var backend = RenderPipeline.Backend;
        if (backend is null)
        {
            Log.Warning("ReadPixels: no render backend is installed");
            return;
        }
        int sx = (int)source.X, sy = (int)source.Y, sw = (int)source.Width, sh = (int)source.Height;
        var target = RenderTexture.Active;
        int tw = target is null ? backend.ScreenWidth : target.Width, th = target is null ? backend.ScreenHeight : target.Height;
        // Clip the block to the source and to this texture.
        int x0 = Math.Max(0, Math.Max(sx, sx - destX)), y0 = Math.Max(0, Math.Max(sy, sy - destY));
        int x1 = Math.Min(Math.Min(sx + sw, tw), sx + _width - destX), y1 = Math.Min(Math.Min(sy + sh, th), sy + _height - destY);
        if (x1 <= x0 || y1 <= y0) return;
        var block = backend.ReadPixels(target, x0, y0, x1 - x0, y1 - y0);
        int bw = x1 - x0;
        for (int j = 0; j < y1 - y0; j++)
            for (int i = 0; i < bw; i++)
                Pixels[(destY + y0 - sy + j) * _width + destX + x0 - sx + i] = block[j * bw + i];
    }

    internal ReadOnlySpan<Color32> PixelData => Data;

    /// <summary>
    /// Lets go of the decoded pixels until they are used again: they are kept as PNG meanwhile, so
    /// the texture and every holder of it stay valid and read the same image afterwards.
    /// </summary>
    internal override bool ReleaseData()
    {
        if (_released is not null) return true;
        _released = Encode();
        _pixels = [];
        return true;
    }

    // The pixels for the texture's own work and the backend's upload, readable or not.
    private Color32[] Data
    {
        get
        {
            if (_released is { } png) Restore(png);
            return _pixels;
        }
    }

    // The pixels for the public reads and writes, which a texture made no longer readable refuses.
    private Color32[] Pixels => _readable ? Data
        : throw new InvalidOperationException($"Texture '{Name}' is not readable: its pixels were given up to the renderer");

    private void Restore(byte[] png)
    {
        _released = null;
        if (PngCodec.TryDecode(png, out _, out _, out var rgba, out var error))
        {
            _pixels = FromRgba(rgba, _width, _height);
            return;
        }
        Log.Error($"Texture {Name}: released pixels cannot be restored: {error}");
        _pixels = new Color32[_width * _height];
    }

    // PNG rows run from the top; pixels here start at the bottom.
    private static Color32[] FromRgba(byte[] rgba, int w, int h)
    {
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            int src = (h - 1 - y) * w * 4;
            for (int x = 0; x < w; x++, src += 4)
                pixels[y * w + x] = new Color32(rgba[src], rgba[src + 1], rgba[src + 2], rgba[src + 3]);
        }
        return pixels;
    }

    /// <summary>The pixel array itself, for the software backend's blits, which fill rows from it on worker threads (read only there).</summary>
    internal Color32[] PixelArray => Pixels;

    /// <summary>The column a read of column <paramref name="x"/> lands on, following the wrap mode.</summary>
    internal int WrapColumn(int x) => Wrap(x, _width);

    /// <summary>The row a read of row <paramref name="y"/> lands on, following the wrap mode.</summary>
    internal int WrapRow(int y) => Wrap(y, _height);

    /// <summary>Pixel index for a read, following the wrap mode outside the image.</summary>
    private int Index(int x, int y)
    {
        x = Wrap(x, _width);
        y = Wrap(y, _height);
        return y * _width + x;
    }

    private int Wrap(int v, int size)
    {
        if (v >= 0 && v < size) return v;
        return WrapMode switch
        {
            TextureWrapMode.Repeat => ((v % size) + size) % size,
            TextureWrapMode.Mirror => MirrorIndex(v, size),
            _ => Math.Clamp(v, 0, size - 1),
        };
    }

    private static int MirrorIndex(int v, int size)
    {
        int period = size * 2;
        int m = ((v % period) + period) % period;
        return m < size ? m : period - 1 - m;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentException($"texture size {width}x{height} is outside 1..{MaxSize}");
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > _width || y + h > _height)
            throw new ArgumentException($"block ({x}, {y}, {w}, {h}) is outside the {_width}x{_height} texture");
    }

    private static void CheckCount(int given, int needed)
    {
        if (given < needed) throw new ArgumentException($"{given} pixels given where {needed} are needed");
    }

    private static Texture2D Solid(string name, Color32 color)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false) { Name = name };
        Array.Fill(t.Pixels, color);
        t.Apply();
        return t;
    }

    protected override EngineObject CopyAsset()
    {
        var copy = new Texture2D(_width, _height, Format, MipMapCount > 1) { FilterMode = FilterMode, WrapMode = WrapMode };
        Pixels.CopyTo(copy._pixels, 0);
        return copy;
    }
}
