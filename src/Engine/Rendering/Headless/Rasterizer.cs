/*
 * Turns mesh and UI triangles into pixels of a Surface on the CPU. Draw handles meshes: it cuts
 * the drawing area to size, gives blit quads to BlitFill when its conditions hold, and otherwise
 * transforms each triangle, clips it with ClipNear and fans the resulting polygon into Fill, which
 * culls, tests, textures, fogs and blends. DrawUI walks batches in list order: those with a live
 * material reach the same Fill through DrawUIThroughMaterial, the rest go to the simpler FillFlat.
 * Both fillers decide coverage with Edge and OwnsEdge and rely on their callers to have cut the
 * bounds to the target. Results accumulate in the target's buffers, so the order of calls decides
 * what is seen.
 */
namespace Engine.Rendering.Headless;

/// <summary>
/// Triangle rasteriser of the headless backend: clips at the near plane, interpolates texture
/// coordinates and colours with perspective correction, and applies the pass's render state (culling,
/// stencil, depth test and write, blend factors). Pixel centres are sampled.
/// </summary>
internal sealed class Rasterizer
{
    /// <summary>
    /// Finds the CPU surface behind a render texture, null for other textures. The backend's lookup
    /// may create or replace a surface when called, so samplers ask once at construction and not
    /// per pixel.
    /// </summary>
    private readonly Func<Texture, Surface?> _renderTextureSurface;
    private readonly BlitFill _blit;

    public Rasterizer(Func<Texture, Surface?> renderTextureSurface)
    {
        _renderTextureSurface = renderTextureSurface;
        _blit = new BlitFill(renderTextureSurface);
    }

    /// <summary>Whether blits take their direct path (off: they go through the triangles like any mesh).</summary>
    public bool DirectBlits { get; set; } = true;

    /// <summary>
    /// One corner on its way to Fill. Its position stays undivided by W, because ClipNear can
    /// interpolate linearly only in clip space and Fill needs W for perspective correction.
    /// </summary>
    private struct Vertex
    {
        public Vector4 Clip;
        /// <summary>
        /// For meshes the material's texture scale and offset are already applied; UI batches pass
        /// theirs unchanged.
        /// </summary>
        public Vector2 Uv;
        /// <summary>
        /// Vertex colour already multiplied by the material's tint, so Fill only has to multiply by
        /// the texture sample.
        /// </summary>
        public Color Color;

        // Part of the surface showing through the fog (1 without fog).
        public float Fog;
    }

    /// <summary>How one draw fills pixels: its pass's render state, which winding faces the viewer, and the blend its fog fades by.</summary>
    private readonly record struct FillState(ResolvedRenderState State, bool InvertCulling, ShaderBlend FogBlend);

    /// <summary>
    /// Draws one sub-mesh with its pass's render state (blend factors, depth test and write, face
    /// culling, stencil) and the fixed way's colour; with <paramref name="fogEye"/>, each vertex of a
    /// fixed pass is fogged by its distance from there (a pass of its own is not, as in the window);
    /// with <paramref name="clip"/>, only pixels inside that rectangle are touched.
    /// </summary>
    public void Draw(Surface target, int vx, int vy, int vw, int vh, in MeshDraw draw, bool invertCulling = false, Vector3? fogEye = null, RectInt? clip = null)
    {
        // The viewport, the target and the optional clip are intersected once here. Only the
        // pixels touched shrink: vx, vy, vw and vh still go to Fill whole, since the mapping from
        // clip space to pixels must not change with the clip.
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
        var offset = material.MainTextureOffset;
        var scale = material.MainTextureScale;
        // The pass index is clamped to the shader's range before its kind is read. Dropping fogEye
        // here leaves each vertex at visibility 1 and also lets an unfogged blit quad take the
        // direct path below.
        if (!shader.Passes[Math.Clamp(draw.Pass, 0, shader.PassCount - 1)].IsFixed) fogEye = null;
        var fill = new FillState(RenderState.ForDraw(material, draw.Pass), invertCulling, shader.Blend);
        // The direct path replaces the triangles only when nothing they alone handle is in play:
        // no fog, an identity transform, and no stencil test that the target could carry out.
        // Blend and depth state still travel along in fill.State.
        if (DirectBlits && fogEye is null && draw.SubMesh == 0 && Graphics.IsBlitQuad(mesh) && draw.ObjectToClip.IsIdentity
            && (fill.State.StencilComp == CompareFunction.Disabled || target.Stencil is null))
        {
            // the blit quad faces the viewer; a pass culling its front draws nothing
            if (fill.State.Cull != CullMode.Off && (fill.State.Cull == CullMode.Front) != fill.InvertCulling) return;
            _blit.Fill(target, vx, vy, vw, vh, bounds, material.MainTexture, tint, offset, scale, fill.State);
            return;
        }
        // Built after the blit branch and once per draw, so the surface lookup runs once however
        // many triangles follow.
        var sampler = new Sampler(material.MainTexture, _renderTextureSurface);

        // Both buffers are allocated outside the loop because stack memory is given back only when
        // the method returns; inside it, a large mesh could overflow the stack. Four slots suffice
        // for poly, as one plane adds at most one corner to a triangle.
        Span<Vertex> tri = stackalloc Vertex[3];
        Span<Vertex> poly = stackalloc Vertex[4];
        // One or two indices left over at the end are ignored.
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int index = indices[i + k];
                var p = positions[index];
                tri[k].Clip = draw.ObjectToClip * new Vector4(p.X, p.Y, p.Z, 1f);
                // A mesh may have fewer texture coordinates or colours than positions: missing
                // coordinates count as zero, which the next line turns into the offset, and
                // missing colours count as white, leaving just the tint.
                var uv = index < uvs.Length ? uvs[index] : Vector2.Zero;
                tri[k].Uv = new Vector2(uv.X * scale.X + offset.X, uv.Y * scale.Y + offset.Y);
                tri[k].Color = (index < colors.Length ? colors[index] : Color.White) * tint;
                // Distance is measured in world space, hence LocalToWorld and not the clip matrix.
                // Fog is computed at the corners and interpolated across the triangle, so large
                // triangles fog only approximately.
                tri[k].Fog = fogEye is { } eye ? RenderSettings.FogVisibility(Vector3.Distance(eye, draw.LocalToWorld.MultiplyPoint3x4(p))) : 1f;
            }
            // The clipped polygon is convex, so a fan from its first corner covers it: 4 corners
            // give (0,1,2) and (0,2,3), 3 give one triangle, and 0, when all corners lie behind
            // the near plane, give none.
            int n = ClipNear(tri, poly);
            for (int k = 1; k + 1 < n; k++)
                Fill(target, vx, vy, vw, vh, bounds, poly[0], poly[k], poly[k + 1], sampler, fill);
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
            // The second test uses the material's own conversion to bool: a reference that is not
            // null but converts to false falls through to the flat path.
            if (batch.Material is { } material && material)
            {
                DrawUIThroughMaterial(target, bounds, list, batch, material);
                continue;
            }
            int end = batch.IndexStart + batch.IndexCount;
            for (int i = batch.IndexStart; i + 2 < end; i += 3)
                FillFlat(target, bounds, list, list.Indices[i], list.Indices[i + 1], list.Indices[i + 2], sampler);
        }
    }

    /// <summary>
    /// A UI batch through every pass of its material, as the window draws it: each pass's blend, culling
    /// and stencil, no depth, the batch's texture as the material's main texture, colour the fixed way
    /// (vertex colour x "_Color" x "_MainTex").
    /// </summary>
    private void DrawUIThroughMaterial(Surface target, RectInt bounds, UIDrawList list, in UIDrawList.Batch batch, Material material)
    {
        // Must come before the sampler is built, which takes the material's main texture. A batch
        // without a texture keeps the one the material has. The assignment stays on the material
        // after the call.
        if (batch.Texture is not null) material.MainTexture = batch.Texture;
        var tint = material.HasProperty("_Color") ? material.Color : Color.White;
        var sampler = new Sampler(material.MainTexture, _renderTextureSurface);
        // Takes pixels to clip space so that Fill can take them back: on a target 800 wide, x =
        // 200 becomes -0.5, and (-0.5 + 1) * 0.5 * 800 is 200 again. W stays 1, so nothing is
        // distorted by perspective, and z = 0 needs no near clipping.
        var screenToClip = Matrix4x4.Ortho(0f, target.Width, 0f, target.Height, -1f, 1f);
        Span<Vertex> tri = stackalloc Vertex[3];
        int end = batch.IndexStart + batch.IndexCount;
        // The whole batch is drawn in one pass before the next begins, so a later pass can test
        // the stencil left by all triangles of an earlier one.
        for (int pass = 0; pass < material.PassCount; pass++)
        {
            // Depth is overridden whatever the material asks for, so batches cover each other
            // purely in list order. With Fog at 1 on each corner, the fog blend given here has no
            // effect.
            var fill = new FillState(RenderState.ForDraw(material, pass) with { ZWrite = false, ZTest = CompareFunction.Always }, false, ShaderBlend.Alpha);
            for (int i = batch.IndexStart; i + 2 < end; i += 3)
            {
                for (int k = 0; k < 3; k++)
                {
                    int v = list.Indices[i + k];
                    var p = list.Positions[v];
                    tri[k] = new Vertex { Clip = screenToClip * new Vector4(p.X, p.Y, 0f, 1f), Uv = list.Uvs[v], Color = (Color)list.Colors[v] * tint, Fog = 1f };
                }
                Fill(target, 0, 0, target.Width, target.Height, bounds, tri[0], tri[1], tri[2], sampler, fill);
            }
        }
    }

    /// <summary>
    /// Fills one triangle already in pixel units, with weights that are linear on screen. Bounds
    /// must lie inside the target, as pixel indices are computed from them without a further check.
    /// </summary>
    private static void FillFlat(Surface target, RectInt bounds, UIDrawList list, int ia, int ib, int ic, in Sampler sampler)
    {
        var a = list.Positions[ia];
        var b = list.Positions[ib];
        var c = list.Positions[ic];
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // Skips triangles with practically no area, which would otherwise be divided by below.
        if (MathF.Abs(area) < 1e-9f) return;
        // The indices are swapped along with the positions because colours and texture coordinates
        // are fetched through them further down; swapping the points alone would attach them to
        // the wrong corners.
        if (area < 0f)
        {
            (ib, ic) = (ic, ib);
            (b, c) = (c, b);
            area = -area;
        }
        bool own0 = OwnsEdge(b.X, b.Y, c.X, c.Y), own1 = OwnsEdge(c.X, c.Y, a.X, a.Y), own2 = OwnsEdge(a.X, a.Y, b.X, b.Y);
        // The box is rounded outwards and then cut to the bounds. XMax and YMax are exclusive,
        // hence the -1; a triangle wholly outside gives a minimum above the maximum and the loops
        // do not run.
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
                // Blends over what the pixel holds now, so overlapping triangles must be filled in
                // list order.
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
            // The signed distance to the near plane, zero or more in front of it. A corner exactly
            // on the plane counts as inside.
            float da = a.Clip.Z + a.Clip.W, db = b.Clip.Z + b.Clip.W;
            if (da >= 0f) output[count++] = a;
            if ((da >= 0f) != (db >= 0f))
            {
                // The fraction of the way from a to b at which the distance reaches zero: with da
                // = 1 and db = -3, t = 1 / 4. The two signs differ here, so the divisor cannot be
                // zero.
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

    /// <summary>
    /// Takes a triangle already clipped at the near plane, maps it into the viewport, culls it by
    /// winding, then visits the pixel centres of its box. Bounds must lie within the target.
    /// </summary>
    private static void Fill(Surface target, int vx, int vy, int vw, int vh, RectInt bounds, Vertex a, Vertex b, Vertex c,
        in Sampler sampler, in FillState fill)
    {
        // Near clipping guarantees only z >= -w, which still admits a W of zero; such a triangle
        // is dropped whole before the divisions.
        if (a.Clip.W <= 1e-6f || b.Clip.W <= 1e-6f || c.Clip.W <= 1e-6f) return;
        // Screen positions: pixel units from the target's bottom left.
        float ax = vx + (a.Clip.X / a.Clip.W + 1f) * 0.5f * vw, ay = vy + (a.Clip.Y / a.Clip.W + 1f) * 0.5f * vh;
        float bx = vx + (b.Clip.X / b.Clip.W + 1f) * 0.5f * vw, by = vy + (b.Clip.Y / b.Clip.W + 1f) * 0.5f * vh;
        float cx = vx + (c.Clip.X / c.Clip.W + 1f) * 0.5f * vw, cy = vy + (c.Clip.Y / c.Clip.W + 1f) * 0.5f * vh;
        // Twice the signed area, negative for clockwise corners with y up. Culling needs this
        // sign, so it must run before the winding is made uniform below.
        float area = (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);
        if (MathF.Abs(area) < 1e-9f) return;
        var state = fill.State;
        if (state.Cull != CullMode.Off)
        {
            // engine meshes face the viewer clockwise (on screen, y up); a mirrored view turns them round
            bool front = (area < 0f) != fill.InvertCulling;
            if (front == (state.Cull == CullMode.Front)) return;
        }
        if (area < 0f)
        {
            // Either winding is drawn: make it counter-clockwise so inside means all edges positive.
            (b, c) = (c, b);
            (bx, cx) = (cx, bx);
            (by, cy) = (cy, by);
            area = -area;
        }
        // Read after the swap above, so that bz, cz, bw and cw belong to the reordered corners.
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
        // Null when the pass has no stencil test or the target no stencil buffer; either way
        // pixels are neither tested against it nor change it.
        var stencil = state.StencilComp == CompareFunction.Disabled ? null : target.Stencil;
        var ztest = state.ZTest == CompareFunction.Disabled ? CompareFunction.Always : state.ZTest;
        // The reference is masked as the stored value is in the loop, so both sides compare the
        // same bits.
        int stencilRef = state.StencilRef & state.StencilReadMask & 0xFF;
        bool fogged = a.Fog < 1f || b.Fog < 1f || c.Fog < 1f;
        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f;
                // Each value belongs to the corner opposite its edge, and the three add up to
                // area. For corners (0,0), (4,0), (0,4) and the centre (0.5,0.5) they are 12, 2
                // and 2 of 16, giving weights 0.75, 0.125 and 0.125.
                float e0 = Edge(bx, by, cx, cy, px, py), e1 = Edge(cx, cy, ax, ay, px, py), e2 = Edge(ax, ay, bx, by, px, py);
                if (e0 < 0f || e1 < 0f || e2 < 0f) continue;
                if ((e0 == 0f && !own0) || (e1 == 0f && !own1) || (e2 == 0f && !own2)) continue;
                float w0 = e0 / area, w1 = e1 / area, w2 = e2 / area;
                // Depth after the division by W is linear on screen, so the plain weights are
                // right here, unlike for colours and texture coordinates. The range check also
                // does the far clipping, pixel by pixel, as ClipNear cuts only the near side.
                float z = w0 * az + w1 * bz + w2 * cz;
                if (z < -1f || z > 1f) continue;
                int o = y * target.Width + x;
                // the stencil test comes first and only a pixel passing both tests changes the stencil
                if (stencil is not null && !Passes(state.StencilComp, stencilRef, stencil[o] & state.StencilReadMask)) continue;
                // The new depth is the left operand: with LessEqual, a second pass over the same
                // triangle still draws, with Less it does not.
                if (depth is not null && !Passes(ztest, z, depth[o])) continue;
                if (stencil is not null) stencil[o] = Stencilled(state, stencil[o]);
                // Attributes are linear in space, not on screen, so each weight is divided by its
                // corner's W and the results are rescaled to add up to 1. Halfway between corners
                // with W of 1 and 3, the shares are 0.75 and 0.25: the nearer corner counts for
                // more.
                float inv = w0 * aw + w1 * bw + w2 * cw;
                float p0 = w0 * aw / inv, p1 = w1 * bw / inv, p2 = w2 * cw / inv;
                var uv = new Vector2(p0 * a.Uv.X + p1 * b.Uv.X + p2 * c.Uv.X, p0 * a.Uv.Y + p1 * b.Uv.Y + p2 * c.Uv.Y);
                var src = new Color(
                    p0 * a.Color.R + p1 * b.Color.R + p2 * c.Color.R,
                    p0 * a.Color.G + p1 * b.Color.G + p2 * c.Color.G,
                    p0 * a.Color.B + p1 * b.Color.B + p2 * c.Color.B,
                    p0 * a.Color.A + p1 * b.Color.A + p2 * c.Color.A) * sampler.Sample(uv);
                if (fogged) src = RenderSettings.Fogged(src, p0 * a.Fog + p1 * b.Fog + p2 * c.Fog, fill.FogBlend);
                color[o] = Blend(state, src, color[o]);
                if (state.ZWrite && depth is not null) depth[o] = z;
            }
        }
    }

    /// <summary>
    /// Twice the signed area of the triangle u, v, p: positive when p lies left of the line from u
    /// to v with y up, zero when on it.
    /// </summary>
    private static float Edge(float ux, float uy, float vx, float vy, float px, float py) =>
        (vx - ux) * (py - uy) - (vy - uy) * (px - ux);

    /// <summary>Of the two directions an edge is walked in by its two triangles, exactly one owns it.</summary>
    private static bool OwnsEdge(float ux, float uy, float vx, float vy) => vy > uy || (vy == uy && vx < ux);

    /// <summary>
    /// For callers with only a blend mode and no material; it resolves the mode's render state on
    /// each call.
    /// </summary>
    internal static Color32 Blend(ShaderBlend blend, Color src, Color dst) => Blend(RenderState.ForBlend(blend).Resolve(null), src, dst);

    /// <summary>GL's blend: source x its factor + destination x its factor, the source clamped as an 8-bit target takes it.</summary>
    internal static Color32 Blend(in ResolvedRenderState state, Color src, Color dst)
    {
        // Clamping comes before the shortcut and the factors, since both use the source: an alpha
        // of 1.5 would otherwise make OneMinusSrcAlpha negative.
        src = new Color(Mathf.Clamp01(src.R), Mathf.Clamp01(src.G), Mathf.Clamp01(src.B), Mathf.Clamp01(src.A));
        if (state.SrcBlend == BlendFactor.One && state.DstBlend == BlendFactor.Zero) return src;
        var s = Factor(state.SrcBlend, src, dst);
        var d = Factor(state.DstBlend, src, dst);
        return new Color(src.R * s.R + dst.R * d.R, src.G * s.G + dst.G * d.G, src.B * s.B + dst.B * d.B, src.A * s.A + dst.A * d.A);
    }

    /// <summary>
    /// Gives the weight for each channel, alpha included. With SrcAlpha and OneMinusSrcAlpha, a
    /// source alpha of 0.25 over an opaque pixel leaves 0.25 * 0.25 + 1 * 0.75 = 0.8125, so
    /// blending can lower the target's alpha. Factors not listed count as one.
    /// </summary>
    private static Color Factor(BlendFactor factor, Color s, Color d)
    {
        switch (factor)
        {
            case BlendFactor.Zero: return new Color(0f, 0f, 0f, 0f);
            case BlendFactor.SrcColor: return s;
            case BlendFactor.OneMinusSrcColor: return new Color(1f - s.R, 1f - s.G, 1f - s.B, 1f - s.A);
            case BlendFactor.SrcAlpha: return new Color(s.A, s.A, s.A, s.A);
            case BlendFactor.OneMinusSrcAlpha: return new Color(1f - s.A, 1f - s.A, 1f - s.A, 1f - s.A);
            case BlendFactor.DstColor: return d;
            case BlendFactor.OneMinusDstColor: return new Color(1f - d.R, 1f - d.G, 1f - d.B, 1f - d.A);
            case BlendFactor.DstAlpha: return new Color(d.A, d.A, d.A, d.A);
            case BlendFactor.OneMinusDstAlpha: return new Color(1f - d.A, 1f - d.A, 1f - d.A, 1f - d.A);
            case BlendFactor.SrcAlphaSaturate:
                float f = MathF.Min(s.A, 1f - d.A);
                return new Color(f, f, f, 1f);
            default: return new Color(1f, 1f, 1f, 1f);
        }
    }

    /// <summary>
    /// Serves depth and stencil alike, with the incoming value on the left. Stencil values fit in 8
    /// bits, so they convert to float exactly. Disabled and unlisted comparisons pass.
    /// </summary>
    internal static bool Passes(CompareFunction comparison, float value, float stored) => comparison switch
    {
        CompareFunction.Never => false,
        CompareFunction.Less => value < stored,
        CompareFunction.Equal => value == stored,
        CompareFunction.LessEqual => value <= stored,
        CompareFunction.Greater => value > stored,
        CompareFunction.NotEqual => value != stored,
        CompareFunction.GreaterEqual => value >= stored,
        _ => true,
    };

    /// <summary>The stored stencil value after a pixel passed: the pass's operation, written through its write mask.</summary>
    private static byte Stencilled(in ResolvedRenderState state, byte stored)
    {
        // Results may leave the byte range; the mask below folds them back, so 255 + 1 wraps to 0
        // and 0 - 1 to 255. Only the saturating operations need limits of their own.
        int value = state.StencilPass switch
        {
            StencilOp.Zero => 0,
            StencilOp.Replace => state.StencilRef,
            StencilOp.IncrementSaturate => Math.Min(255, stored + 1),
            StencilOp.DecrementSaturate => Math.Max(0, stored - 1),
            StencilOp.Invert => ~stored,
            StencilOp.IncrementWrap => stored + 1,
            StencilOp.DecrementWrap => stored - 1,
            _ => stored,
        };
        // Bits outside the write mask keep their stored value: with mask 0x0F, replacing 0xA5 by
        // 0x3C gives 0xAC.
        int mask = state.StencilWriteMask & 0xFF;
        return (byte)((stored & ~mask) | (value & mask));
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
            // A depth view has no surface of its own, so its owner's is looked up, and _depth
            // makes Sample read that surface's depth buffer in place of its colours.
            _surface = texture is RenderTexture ? surfaces(texture) : texture is RenderTextureDepth d ? surfaces(d.Owner) : null;
            _bilinear = texture is not null && texture.FilterMode != FilterMode.Point;
            _repeat = texture is not null && texture.WrapMode == TextureWrapMode.Repeat;
        }

        public Color Sample(Vector2 uv)
        {
            if (_texture is not null)
            {
                if (_bilinear) return _texture.GetPixelBilinear(uv.X, uv.Y);
                // Floor, not a bare cast, so that negative coordinates round down: -0.1 on a width
                // of 4 becomes texel -1, not 0.
                return _texture.GetPixel((int)MathF.Floor(uv.X * _texture.Width), (int)MathF.Floor(uv.Y * _texture.Height));
            }
            if (_surface is not null)
            {
                // Repeat keeps the fractional part, so -0.25 reads at 0.75; other wrap modes stop
                // at the edge. Surfaces are read at a single texel whatever the filter mode.
                float u = _repeat ? uv.X - MathF.Floor(uv.X) : Mathf.Clamp01(uv.X);
                float v = _repeat ? uv.Y - MathF.Floor(uv.Y) : Mathf.Clamp01(uv.Y);
                // A coordinate of exactly 1 would land one past the last texel, so it is pulled
                // back to Width - 1.
                int x = Math.Clamp((int)(u * _surface.Width), 0, _surface.Width - 1);
                int y = Math.Clamp((int)(v * _surface.Height), 0, _surface.Height - 1);
                if (_depth)
                {
                    // Stored depth runs from -1 to 1 and is handed out as 0 to 1, so 0 reads as
                    // 0.5. A surface without a depth buffer reads as 1, the far end.
                    float d = _surface.Depth is { } depth ? (depth[y * _surface.Width + x] + 1f) * 0.5f : 1f;
                    return new Color(d, d, d, 1f);
                }
                return _surface.Pixels[y * _surface.Width + x];
            }
            // White is neutral in the multiplication, so an untextured draw shows its vertex
            // colour and tint unchanged.
            return Color.White;
        }
    }
}
