namespace Engine.Rendering.Headless;

/// <summary>
/// Triangle rasteriser of the headless backend: clips at the near plane, interpolates texture
/// coordinates and colours with perspective correction, tests and writes depth, and blends as the
/// shader says. Pixel centres are sampled; both windings are drawn.
/// </summary>
internal sealed class Rasterizer
{
    private readonly Func<Texture, Surface?> _renderTextureSurface;
    private readonly BlitFill _blit;

    public Rasterizer(Func<Texture, Surface?> renderTextureSurface)
    {
        _renderTextureSurface = renderTextureSurface;
        _blit = new BlitFill(renderTextureSurface);
    }

    /// <summary>Whether blits take their direct path (off: they go through the triangles like any mesh).</summary>
    public bool DirectBlits { get; set; } = true;

    private struct Vertex
    {
        public Vector4 Clip;
        public Vector2 Uv;
        public Color Color;

        // Part of the surface showing through the fog (1 without fog).
        public float Fog;
    }

    /// <summary>
    /// Draws one sub-mesh; with <paramref name="fogEye"/>, each vertex is fogged by its distance from
    /// there; with <paramref name="clip"/>, only pixels inside that rectangle are touched.
    /// </summary>
    public void Draw(Surface target, int vx, int vy, int vw, int vh, in MeshDraw draw, Vector3? fogEye = null, RectInt? clip = null)
    {
        var bounds = new RectInt(vx, vy, vw, vh).Intersect(new RectInt(0, 0, target.Width, target.Height));
        if (clip is { } c) bounds = bounds.Intersect(c);
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        var mesh = draw.Mesh;
        var positions = mesh.VertexData;
        var uvs = mesh.UvData;
        var colors = mesh.ColorData;
        var indices = mesh.SubMeshData(draw.SubMesh);
        var material = draw.Material;
        var shader = material.Shader;
        var tint = material.HasProperty("_Color") ? material.Color : Color.White;
        var texture = material.MainTexture;
        var offset = material.MainTextureOffset;
        var scale = material.MainTextureScale;
        var blend = shader.Blend;
        bool writeDepth = blend == ShaderBlend.Opaque && material.RenderQueue < RenderPipeline.TransparentQueue;
        var pass = shader.Passes[Math.Clamp(draw.Pass, 0, shader.PassCount - 1)];
        if (!pass.IsFixed)
        {
            // a pass of its own: its blend factors, as near as the three blends come, and its depth write
            var state = pass.State.Resolve(material);
            blend = state.DstBlend == BlendFactor.Zero ? ShaderBlend.Opaque
                : state.DstBlend == BlendFactor.One ? ShaderBlend.Additive : ShaderBlend.Alpha;
            writeDepth = state.ZWrite;
        }
        if (DirectBlits && fogEye is null && draw.SubMesh == 0 && Graphics.IsBlitQuad(mesh) && draw.ObjectToClip.IsIdentity)
        {
            _blit.Fill(target, vx, vy, vw, vh, bounds, texture, tint, offset, scale, blend, writeDepth);
            return;
        }
        var sampler = new Sampler(texture, _renderTextureSurface);

        Span<Vertex> tri = stackalloc Vertex[3];
        Span<Vertex> poly = stackalloc Vertex[4];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int index = indices[i + k];
                var p = positions[index];
                tri[k].Clip = draw.ObjectToClip * new Vector4(p.X, p.Y, p.Z, 1f);
                var uv = index < uvs.Length ? uvs[index] : Vector2.Zero;
                tri[k].Uv = new Vector2(uv.X * scale.X + offset.X, uv.Y * scale.Y + offset.Y);
                tri[k].Color = (index < colors.Length ? colors[index] : Color.White) * tint;
                tri[k].Fog = fogEye is { } eye ? RenderSettings.FogVisibility(Vector3.Distance(eye, draw.LocalToWorld.MultiplyPoint3x4(p))) : 1f;
            }
            int n = ClipNear(tri, poly);
            for (int k = 1; k + 1 < n; k++)
                Fill(target, vx, vy, vw, vh, bounds, poly[0], poly[k], poly[k + 1], sampler, blend, writeDepth);
        }
    }

    /// <summary>Draws UI triangles given in screen pixels: alpha blended, no depth, each batch within its clip rectangle.</summary>
    public void DrawUI(Surface target, UIDrawList list)
    {
        var screen = new RectInt(0, 0, target.Width, target.Height);
        foreach (var batch in list.Batches)
        {
            var sampler = new Sampler(batch.Texture, _renderTextureSurface);
            var bounds = batch.Clipped ? batch.Clip.Intersect(screen) : screen;
            if (bounds.Width <= 0 || bounds.Height <= 0) continue;
            int end = batch.IndexStart + batch.IndexCount;
            for (int i = batch.IndexStart; i + 2 < end; i += 3)
                FillFlat(target, bounds, list, list.Indices[i], list.Indices[i + 1], list.Indices[i + 2], sampler);
        }
    }

    private static void FillFlat(Surface target, RectInt bounds, UIDrawList list, int ia, int ib, int ic, in Sampler sampler)
    {
        var a = list.Positions[ia];
        var b = list.Positions[ib];
        var c = list.Positions[ic];
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-9f) return;
        if (area < 0f)
        {
            (ib, ic) = (ic, ib);
            (b, c) = (c, b);
            area = -area;
        }
        bool own0 = OwnsEdge(b.X, b.Y, c.X, c.Y), own1 = OwnsEdge(c.X, c.Y, a.X, a.Y), own2 = OwnsEdge(a.X, a.Y, b.X, b.Y);
        int minX = Math.Max(bounds.X, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int maxX = Math.Min(bounds.XMax - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int minY = Math.Max(bounds.Y, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int maxY = Math.Min(bounds.YMax - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        Color ca = list.Colors[ia], cb = list.Colors[ib], cc = list.Colors[ic];
        Vector2 ua = list.Uvs[ia], ub = list.Uvs[ib], uc = list.Uvs[ic];
        var color = target.Color;
        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f;
                float e0 = Edge(b.X, b.Y, c.X, c.Y, px, py), e1 = Edge(c.X, c.Y, a.X, a.Y, px, py), e2 = Edge(a.X, a.Y, b.X, b.Y, px, py);
                if (e0 < 0f || e1 < 0f || e2 < 0f) continue;
                if ((e0 == 0f && !own0) || (e1 == 0f && !own1) || (e2 == 0f && !own2)) continue;
                float w0 = e0 / area, w1 = e1 / area, w2 = e2 / area;
                var uv = new Vector2(w0 * ua.X + w1 * ub.X + w2 * uc.X, w0 * ua.Y + w1 * ub.Y + w2 * uc.Y);
                var src = new Color(
                    w0 * ca.R + w1 * cb.R + w2 * cc.R,
                    w0 * ca.G + w1 * cb.G + w2 * cc.G,
                    w0 * ca.B + w1 * cb.B + w2 * cc.B,
                    w0 * ca.A + w1 * cb.A + w2 * cc.A) * sampler.Sample(uv);
                int o = y * target.Width + x;
                color[o] = Blend(ShaderBlend.Alpha, src, color[o]);
            }
        }
    }

    /// <summary>Clips a triangle at z = -w, giving a polygon of up to four vertices.</summary>
    private static int ClipNear(ReadOnlySpan<Vertex> tri, Span<Vertex> output)
    {
        int count = 0;
        for (int i = 0; i < 3; i++)
        {
            var a = tri[i];
            var b = tri[(i + 1) % 3];
            float da = a.Clip.Z + a.Clip.W, db = b.Clip.Z + b.Clip.W;
            if (da >= 0f) output[count++] = a;
            if ((da >= 0f) != (db >= 0f))
            {
                float t = da / (da - db);
                output[count++] = new Vertex
                {
                    Clip = new Vector4(a.Clip.X + (b.Clip.X - a.Clip.X) * t, a.Clip.Y + (b.Clip.Y - a.Clip.Y) * t,
                        a.Clip.Z + (b.Clip.Z - a.Clip.Z) * t, a.Clip.W + (b.Clip.W - a.Clip.W) * t),
                    Uv = Vector2.LerpUnclamped(a.Uv, b.Uv, t),
                    Color = Color.LerpUnclamped(a.Color, b.Color, t),
                    Fog = a.Fog + (b.Fog - a.Fog) * t,
                };
            }
        }
        return count;
    }

    private static void Fill(Surface target, int vx, int vy, int vw, int vh, RectInt bounds, Vertex a, Vertex b, Vertex c,
        in Sampler sampler, ShaderBlend blend, bool writeDepth)
    {
        if (a.Clip.W <= 1e-6f || b.Clip.W <= 1e-6f || c.Clip.W <= 1e-6f) return;
        // Screen positions: pixel units from the target's bottom left.
        float ax = vx + (a.Clip.X / a.Clip.W + 1f) * 0.5f * vw, ay = vy + (a.Clip.Y / a.Clip.W + 1f) * 0.5f * vh;
        float bx = vx + (b.Clip.X / b.Clip.W + 1f) * 0.5f * vw, by = vy + (b.Clip.Y / b.Clip.W + 1f) * 0.5f * vh;
        float cx = vx + (c.Clip.X / c.Clip.W + 1f) * 0.5f * vw, cy = vy + (c.Clip.Y / c.Clip.W + 1f) * 0.5f * vh;
        float area = (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);
        if (MathF.Abs(area) < 1e-9f) return;
        if (area < 0f)
        {
            // Either winding is drawn: make it counter-clockwise so inside means all edges positive.
            (b, c) = (c, b);
            (bx, cx) = (cx, bx);
            (by, cy) = (cy, by);
            area = -area;
        }
        float az = a.Clip.Z / a.Clip.W, bz = b.Clip.Z / b.Clip.W, cz = c.Clip.Z / c.Clip.W;
        float aw = 1f / a.Clip.W, bw = 1f / b.Clip.W, cw = 1f / c.Clip.W;
        // A pixel centre exactly on an edge shared by two triangles belongs to one of them only.
        bool own0 = OwnsEdge(bx, by, cx, cy), own1 = OwnsEdge(cx, cy, ax, ay), own2 = OwnsEdge(ax, ay, bx, by);

        int minX = Math.Max(bounds.X, (int)MathF.Floor(MathF.Min(ax, MathF.Min(bx, cx))));
        int maxX = Math.Min(bounds.XMax - 1, (int)MathF.Ceiling(MathF.Max(ax, MathF.Max(bx, cx))));
        int minY = Math.Max(bounds.Y, (int)MathF.Floor(MathF.Min(ay, MathF.Min(by, cy))));
        int maxY = Math.Min(bounds.YMax - 1, (int)MathF.Ceiling(MathF.Max(ay, MathF.Max(by, cy))));
        var color = target.Color;
        var depth = target.Depth;
        bool fogged = a.Fog < 1f || b.Fog < 1f || c.Fog < 1f;
        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f;
                float e0 = Edge(bx, by, cx, cy, px, py), e1 = Edge(cx, cy, ax, ay, px, py), e2 = Edge(ax, ay, bx, by, px, py);
                if (e0 < 0f || e1 < 0f || e2 < 0f) continue;
                if ((e0 == 0f && !own0) || (e1 == 0f && !own1) || (e2 == 0f && !own2)) continue;
                float w0 = e0 / area, w1 = e1 / area, w2 = e2 / area;
                float z = w0 * az + w1 * bz + w2 * cz;
                if (z < -1f || z > 1f) continue;
                int o = y * target.Width + x;
                // less or equal, as the passes test by default: an overlay drawn again over its receiver passes
                if (depth is not null && z > depth[o]) continue;
                float inv = w0 * aw + w1 * bw + w2 * cw;
                float p0 = w0 * aw / inv, p1 = w1 * bw / inv, p2 = w2 * cw / inv;
                var uv = new Vector2(p0 * a.Uv.X + p1 * b.Uv.X + p2 * c.Uv.X, p0 * a.Uv.Y + p1 * b.Uv.Y + p2 * c.Uv.Y);
                var src = new Color(
                    p0 * a.Color.R + p1 * b.Color.R + p2 * c.Color.R,
                    p0 * a.Color.G + p1 * b.Color.G + p2 * c.Color.G,
                    p0 * a.Color.B + p1 * b.Color.B + p2 * c.Color.B,
                    p0 * a.Color.A + p1 * b.Color.A + p2 * c.Color.A) * sampler.Sample(uv);
                if (fogged) src = RenderSettings.Fogged(src, p0 * a.Fog + p1 * b.Fog + p2 * c.Fog, blend);
                color[o] = Blend(blend, src, color[o]);
                if (writeDepth && depth is not null) depth[o] = z;
            }
        }
    }

    private static float Edge(float ux, float uy, float vx, float vy, float px, float py) =>
        (vx - ux) * (py - uy) - (vy - uy) * (px - ux);

    /// <summary>Of the two directions an edge is walked in by its two triangles, exactly one owns it.</summary>
    private static bool OwnsEdge(float ux, float uy, float vx, float vy) => vy > uy || (vy == uy && vx < ux);

    internal static Color32 Blend(ShaderBlend blend, Color src, Color dst)
    {
        switch (blend)
        {
            case ShaderBlend.Alpha:
            {
                float a = Mathf.Clamp01(src.A);
                return new Color(src.R * a + dst.R * (1f - a), src.G * a + dst.G * (1f - a), src.B * a + dst.B * (1f - a), a + dst.A * (1f - a));
            }
            case ShaderBlend.Additive:
            {
                float a = Mathf.Clamp01(src.A);
                return new Color(dst.R + src.R * a, dst.G + src.G * a, dst.B + src.B * a, dst.A);
            }
            case ShaderBlend.Multiply:
                return new Color(dst.R * src.R, dst.G * src.G, dst.B * src.B, dst.A);
            default:
                return src;
        }
    }

    /// <summary>Reads a material's texture: a CPU texture's pixels or a render texture's surface.</summary>
    internal readonly struct Sampler
    {
        private readonly Texture2D? _texture;
        private readonly Surface? _surface;
        private readonly bool _bilinear;
        private readonly bool _repeat;

        private readonly bool _depth;

        public Sampler(Texture? texture, Func<Texture, Surface?> surfaces)
        {
            _texture = texture as Texture2D;
            _depth = texture is RenderTextureDepth;
            _surface = texture is RenderTexture ? surfaces(texture) : texture is RenderTextureDepth d ? surfaces(d.Owner) : null;
            _bilinear = texture is not null && texture.FilterMode != FilterMode.Point;
            _repeat = texture is not null && texture.WrapMode == TextureWrapMode.Repeat;
        }

        public Color Sample(Vector2 uv)
        {
            if (_texture is not null)
            {
                if (_bilinear) return _texture.GetPixelBilinear(uv.X, uv.Y);
                return _texture.GetPixel((int)MathF.Floor(uv.X * _texture.Width), (int)MathF.Floor(uv.Y * _texture.Height));
            }
            if (_surface is not null)
            {
                float u = _repeat ? uv.X - MathF.Floor(uv.X) : Mathf.Clamp01(uv.X);
                float v = _repeat ? uv.Y - MathF.Floor(uv.Y) : Mathf.Clamp01(uv.Y);
                int x = Math.Clamp((int)(u * _surface.Width), 0, _surface.Width - 1);
                int y = Math.Clamp((int)(v * _surface.Height), 0, _surface.Height - 1);
                if (_depth)
                {
                    float d = _surface.Depth is { } depth ? (depth[y * _surface.Width + x] + 1f) * 0.5f : 1f;
                    return new Color(d, d, d, 1f);
                }
                return _surface.Pixels[y * _surface.Width + x];
            }
            return Color.White;
        }
    }
}
