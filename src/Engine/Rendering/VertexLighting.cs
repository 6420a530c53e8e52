namespace Engine.Rendering;

/// <summary>
/// The lit stand-in shader "Lit/Diffuse": per vertex, the ambient light plus each enabled directional
/// light and the four point lights nearest the renderer, by the angle between the vertex's normal and
/// the light (points fading to nothing at their range), multiplying the vertex colour. Both backends
/// light their vertices through it. Main thread only.
/// </summary>
internal sealed class VertexLighting
{
    public const string ShaderName = "Lit/Diffuse";
    private const int MaxPointLights = 4;

    private readonly (Vector3 Towards, Color Color)[] _directional;
    private readonly (Vector3 Position, float Range, Color Color)[] _points;
    private readonly Matrix4x4 _localToWorld;
    private readonly Color _ambient;

    private VertexLighting((Vector3, Color)[] directional, (Vector3, float, Color)[] points, Matrix4x4 localToWorld)
    {
        _directional = directional;
        _points = points;
        _localToWorld = localToWorld;
        _ambient = RenderSettings.AmbientLight;
    }

    /// <summary>The lighting of a draw, or none when its material is not lit or its mesh has no normals.</summary>
    public static VertexLighting? For(in MeshDraw draw)
    {
        if (draw.Material.Shader.Name != ShaderName || draw.Mesh.NormalData.Length != draw.Mesh.VertexCount) return null;
        int layer = draw.Renderer is { } r ? r.GameObject.Layer : 0;
        var directional = Light.GetLights(LightType.Directional, layer)
            .Select(l => (-l.Transform.Forward.Normalized, l.Color * l.Intensity)).ToArray();
        var centre = draw.LocalToWorld.MultiplyPoint3x4(draw.Mesh.Bounds.Center);
        var points = Light.GetLights(LightType.Point, layer)
            .OrderBy(l => (l.Transform.Position - centre).SqrMagnitude)
            .Take(MaxPointLights)
            .Select(l => (l.Transform.Position, l.Range, l.Color * l.Intensity)).ToArray();
        return new VertexLighting(directional, points, draw.LocalToWorld);
    }

    /// <summary>The light falling on a vertex given in the mesh's own space, alpha one.</summary>
    public Color At(Vector3 position, Vector3 normal)
    {
        var p = _localToWorld.MultiplyPoint3x4(position);
        var n = _localToWorld.MultiplyVector(normal).Normalized;
        float r = _ambient.R, g = _ambient.G, b = _ambient.B;
        foreach (var (towards, c) in _directional)
        {
            float d = MathF.Max(0f, Vector3.Dot(n, towards));
            r += c.R * d; g += c.G * d; b += c.B * d;
        }
        foreach (var (at, range, c) in _points)
        {
            var to = at - p;
            float distance = to.Magnitude;
            if (distance >= range || distance < 1e-6f) continue;
            float fade = 1f - distance / range;
            float d = MathF.Max(0f, Vector3.Dot(n, to / distance)) * fade * fade;
            r += c.R * d; g += c.G * d; b += c.B * d;
        }
        return new Color(r, g, b, 1f);
    }
}
