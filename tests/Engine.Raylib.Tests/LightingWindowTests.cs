/*
 * Draws one white wall three times, with no light map, a day map and a night map, and reads the
 * same wall point after each. Only the static light map set changes between frames, so a
 * difference in brightness comes from the map. The wall is white, so the red channel read back
 * should be close to the texel that was sampled.
 */
using Engine.Raylib;
using static Engine.Raylib.Tests.SceneShots;

namespace Engine.Raylib.Tests;

/// <summary>Baked light maps of day and night over a renderer, checked in screenshots.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class LightingWindowTests(WindowFixture fixture)
{
    private static Color32 Shot(RaylibWindow window, Camera camera, Vector3 at)
    {
        return Pixel(Frame(window), camera, at);
    }

    [Fact]
    public void A_light_map_darkens_its_renderer_by_its_texels_and_a_night_set_darker_still()
    {
        InScene(fixture, window =>
        {
            var camera = Eye(4f);
            var wall = Quad("wall", Vector3.Zero, new Vector3(6, 6, 1), Colour(Color.White));
            var mesh = wall.GetComponent<MeshFilter>()!.SharedMesh!;
            // The light map is looked up through the second UV set, so the wall's ordinary
            // coordinates are copied there.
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
            // The left texel is a decoy: ignoring the scale and offset could give 10 here, or 230
            // for the night map, both outside the accepted ranges.
            int day = Brightness([new LightmapData { LightmapColor = Map(10, 230) }]);
            int night = Brightness([new LightmapData { LightmapColor = Map(230, 60) }]);
            Assert.True(none > 245, $"without a light map: {none}");
            Assert.InRange(day, 220, 240);
            Assert.InRange(night, 50, 70);
        });
    }
}
