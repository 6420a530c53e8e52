namespace Engine;

/// <summary>
/// The lit stand-in shader's lighting, worked out per vertex on the processor so that both backends
/// draw it the same way through the fixed pass: the ambient light, the first enabled directional light
/// and up to <see cref="MaxLocalLights"/> point and spot lights reaching the renderer's layer, each by
/// the angle between the surface and the light (Lambert), point and spot lights falling off to nothing
/// at their range. Cookies are not part of this sum: they darken the lit surface as an overlay. Main
/// thread only.
/// </summary>
internal static class SceneLighting
{
    public const int MaxLocalLights = 4;

    /// <summary>The lights of one frame, gathered once before the draws are lit.</summary>
    public sealed class Frame
    {
        public readonly List<Light> Lights = [];

        public void Gather()
        {
            Lights.Clear();
            foreach (var light in Light.AllEnabled)
                if (light.IsActiveAndEnabled && light.Type != LightType.Area && light.Intensity > 0f) Lights.Add(light);
        }
    }

    /// <summary>The lights that reach a layer: the first directional one and the first few local ones.</summary>
    public static void LightsFor(Frame frame, int layer, List<Light> into)
    {
        into.Clear();
        bool directional = false;
        int local = 0;
        foreach (var light in frame.Lights)
        {
            if ((light.CullingMask & (1 << layer)) == 0) continue;
            if (light.Type == LightType.Directional)
            {
                if (directional) continue;
                directional = true;
            }
            else if (local++ >= MaxLocalLights) continue;
            into.Add(light);
        }
    }

    /// <summary>The mesh's vertex colours (white without) times the light each vertex gets; alpha is kept.</summary>
    public static void LightVertices(Mesh mesh, Matrix4x4 localToWorld, List<Light> lights, Color[] into)
    {
        var positions = mesh.VertexData;
        var normals = mesh.NormalData;
        var colors = mesh.ColorData;
        var ambient = RenderSettings.AmbientLight;
        for (int v = 0; v < positions.Length; v++)
        {
            var p = localToWorld.MultiplyPoint3x4(positions[v]);
            // without normals every vertex faces each light
            Vector3? n = v < normals.Length ? localToWorld.MultiplyVector(normals[v]).Normalized : null;
            float r = ambient.R, g = ambient.G, b = ambient.B;
            foreach (var light in lights)
            {
                float amount = Amount(light, p, n);
                if (amount <= 0f) continue;
                var c = light.Color;
                r += c.R * amount;
                g += c.G * amount;
                b += c.B * amount;
            }
            var baseColor = v < colors.Length ? colors[v] : Color.White;
            into[v] = new Color(baseColor.R * Math.Min(r, 1f), baseColor.G * Math.Min(g, 1f), baseColor.B * Math.Min(b, 1f), baseColor.A);
        }
    }

    private static float Amount(Light light, Vector3 p, Vector3? n)
    {
        var t = light.Transform;
        if (light.Type == LightType.Directional)
        {
            var toLight = -t.Forward;
            return light.Intensity * (n is { } facing ? Math.Max(0f, Vector3.Dot(facing, toLight)) : 1f);
        }
        var offset = t.Position - p;
        float distance = offset.Magnitude;
        if (distance >= light.Range) return 0f;
        var dir = distance > 1e-6f ? offset / distance : Vector3.Up;
        if (light.Type == LightType.Spot)
        {
            float cos = Vector3.Dot(-dir, t.Forward);
            if (cos < MathF.Cos(light.SpotAngle * 0.5f * Mathf.Deg2Rad)) return 0f;
        }
        float falloff = 1f - distance / light.Range;
        return light.Intensity * falloff * falloff * (n is { } normal ? Math.Max(0f, Vector3.Dot(normal, dir)) : 1f);
    }

    /// <summary>
    /// Where a world point reads the light's cookie: a directional light's repeats every
    /// <see cref="Light.CookieSize"/> units across its own x and y; a spot light's spreads over its cone
    /// (behind it, outside the texture). False for kinds that take no 2D cookie.
    /// </summary>
    public static bool CookieUv(Light light, Vector3 world, out Vector2 uv)
    {
        var local = light.Transform.WorldToLocalMatrix.MultiplyPoint3x4(world);
        switch (light.Type)
        {
            case LightType.Directional:
                uv = new Vector2(local.X / light.CookieSize + 0.5f, local.Y / light.CookieSize + 0.5f);
                return true;
            case LightType.Spot:
                float spread = MathF.Tan(light.SpotAngle * 0.5f * Mathf.Deg2Rad);
                uv = local.Z <= 1e-4f ? new Vector2(-1f, -1f)
                    : new Vector2(local.X / (local.Z * spread) * 0.5f + 0.5f, local.Y / (local.Z * spread) * 0.5f + 0.5f);
                return true;
            default:
                uv = default;
                return false;
        }
    }
}
