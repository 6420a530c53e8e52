using System.Runtime.CompilerServices;

namespace Engine.Rendering.Headless;

/// <summary>
/// The software backend's path for blits: the blit quad with an identity matrix covers the viewport
/// exactly, with texture coordinates running evenly from corner to corner, so it needs no triangle
/// set-up. Where each column and row samples the source is worked out once per blit; rows are then
/// filled straight from it. An opaque untinted blit into a target without depth moves the pixels
/// (converted only when filtered), and one that would copy a render texture row for row onto another
/// of its size shares its pixels instead (<see cref="Surface.ShareFrom"/>); anything else tints,
/// blends and tests depth by the pass's state as the triangle path does for the same quad (a stencil-tested pass on the screen takes that path). Large blits are shared out among <see cref="RowWorkers"/>; the tables are
/// kept and grown, so a blit allocates nothing once they have reached the largest size.
/// </summary>
internal sealed class BlitFill : IRowJob
{
    private enum Source { Surface, TexturePoint, TextureBilinear, Sampled }

    private readonly Func<Texture, Surface?> _surfaces;
    // bilinear weights in 1/4096 steps: a channel's two lerps then fit in 32 bits without sign
    private const int WeightBits = 12;
    private const int WeightOne = 1 << WeightBits;

    private int[] _col0 = [], _col1 = [], _row0 = [], _row1 = [], _wx = [], _wy = [];
    private float[] _fx = [], _fy = [], _u = [], _v = [];

    // the blit under way
    private Surface _target = null!;
    private RectInt _bounds;
    private Source _kind;
    private Color32[] _pixels = [];
    private Color32[] _dst = [];
    private long _blitNumber;
    private static long _blits;
    private int _sourceWidth;
    private Rasterizer.Sampler _sampler;
    private bool _repeat;
    private bool _contiguous;
    private bool _plain;
    private Color _tint;
    private ResolvedRenderState _state;

    public BlitFill(Func<Texture, Surface?> surfaces) => _surfaces = surfaces;

    public void Fill(Surface target, int vx, int vy, int vw, int vh, RectInt bounds, Texture? texture, Color tint,
        Vector2 offset, Vector2 scale, in ResolvedRenderState state)
    {
        _target = target;
        _bounds = bounds;
        _sampler = new Rasterizer.Sampler(texture, _surfaces);
        _tint = tint;
        _state = state;
        int w = bounds.Width, h = bounds.Height;
        Grow(ref _u, w); Grow(ref _col0, w); Grow(ref _col1, w); Grow(ref _fx, w); Grow(ref _wx, w);
        Grow(ref _v, h); Grow(ref _row0, h); Grow(ref _row1, h); Grow(ref _fy, h); Grow(ref _wy, h);
        // the coordinates at the pixel centres, as the triangles would interpolate them
        for (int i = 0; i < w; i++) _u[i] = (bounds.X + i + 0.5f - vx) / vw * scale.X + offset.X;
        for (int j = 0; j < h; j++) _v[j] = (bounds.Y + j + 0.5f - vy) / vh * scale.Y + offset.Y;

        var surface = texture is RenderTexture rt ? _surfaces(rt) : null;
        if (texture is Texture2D t2)
        {
            _pixels = t2.PixelArray;
            _sourceWidth = t2.Width;
            if (texture.FilterMode == FilterMode.Point)
            {
                _kind = Source.TexturePoint;
                for (int i = 0; i < w; i++) _col0[i] = t2.WrapColumn((int)MathF.Floor(_u[i] * t2.Width));
                for (int j = 0; j < h; j++) _row0[j] = t2.WrapRow((int)MathF.Floor(_v[j] * t2.Height));
            }
            else
            {
                _kind = Source.TextureBilinear;
                for (int i = 0; i < w; i++)
                {
                    float x = _u[i] * t2.Width - 0.5f;
                    int x0 = (int)MathF.Floor(x);
                    _fx[i] = x - x0;
                    _wx[i] = (int)(_fx[i] * WeightOne + 0.5f);
                    _col0[i] = t2.WrapColumn(x0);
                    _col1[i] = t2.WrapColumn(x0 + 1);
                }
                for (int j = 0; j < h; j++)
                {
                    float y = _v[j] * t2.Height - 0.5f;
                    int y0 = (int)MathF.Floor(y);
                    _fy[j] = y - y0;
                    _wy[j] = (int)(_fy[j] * WeightOne + 0.5f);
                    _row0[j] = t2.WrapRow(y0);
                    _row1[j] = t2.WrapRow(y0 + 1);
                }
            }
        }
        else if (surface is not null)
        {
            // render textures are read at the nearest pixel, clamped or repeated
            _kind = Source.Surface;
            _pixels = surface.Pixels;
            _sourceWidth = surface.Width;
            _repeat = texture!.WrapMode == TextureWrapMode.Repeat;
            for (int i = 0; i < w; i++) _col0[i] = SurfaceIndex(_u[i], surface.Width);
            for (int j = 0; j < h; j++) _row0[j] = SurfaceIndex(_v[j], surface.Height);
        }
        else _kind = Source.Sampled; // depth textures and none: rare, sampled pixel by pixel

        _contiguous = _kind is Source.Surface or Source.TexturePoint;
        for (int i = 1; i < w && _contiguous; i++) _contiguous = _col0[i] == _col0[0] + i;
        _plain = state.SrcBlend == BlendFactor.One && state.DstBlend == BlendFactor.Zero && tint == Color.White && target.Depth is null;
        bool whole = bounds.X == 0 && bounds.Y == 0 && w == target.Width && h == target.Height;
        if (_plain && whole && surface is not null && surface.Width == w && surface.Height == h && _contiguous && _col0[0] == 0 && RowsInOrder(h))
        {
            // the same pixels, row for row: shown from the source until either is drawn on
            target.ShareFrom(surface);
            Done();
            return;
        }
        _dst = _plain && whole && _kind != Source.Sampled ? target.ColorToOverwrite : target.Color;
        // numbered across all backends, as the workers' kept rows are
        _blitNumber = Interlocked.Increment(ref _blits);
        RowWorkers.Run(this, h, w);
        Done();
    }

    private bool RowsInOrder(int h)
    {
        for (int j = 0; j < h; j++)
            if (_row0[j] != j) return false;
        return true;
    }

    private void Done()
    {
        _sampler = default;
        _pixels = [];
        _dst = [];
    }

    private int SurfaceIndex(float uv, int size)
    {
        float t = _repeat ? uv - MathF.Floor(uv) : Mathf.Clamp01(uv);
        return Math.Clamp((int)(t * size), 0, size - 1);
    }

    public void Rows(int from, int to)
    {
        int w = _bounds.Width, tw = _target.Width;
        var dst = _dst;
        var src = _pixels;
        for (int j = from; j < to; j++)
        {
            int o = (_bounds.Y + j) * tw + _bounds.X;
            if (_plain && _kind != Source.Sampled)
            {
                if (_kind == Source.TextureBilinear)
                {
                    var mix = _mix ??= new RowMix();
                    mix.Begin(_blitNumber, w);
                    BilinearRow(j, dst.AsSpan(o, w), mix);
                }
                else
                {
                    int s = _row0[j] * _sourceWidth;
                    if (_contiguous) src.AsSpan(s + _col0[0], w).CopyTo(dst.AsSpan(o, w));
                    else for (int i = 0; i < w; i++) dst[o + i] = src[s + _col0[i]];
                }
                continue;
            }
            var depth = _target.Depth;
            var ztest = _state.ZTest == CompareFunction.Disabled ? CompareFunction.Always : _state.ZTest;
            for (int i = 0; i < w; i++, o++)
            {
                // the quad lies at depth 0 all over
                if (depth is not null && !Rasterizer.Passes(ztest, 0f, depth[o])) continue;
                var color = _tint * SampleAt(i, j);
                dst[o] = Rasterizer.Blend(_state, color, dst[o]);
                if (_state.ZWrite && depth is not null) depth[o] = 0f;
            }
        }
    }

    /// <summary>
    /// A row of bilinear samples in fixed point, within a rounding step of the float samples of the
    /// triangle path. Each texel's red and blue, and its green and alpha, are spread into the two
    /// 32-bit halves of a 64-bit word, so one multiply weighs two channels: with weights of 12 bits
    /// the two lerps stay below 2^32 in each half. The lerp along the source rows is kept for the two
    /// rows in use (<see cref="RowMix"/>), as neighbouring rows of an enlargement share them.
    /// </summary>
    private unsafe void BilinearRow(int j, Span<Color32> dst, RowMix mix)
    {
        int n = dst.Length, r0 = _row0[j], r1 = _row1[j];
        var (rb0, ga0) = Mixed(mix, r0, -1, n);
        var (rb1, ga1) = Mixed(mix, r1, r0, n);
        ulong wy = (ulong)_wy[j], iy = WeightOne - wy;
        const ulong half = (1ul << (2 * WeightBits - 1)) | ((1ul << (2 * WeightBits - 1)) << 32);
        fixed (Color32* target = dst)
        fixed (ulong* t0 = rb0, u0 = ga0, t1 = rb1, u1 = ga1)
        {
            uint* into = (uint*)target;
            for (int i = 0; i < n; i++)
            {
                ulong rb = (t0[i] * iy + t1[i] * wy + half) >> (2 * WeightBits);
                ulong ga = (u0[i] * iy + u1[i] * wy + half) >> (2 * WeightBits);
                into[i] = (uint)(rb & 0xFF) | (uint)((ga & 0xFF) << 8) | (uint)(((rb >> 32) & 0xFF) << 16) | (uint)(((ga >> 32) & 0xFF) << 24);
            }
        }
    }

    /// <summary>Source row <paramref name="row"/> lerped along the destination's columns, from the thread's two kept rows, never evicting <paramref name="keep"/>.</summary>
    private unsafe (ulong[] Rb, ulong[] Ga) Mixed(RowMix mix, int row, int keep, int n)
    {
        if (mix.RowA == row) return (mix.RbA, mix.GaA);
        if (mix.RowB == row) return (mix.RbB, mix.GaB);
        bool intoA = mix.RowA != keep;
        var (rb, ga) = intoA ? (mix.RbA, mix.GaA) : (mix.RbB, mix.GaB);
        if (intoA) mix.RowA = row;
        else mix.RowB = row;
        // the tables were checked against the source's size when they were made: no index leaves it
        fixed (Color32* source = _pixels)
        fixed (int* col0 = _col0, col1 = _col1, wxs = _wx)
        fixed (ulong* r = rb, g = ga)
        {
            uint* line = (uint*)source + row * _sourceWidth;
            for (int i = 0; i < n; i++)
            {
                ulong wx = (ulong)wxs[i], ix = WeightOne - wx;
                uint a = line[col0[i]], b = line[col1[i]];
                r[i] = Spread(a) * ix + Spread(b) * wx;
                g[i] = Spread(a >> 8) * ix + Spread(b >> 8) * wx;
            }
        }
        return (rb, ga);
    }

    /// <summary>
    /// One thread's two source rows lerped along the columns, for the blit under way (its
    /// <see cref="Blit"/> number); the arrays grow to the widest blit and are kept with the thread.
    /// </summary>
    private sealed class RowMix
    {
        public ulong[] RbA = [], GaA = [], RbB = [], GaB = [];
        public int RowA = -1, RowB = -1;
        public long Blit = -1;

        public void Begin(long blit, int width)
        {
            if (Blit == blit) return;
            (Blit, RowA, RowB) = (blit, -1, -1);
            if (RbA.Length >= width) return;
            (RbA, GaA, RbB, GaB) = (new ulong[width], new ulong[width], new ulong[width], new ulong[width]);
        }
    }

    [ThreadStatic]
    private static RowMix? _mix;

    /// <summary>Bytes 0 and 2 of a pixel word, in the low and high halves of a 64-bit word.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] // eight times per pixel in the hottest loop
    private static ulong Spread(uint v) => (v & 0xFFu) | ((ulong)(v & 0xFF0000u) << 16);

    private Color SampleAt(int i, int j)
    {
        switch (_kind)
        {
            case Source.Surface:
            case Source.TexturePoint:
                return _pixels[_row0[j] * _sourceWidth + _col0[i]];
            case Source.TextureBilinear:
            {
                int r0 = _row0[j] * _sourceWidth, r1 = _row1[j] * _sourceWidth, c0 = _col0[i], c1 = _col1[i];
                return Color.LerpUnclamped(Color.LerpUnclamped(_pixels[r0 + c0], _pixels[r0 + c1], _fx[i]),
                    Color.LerpUnclamped(_pixels[r1 + c0], _pixels[r1 + c1], _fx[i]), _fy[j]);
            }
            default:
                return _sampler.Sample(new Vector2(_u[i], _v[j]));
        }
    }

    private static void Grow<T>(ref T[] table, int size)
    {
        if (table.Length < size) table = new T[size];
    }
}
