using Engine.Raylib;
using static Engine.Raylib.Tests.SceneShots;

namespace Engine.Raylib.Tests;

/// <summary>Day and night on lit surfaces, checked in screenshots: the lit shader's lights, and baked light maps.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class LightingWindowTests(WindowFixture fixture)
{
    private static Color32 Shot(RaylibWindow window, Camera camera, Vector3 at)
    {
        return Pixel(Frame(window), camera, at);
    }

    [Fact]
    public void The_sun_by_day_the_moon_by_night_and_a_lamp_light_a_lit_wall()
    {
        InScene(fixture, window =>
        {
            var camera = Eye(4f);
            RenderSettings.AmbientLight = new Color(0.1f, 0.1f, 0.1f, 1f);
            Quad("wall", Vector3.Zero, new Vector3(8, 8, 1), new Material(Shader.Find("Lit/Diffuse")!) { Color = Color.White });
            Light Make(LightType type, Color color, float intensity)
            {
                var l = new GameObject(type.ToString()).AddComponent<Light>();
                l.Type = type;
                l.Color = color;
                l.Intensity = intensity;
                return l;
            }
            var sun = Make(LightType.Directional, Color.White, 0.8f);
            sun.Transform.Rotation = Quaternion.LookRotation(new Vector3(0, 0, 1)); // straight onto the wall
            var moon = Make(LightType.Directional, new Color(0.5f, 0.6f, 1f, 1f), 0.3f);
            moon.Transform.Rotation = sun.Transform.Rotation;
            moon.Enabled = false;
            var day = Shot(window, camera, new Vector3(-3f, 0, 0));
            sun.Enabled = false;
            moon.Enabled = true;
            var night = Shot(window, camera, new Vector3(-3f, 0, 0));
            var lamp = Make(LightType.Point, new Color(1f, 0.8f, 0.4f, 1f), 1f);
            lamp.Range = 3f;
            lamp.Transform.Position = new Vector3(3.6f, 3.6f, -0.5f); // by the wall's corner vertex: lit per vertex
            var nearLamp = Shot(window, camera, new Vector3(3.9f, 3.9f, 0));
            var farFromLamp = Shot(window, camera, new Vector3(-3.9f, -3.9f, 0));
            Assert.InRange(day.R, 220, 240); // ambient 0.1 + sun 0.8
            Assert.InRange(night.R, 55, 70); // 0.1 + 0.5 × 0.3
            Assert.True(night.B > night.R, $"the moon is blue: {night}");
            Assert.True(nearLamp.R > night.R + 60 && nearLamp.R > nearLamp.B, $"by the warm lamp: {nearLamp}");
            Assert.InRange(farFromLamp.R, night.R - 3, night.R + 5); // at the far corner's vertex, beyond the lamp's range
        });
    }

    [Fact]
    public void A_light_map_darkens_its_renderer_by_its_texels_and_a_night_set_darker_still()
    {
        InScene(fixture, window =>
        {
            var camera = Eye(4f);
            var wall = Quad("wall", Vector3.Zero, new Vector3(6, 6, 1), Colour(Color.White));
            var mesh = wall.GetComponent<MeshFilter>()!.SharedMesh!;
            mesh.Uv2 = mesh.Uv;
            var renderer = wall.GetComponent<MeshRenderer>()!;
            renderer.LightmapIndex = 0;
            renderer.LightmapScaleOffset = new Vector4(0.5f, 1f, 0.5f, 0f); // the right half of the map
            Texture2D Map(byte left, byte right)
            {
                var t = new Texture2D(2, 1) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
                t.SetPixels32([new(left, left, left, 255), new(right, right, right, 255)]);
                t.Apply();
                return t;
            }
            int Brightness(LightmapData[] set)
            {
                LightmapSettings.Lightmaps = set;
                return Shot(window, camera, new Vector3(0.5f, 0.5f, 0)).R;
            }
            int none = Brightness([]);
            int day = Brightness([new LightmapData { LightmapColor = Map(10, 230) }]);
            int night = Brightness([new LightmapData { LightmapColor = Map(230, 60) }]);
            Assert.True(none > 245, $"without a light map: {none}");
            Assert.InRange(day, 220, 240);
            Assert.InRange(night, 50, 70);
        });
    }
}
