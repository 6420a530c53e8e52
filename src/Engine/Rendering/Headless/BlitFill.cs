using System.Runtime.CompilerServices;

namespace Engine.Rendering.Headless;

/// <summary>
/// The software backend's path for blits: the blit quad with an identity matrix covers the viewport
/// exactly, with texture coordinates running evenly from corner to corner, so it needs no triangle
/// set-up. Where each column and row samples the source is worked out once per blit; rows are then
/// filled straight from it. An opaque untinted blit into a target without depth moves the pixels
/// (converted only when filtered); anything else tints, blends and tests depth by the pass's state as
/// the triangle path does for the same quad (a stencil-tested pass on the screen takes that path). Large blits are shared out among <see cref="RowWorkers"/>; the tables are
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
            _pixels = surface.Color;
            _sourceWidth = surface.Width;
            _repeat = texture!.WrapMode == TextureWrapMode.Repeat;
            for (int i = 0; i < w; i++) _col0[i] = SurfaceIndex(_u[i], surface.Width);
            for (int j = 0; j < h; j++) _row0[j] = SurfaceIndex(_v[j], surface.Height);
        }
        else _kind = Source.Sampled; // depth textures and none: rare, sampled pixel by pixel

        _contiguous = _kind is Source.Surface or Source.TexturePoint;
        for (int i = 1; i < w && _contiguous; i++) _contiguous = _col0[i] == _col0[0] + i;
        _plain = state.SrcBlend == BlendFactor.One && state.DstBlend == BlendFactor.Zero && tint == Color.White && target.Depth is null;
        RowWorkers.Run(this, h, w);
        _sampler = default;
        _pixels = [];
    }

    private int SurfaceIndex(float uv, int size)
    {
        float t = _repeat ? uv - MathF.Floor(uv) : Mathf.Clamp01(uv);
        return Math.Clamp((int)(t * size), 0, size - 1);
    }

    public void Rows(int from, int to)
    {
        int w = _bounds.Width, tw = _target.Width;
        var dst = _target.Color;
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

    /// <summary>A row of bilinear samples in fixed point: within a rounding step of the float samples of the triangle path.</summary>
    private void BilinearRow(int j, Span<Color32> dst)
    {
        int r0 = _row0[j] * _sourceWidth, r1 = _row1[j] * _sourceWidth;
        uint wy = (uint)_wy[j], iy = WeightOne - wy;
        var src = _pixels;
        var col0 = _col0;
        var col1 = _col1;
        var wxs = _wx;
        for (int i = 0; i < dst.Length; i++)
        {
            uint wx = (uint)wxs[i], ix = WeightOne - wx;
            int c0 = col0[i], c1 = col1[i];
            Color32 a = src[r0 + c0], b = src[r0 + c1], c = src[r1 + c0], d = src[r1 + c1];
            dst[i] = new Color32(
                Mix(a.R, b.R, c.R, d.R, ix, wx, iy, wy), Mix(a.G, b.G, c.G, d.G, ix, wx, iy, wy),
                Mix(a.B, b.B, c.B, d.B, ix, wx, iy, wy), Mix(a.A, b.A, c.A, d.A, ix, wx, iy, wy));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)] // four times per pixel in the hottest loop
    private static byte Mix(uint a, uint b, uint c, uint d, uint ix, uint wx, uint iy, uint wy) =>
        (byte)(((a * ix + b * wx) * iy + (c * ix + d * wx) * wy + (1u << (2 * WeightBits - 1))) >> (2 * WeightBits));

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
