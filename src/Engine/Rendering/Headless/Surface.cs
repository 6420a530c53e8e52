namespace Engine.Rendering.Headless;

/// <summary>
/// A software colour, depth and (for the screen) stencil buffer, bottom row first. A plain copy of
/// one whole surface onto another of its size shares the colour pixels instead of copying them
/// (<see cref="ShareFrom"/>); the first write to a shared surface gives it pixels of its own again.
/// Reads go through <see cref="Pixels"/>, writes through <see cref="Color"/> (or
/// <see cref="ColorToOverwrite"/> when every pixel is about to be written). The surfaces of one
/// backend share pixels only among themselves and draw on that backend's <see cref="Spares"/>; like
/// the backend, they are used from one thread.
/// </summary>
internal sealed class Surface
{
    private readonly Spares _spares;
    private Buffer _buffer;

    public Surface(int width, int height, bool hasDepth, bool hasStencil = false, Spares? spares = null)
    {
        _spares = spares ?? new Spares();
        Width = width;
        Height = height;
        _buffer = new Buffer(new Color32[width * height]);
        Depth = hasDepth ? new float[width * height] : null;
        if (Depth is not null) Array.Fill(Depth, 1f);
        Stencil = hasStencil ? new byte[width * height] : null;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The colour pixels to read (possibly shared with other surfaces).</summary>
    public Color32[] Pixels => _buffer.Data;

    /// <summary>The colour pixels to write: a shared surface first takes a copy of its own.</summary>
    public Color32[] Color
    {
        get
        {
            if (_buffer.Users > 1) Unshare(keep: true);
            return _buffer.Data;
        }
    }

    /// <summary>The colour pixels to write when every one of them is about to be written: a shared surface takes fresh ones, uncopied.</summary>
    public Color32[] ColorToOverwrite
    {
        get
        {
            if (_buffer.Users > 1) Unshare(keep: false);
            return _buffer.Data;
        }
    }

    public float[]? Depth { get; }

    /// <summary>Shows the pixels of <paramref name="source"/>, a surface of the same size, until either is written.</summary>
    public void ShareFrom(Surface source)
    {
        if (source.Width != Width || source.Height != Height) throw new ArgumentException("surfaces of different sizes share no pixels");
        if (!ReferenceEquals(source._spares, _spares)) throw new ArgumentException("only the surfaces of one backend share pixels");
        if (ReferenceEquals(source._buffer, _buffer)) return;
        Drop(_buffer);
        _buffer = source._buffer;
        _buffer.Users++;
    }

    /// <summary>Lets go of the pixels, for a surface no longer used.</summary>
    public void Release()
    {
        Drop(_buffer);
        _buffer = new Buffer([]);
    }

    private void Unshare(bool keep)
    {
        var shared = _buffer;
        shared.Users--;
        int n = shared.Data.Length;
        var own = _spares.Take(n);
        if (keep) shared.Data.AsSpan().CopyTo(own);
        _buffer = new Buffer(own);
    }

    private void Drop(Buffer buffer)
    {
        if (--buffer.Users > 0 || buffer.Data.Length == 0) return;
        _spares.Give(buffer.Data);
    }

    /// <summary>Pixel arrays no surface shows any more, by length, for surfaces that stop sharing: steady copying allocates nothing.</summary>
    internal sealed class Spares
    {
        private const int PerSize = 2;
        private readonly Dictionary<int, Stack<Color32[]>> _free = [];

        public Color32[] Take(int length) => _free.TryGetValue(length, out var stack) && stack.Count > 0 ? stack.Pop() : new Color32[length];

        public void Give(Color32[] pixels)
        {
            if (!_free.TryGetValue(pixels.Length, out var stack)) _free[pixels.Length] = stack = new Stack<Color32[]>();
            if (stack.Count < PerSize) stack.Push(pixels);
        }
    }

    /// <summary>A pixel array and the number of surfaces showing it.</summary>
    private sealed class Buffer(Color32[] data)
    {
        public readonly Color32[] Data = data;
        public int Users = 1;
    }

    /// <summary>Stencil values; none on render textures, which have no stencil in the window either.</summary>
    public byte[]? Stencil { get; }

    public void Clear(int x, int y, int w, int h, Color32? color, bool depth)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        bool whole = x0 == 0 && y0 == 0 && x1 == Width && y1 == Height;
        Color32[]? pixels = null;
        for (int row = y0; row < y1; row++)
        {
            int start = row * Width + x0, count = x1 - x0;
            if (count <= 0) continue;
            if (color is { } c) Array.Fill(pixels ??= whole ? ColorToOverwrite : Color, c, start, count);
            if (depth && Depth is not null) Array.Fill(Depth, 1f, start, count);
            if (depth && Stencil is not null) Array.Clear(Stencil, start, count);
        }
    }

    /// <summary>Blends a rectangle given from the top left, y down, as the debugging UI places things.</summary>
    public void FillTopDown(int x, int y, int w, int h, Engine.Color color)
    {
        for (int row = Math.Max(0, y); row < Math.Min(Height, y + h); row++)
            for (int col = Math.Max(0, x); col < Math.Min(Width, x + w); col++)
                BlendAt(col, Height - 1 - row, color, 1f);
    }

    /// <summary>Blends a glyph's coverage in <paramref name="color"/> with its top-left corner at (x, y), y down.</summary>
    public void BlendCoverageTopDown(GlyphBitmap glyph, int x, int y, Engine.Color color)
    {
        for (int j = 0; j < glyph.Height; j++)
        {
            int row = y + j;
            if (row < 0 || row >= Height) continue;
            for (int i = 0; i < glyph.Width; i++)
            {
                int col = x + i;
                if (col < 0 || col >= Width) continue;
                BlendAt(col, Height - 1 - row, color, glyph.Alpha[j * glyph.Width + i] / 255f);
            }
        }
    }

    private void BlendAt(int x, int y, Engine.Color src, float coverage)
    {
        int o = y * Width + x;
        Engine.Color dst = Color[o];
        float a = Mathf.Clamp01(src.A * coverage);
        Color[o] = new Engine.Color(src.R * a + dst.R * (1f - a), src.G * a + dst.G * (1f - a), src.B * a + dst.B * (1f - a), a + dst.A * (1f - a));
    }
}
