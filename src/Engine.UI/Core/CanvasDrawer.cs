using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Turns the canvases into the frame's UI draw list. Canvases that sort on their own (roots and
/// nested canvases with override sorting) are drawn by sorting layer, then sorting order, then
/// order of enabling; inside one, graphics are drawn depth first in sibling order. Vertices go to
/// screen pixels through the canvas's camera (or as they are, over the screen); canvas groups
/// multiply alpha; 2D rectangle masks become scissor rectangles (nested ones intersect); adjacent
/// graphics with the same texture and clip share one batch. Allocation-free once warm. Main thread only.
/// </summary>
internal static class CanvasDrawer
{
    private static readonly List<Canvas> _units = [];
    private static readonly Vector3[] _corners = new Vector3[4];
    private static UIDrawList _list = null!;
    private static int _depth;
    private static Matrix4x4 _viewProjection;
    private static Rect _viewport;
    private static bool _projected;

    public static void Fill(UIDrawList list)
    {
        _list = list;
        _depth = 0;
        _units.Clear();
        var all = Canvas.All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsActiveAndEnabled && c.RenderMode != RenderMode.WorldSpace && (c.IsRootCanvas || c.OverrideSorting)) Insert(c);
        }
        foreach (var unit in _units) DrawUnit(unit);
        _units.Clear();
    }

    /// <summary>Stable insertion by layer, then order.</summary>
    private static void Insert(Canvas c)
    {
        int layer = c.RenderLayer, order = c.RenderOrder;
        int i = _units.Count;
        while (i > 0 && (_units[i - 1].RenderLayer > layer || (_units[i - 1].RenderLayer == layer && _units[i - 1].RenderOrder > order))) i--;
        _units.Insert(i, c);
    }

    private static void DrawUnit(Canvas canvas)
    {
        var root = canvas.RootCanvas;
        var camera = root.RenderMode == RenderMode.ScreenSpaceCamera ? root.WorldCamera : null;
        _projected = camera is not null;
        if (camera is not null)
        {
            _viewProjection = camera.ViewProjectionMatrix;
            _viewport = camera.PixelRect;
        }
        float alpha = 1f;
        bool clipped = false;
        RectInt clip = default;
        if (!canvas.IsRootCanvas)
        {
            var parent = canvas.Transform.Parent;
            if (parent is not null)
            {
                alpha = CanvasGroup.EffectiveAlpha(parent);
                for (var t = parent; t is not null; t = t.Parent)
                {
                    var mask = t.GameObject.GetComponent<RectMask2D>();
                    if (mask is null || !mask.IsActiveAndEnabled) continue;
                    var r = ScreenRect(mask, t.LocalToWorldMatrix);
                    clip = clipped ? clip.Intersect(r) : r;
                    clipped = true;
                }
            }
        }
        Walk(canvas.Transform, canvas.Transform.LocalToWorldMatrix, alpha, clipped, clip, true);
    }

    private static void Walk(Transform t, Matrix4x4 m, float alpha, bool clipped, RectInt clip, bool unitRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        if (!unitRoot && go.GetComponent<Canvas>() is { } nested && nested.Enabled && nested.OverrideSorting) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        var mask = go.GetComponent<RectMask2D>();
        bool maskClipped = clipped;
        var maskClip = clip;
        if (mask is not null && mask.Enabled)
        {
            var r = ScreenRect(mask, m);
            maskClip = clipped ? clip.Intersect(r) : r;
            maskClipped = true;
        }
        var graphic = go.GetComponent<Graphic>();
        if (graphic is not null)
        {
            if (graphic.Enabled && alpha > 0f && !(mask is Mask { ShowMaskGraphic: false } && mask.Enabled))
            {
                bool masked = graphic is MaskableGraphic { Maskable: true };
                // A mask clips the graphics below it, and its own object's graphic as well.
                Emit(graphic, m, alpha, masked ? maskClipped : clipped, masked ? maskClip : clip);
            }
            else graphic.Depth = -1;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            Walk(child, m * Matrix4x4.TRS(child.LocalPosition, child.LocalRotation, child.LocalScale), alpha, maskClipped, maskClip, false);
        }
    }

    private static Vector2 ToScreen(Matrix4x4 m, Vector3 p)
    {
        var w = m.MultiplyPoint3x4(p);
        if (!_projected) return new Vector2(w.X, w.Y);
        var c = _viewProjection * new Vector4(w.X, w.Y, w.Z, 1f);
        float iw = MathF.Abs(c.W) < 1e-12f ? 0f : 1f / c.W;
        return new Vector2(_viewport.X + (c.X * iw + 1f) * 0.5f * _viewport.Width, _viewport.Y + (c.Y * iw + 1f) * 0.5f * _viewport.Height);
    }

    private static RectInt ScreenRect(RectMask2D mask, Matrix4x4 m)
    {
        var r = mask.RectTransform.Rect;
        var pad = mask.Padding;
        var a = ToScreen(m, new Vector3(r.XMin + pad.X, r.YMin + pad.Y, 0f));
        var b = ToScreen(m, new Vector3(r.XMax - pad.Z, r.YMax - pad.W, 0f));
        int x0 = (int)MathF.Round(MathF.Min(a.X, b.X)), y0 = (int)MathF.Round(MathF.Min(a.Y, b.Y));
        int x1 = (int)MathF.Round(MathF.Max(a.X, b.X)), y1 = (int)MathF.Round(MathF.Max(a.Y, b.Y));
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static void Emit(Graphic g, Matrix4x4 m, float alpha, bool clipped, RectInt clip)
    {
        var mesh = g.Mesh;
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        g.Depth = _depth++;
        if (indices.Count == 0) return;
        var list = _list;
        list.Reserve(vertices.Count, indices.Count);
        int baseVertex = list.VertexCount;
        int indexStart = list.IndexCount;
        var tint = g.CanvasRendererColor;
        tint.A *= alpha;
        bool plain = tint.R == 1f && tint.G == 1f && tint.B == 1f && tint.A == 1f;
        // a material with passes of its own (a raw image with a second texture, the text shader) is drawn
        // through them, and gets the extra channels its canvas enables; the fixed way reads none
        var material = g.MaterialForRendering;
        bool own = material && !material.Shader.Passes[0].IsFixed;
        var channels = own && g.Canvas is { } canvas ? canvas.AdditionalShaderChannels : AdditionalCanvasShaderChannels.None;
        for (int i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            int o = baseVertex + i;
            list.Positions[o] = ToScreen(m, v.Position);
            list.Colors[o] = plain ? v.Color : (Color32)((Color)v.Color * tint);
            list.Uvs[o] = new Vector2(v.Uv0.X, v.Uv0.Y);
            if (channels == AdditionalCanvasShaderChannels.None) continue;
            if ((channels & AdditionalCanvasShaderChannels.TexCoord1) != 0) list.Uv1s[o] = new Vector2(v.Uv1.X, v.Uv1.Y);
            if ((channels & AdditionalCanvasShaderChannels.TexCoord2) != 0) list.Uv2s[o] = new Vector2(v.Uv2.X, v.Uv2.Y);
            if ((channels & AdditionalCanvasShaderChannels.TexCoord3) != 0) list.Uv3s[o] = new Vector2(v.Uv3.X, v.Uv3.Y);
            if ((channels & AdditionalCanvasShaderChannels.Normal) != 0) list.Normals[o] = v.Normal;
            if ((channels & AdditionalCanvasShaderChannels.Tangent) != 0) list.Tangents[o] = v.Tangent;
        }
        list.VertexCount += vertices.Count;
        for (int i = 0; i < indices.Count; i++) list.Indices[indexStart + i] = baseVertex + indices[i];
        list.IndexCount += indices.Count;
        list.Close(g.MainTexture, indexStart, clipped, clip, own ? material : null, channels);
    }
}
