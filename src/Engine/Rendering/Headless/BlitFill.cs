using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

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

    private int[] _col0 = [], _col1 = [], _row0 = [], _row1 = [], _wy = [];
    private uint[] _wx = [];
    private float[] _fx = [], _fy = [], _u = [], _v = [];

    // the blit under way
    private Surface _target = null!;
    private RectInt _bounds;
    private Source _kind;
    private Color32[] _pixels = [];
    private Color32[] _dst = [];
    private int _colLo, _colHi;
    private bool _stream;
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
        Grow(ref _u, w); Grow(ref _col0, w); Grow(ref _col1, w); Grow(ref _fx, w); Grow(ref _wx, 4 * w);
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
                    // once for each of the pixel's four channels
                    _wx.AsSpan(4 * i, 4).Fill((uint)(_fx[i] * WeightOne + 0.5f));
                    _col0[i] = t2.WrapColumn(x0);
                    _col1[i] = t2.WrapColumn(x0 + 1);
                }
                // a target far larger than the caches is written past them, sparing the reads of its old pixels
                _stream = (long)w * h >= StreamPixels;
                // the source columns the rows read
                (_colLo, _colHi) = (t2.Width - 1, 0);
                for (int i = 0; i < w; i++)
                {
                    _colLo = Math.Min(_colLo, Math.Min(_col0[i], _col1[i]));
                    _colHi = Math.Max(_colHi, Math.Max(_col0[i], _col1[i]));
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
                if (_kind == Source.TextureBilinear) BilinearRow(j, dst.AsSpan(o, w));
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
    /// triangle path. The two source rows are first lerped into one, channel by channel in 32-bit lanes
    /// (weights of 12 bits), over the columns the blit reads; each destination pixel then lerps two of
    /// those pixels, its four channels in one vector. The sums are exact, so the order of the two lerps
    /// does not change a sample; a channel's two lerps stay below 2^32 (the differences wrap, the
    /// results do not).
    /// </summary>
    private unsafe void BilinearRow(int j, Span<Color32> dst)
    {
        int n = dst.Length, span = _colHi - _colLo + 1, channels = span * 4;
        var line = _line;
        if (line is null || line.Length < channels) _line = line = new uint[channels];
        uint wy = (uint)_wy[j];
        bool wide = Vector256.IsHardwareAccelerated;
        // the tables were checked against the source's size when they were made: no index leaves it
        fixed (Color32* source = _pixels, target = dst)
        fixed (int* col0 = _col0, col1 = _col1)
        fixed (uint* wx = _wx, lerped = line)
        {
            byte* s0 = (byte*)(source + _row0[j] * _sourceWidth + _colLo);
            byte* s1 = (byte*)(source + _row1[j] * _sourceWidth + _colLo);
            int c = 0;
            if (wide)
            {
                var wys = Vector256.Create(wy);
                for (; c + 32 <= channels; c += 32)
                {
                    var (a0, a1) = Vector256.Widen(Vector256.Load(s0 + c));
                    var (b0, b1) = Vector256.Widen(Vector256.Load(s1 + c));
                    LerpRows(a0, b0, wys, lerped + c);
                    LerpRows(a1, b1, wys, lerped + c + 16);
                }
            }
            var wy4 = Vector128.Create(wy);
            for (; c + 16 <= channels; c += 16)
            {
                var (a0, a1) = Vector128.Widen(Vector128.Load(s0 + c));
                var (b0, b1) = Vector128.Widen(Vector128.Load(s1 + c));
                LerpRows(a0, b0, wy4, lerped + c);
                LerpRows(a1, b1, wy4, lerped + c + 8);
            }
            for (; c < channels; c++) lerped[c] = ((uint)s0[c] << WeightBits) + (uint)(s1[c] - s0[c]) * wy;

            // indexed by source column from here on
            uint* row = lerped - _colLo * 4;
            int i = 0;
            var half = Vector128.Create(Half);
            if (wide)
            {
                bool stream = _stream;
                // streamed stores go to whole aligned vectors
                if (stream)
                    for (; i < n && ((nuint)(target + i) & 31) != 0; i++) ((uint*)target)[i] = Pixel(row, col0[i], col1[i], wx + 4 * i, half);
                var half8 = Vector256.Create(Half);
                for (; i + 8 <= n; i += 8)
                {
                    var p0 = LerpColumns(row, col0 + i, col1 + i, wx + 4 * i, half8);
                    var p1 = LerpColumns(row, col0 + i + 2, col1 + i + 2, wx + 4 * i + 8, half8);
                    var p2 = LerpColumns(row, col0 + i + 4, col1 + i + 4, wx + 4 * i + 16, half8);
                    var p3 = LerpColumns(row, col0 + i + 6, col1 + i + 6, wx + 4 * i + 24, half8);
                    var pixels = Vector256.Narrow(Vector256.Narrow(p0, p1), Vector256.Narrow(p2, p3));
                    if (stream) pixels.StoreAlignedNonTemporal((byte*)(target + i));
                    else pixels.Store((byte*)(target + i));
                }
                // the streamed stores are seen before whatever the row's thread does next
                if (stream && Sse.IsSupported) Sse.StoreFence();
            }
            for (; i + 4 <= n; i += 4)
            {
                var p0 = LerpColumn(row, col0[i], col1[i], wx + 4 * i, half);
                var p1 = LerpColumn(row, col0[i + 1], col1[i + 1], wx + 4 * i + 4, half);
                var p2 = LerpColumn(row, col0[i + 2], col1[i + 2], wx + 4 * i + 8, half);
                var p3 = LerpColumn(row, col0[i + 3], col1[i + 3], wx + 4 * i + 12, half);
                Vector128.Narrow(Vector128.Narrow(p0, p1), Vector128.Narrow(p2, p3)).Store((byte*)(target + i));
            }
            for (; i < n; i++) ((uint*)target)[i] = Pixel(row, col0[i], col1[i], wx + 4 * i, half);
        }
    }

    private const int StreamPixels = 1 << 21;

    // a half step, to round the two lerps' sum to the nearest byte
    private const uint Half = 1u << (2 * WeightBits - 1);

    /// <summary>Channels of the upper row <paramref name="a"/> lerped toward the lower <paramref name="b"/>, in 1/4096 steps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void LerpRows(Vector128<ushort> a, Vector128<ushort> b, Vector128<uint> wy, uint* into)
    {
        var (a0, a1) = Vector128.Widen(a);
        var (b0, b1) = Vector128.Widen(b);
        ((a0 << WeightBits) + (b0 - a0) * wy).Store(into);
        ((a1 << WeightBits) + (b1 - a1) * wy).Store(into + 4);
    }

    /// <inheritdoc cref="LerpRows(Vector128{ushort}, Vector128{ushort}, Vector128{uint}, uint*)"/>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void LerpRows(Vector256<ushort> a, Vector256<ushort> b, Vector256<uint> wy, uint* into)
    {
        var (a0, a1) = Vector256.Widen(a);
        var (b0, b1) = Vector256.Widen(b);
        ((a0 << WeightBits) + (b0 - a0) * wy).Store(into);
        ((a1 << WeightBits) + (b1 - a1) * wy).Store(into + 8);
    }

    /// <summary>One destination pixel from two lerped source pixels, its channels rounded back to bytes' range.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector128<uint> LerpColumn(uint* row, int c0, int c1, uint* wx, Vector128<uint> half)
    {
        var a = Vector128.Load(row + c0 * 4);
        var b = Vector128.Load(row + c1 * 4);
        return Vector128.ShiftRightLogical((a << WeightBits) + (b - a) * Vector128.Load(wx) + half, 2 * WeightBits);
    }

    /// <summary>One destination pixel as a pixel word.</summary>
    private static unsafe uint Pixel(uint* row, int c0, int c1, uint* wx, Vector128<uint> half)
    {
        var p = Vector128.Narrow(LerpColumn(row, c0, c1, wx, half), Vector128<uint>.Zero);
        return Vector128.Narrow(p, Vector128<ushort>.Zero).AsUInt32().ToScalar();
    }

    /// <summary>Two neighbouring destination pixels, as <see cref="LerpColumn"/> gives one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector256<uint> LerpColumns(uint* row, int* col0, int* col1, uint* wx, Vector256<uint> half)
    {
        var a = Vector256.Create(Vector128.Load(row + col0[0] * 4), Vector128.Load(row + col0[1] * 4));
        var b = Vector256.Create(Vector128.Load(row + col1[0] * 4), Vector128.Load(row + col1[1] * 4));
        return Vector256.ShiftRightLogical((a << WeightBits) + (b - a) * Vector256.Load(wx) + half, 2 * WeightBits);
    }

    /// <summary>One thread's source row lerped between two rows, grown to the widest blit and kept with the thread.</summary>
    [ThreadStatic]
    private static uint[]? _line;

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
