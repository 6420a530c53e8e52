namespace Engine.Tests.Rendering;

/// <summary>The lit stand-in shader: the ambient light and the scene's lights on its surfaces, cookies, and terrains drawn with their light maps.</summary>
public sealed class LitShaderTests : RenderTest
{
    /// <summary>A white lit quad two units wide at the origin, facing the camera ten units before it.</summary>
    private static MeshRenderer LitWall()
    {
        var wall = MakeQuad("wall", Vector3.Zero, 2f, Color.White, shader: Shader.LitName);
        wall.GetComponent<MeshFilter>()!.SharedMesh!.Normals = [.. Enumerable.Repeat(new Vector3(0f, 0f, -1f), 4)];
        return wall;
    }

    private static Light AddLight(LightType type, Vector3 at, Vector3 euler, float range = 10f, int mask = -1)
    {
        var go = new GameObject(type.ToString());
        go.Transform.Position = at;
        go.Transform.Rotation = Quaternion.Euler(euler.X, euler.Y, euler.Z);
        var light = go.AddComponent<Light>();
        light.Type = type;
        light.Range = range;
        light.CullingMask = mask;
        return light;
    }

    // brightness of the wall's middle: the ambient 0.2 plus each light by its angle and fall-off
    [Theory]
    [InlineData("", 51)]
    [InlineData("sun", 255)] // straight at the wall
    [InlineData("sun60", 179)] // 0.2 + cos 60
    [InlineData("sun behind", 51)] // lights the back
    [InlineData("sun other layer", 51)]
    [InlineData("lamp", 82)] // each corner 2.45 from it: 0.2 + (1 - 2.45 / 4)^2 x 0.82
    [InlineData("lamp short", 51)] // out of its range
    [InlineData("spot away", 51)]
    public void A_lit_surface_takes_the_ambient_light_and_each_light_that_reaches_it(string lights, int expected)
    {
        MakeCamera("cam", new Vector3(0f, 0f, -10f));
        LitWall();
        switch (lights)
        {
            case "sun": AddLight(LightType.Directional, Vector3.Zero, Vector3.Zero); break;
            case "sun60": AddLight(LightType.Directional, Vector3.Zero, new Vector3(60f, 0f, 0f)); break;
            case "sun behind": AddLight(LightType.Directional, Vector3.Zero, new Vector3(0f, 180f, 0f)); break;
            case "sun other layer": AddLight(LightType.Directional, Vector3.Zero, Vector3.Zero, mask: ~1); break;
            case "lamp": AddLight(LightType.Point, new Vector3(0f, 0f, -2f), Vector3.Zero, range: 4f); break;
            case "lamp short": AddLight(LightType.Point, new Vector3(0f, 0f, -2f), Vector3.Zero, range: 2f); break;
            case "spot away": AddLight(LightType.Spot, new Vector3(0f, 0f, -2f), new Vector3(0f, 180f, 0f)); break;
        }
        Frames(1);
        AssertNear(new Color32((byte)expected, (byte)expected, (byte)expected, 255), ScreenPixel(Width / 2, Height / 2), 3);
    }

    [Fact]
    public void A_cookie_darkens_the_lit_surface_where_the_light_sees_its_dark_texels()
    {
        var camera = MakeCamera("cam", new Vector3(0f, 0f, -10f), orthographic: true);
        camera.OrthographicSize = 1f;
        LitWall();
        var sun = AddLight(LightType.Directional, Vector3.Zero, Vector3.Zero);
        var cookie = new Texture2D(2, 1) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Repeat };
        cookie.SetPixels32([new(0, 0, 0, 255), new(255, 255, 255, 255)]);
        cookie.Apply();
        sun.Cookie = cookie;
        sun.CookieSize = 2f; // one repeat across the wall: its left half reads the black texel
        Frames(1);
        var left = ScreenPixel(Width / 2 - Height / 4, Height / 2);
        var right = ScreenPixel(Width / 2 + Height / 4, Height / 2);
        AssertNear(Black, left);
        AssertNear(new Color32(255, 255, 255, 255), right);
        sun.Cookie = null;
        Frames(1);
        AssertNear(new Color32(255, 255, 255, 255), ScreenPixel(Width / 2 - Height / 4, Height / 2));
    }

    [Theory]
    [InlineData(-1, 255)] // no light map: the sun alone
    [InlineData(0, 200)] // the right texel of the map, placed by the terrain's scale-offset
    public void A_terrain_draws_its_surface_lit_from_above_and_its_light_map(int lightmapIndex, int expected)
    {
        var camera = MakeCamera("cam", new Vector3(0f, 10f, 0f), orthographic: true);
        camera.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        camera.OrthographicSize = 4f;
        AddLight(LightType.Directional, Vector3.Zero, new Vector3(90f, 0f, 0f));
        var ground = new GameObject("ground_0");
        ground.Transform.Position = new Vector3(-5f, 0f, -5f);
        var terrain = ground.AddComponent<Terrain>();
        terrain.TerrainData = new TerrainData { Size = new Vector3(10f, 1f, 10f) };
        var map = new Texture2D(2, 1) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        map.SetPixels32([new(64, 64, 64, 255), new(200, 200, 200, 255)]);
        map.Apply();
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = map }];
        terrain.LightmapIndex = lightmapIndex;
        terrain.LightmapScaleOffset = new Vector4(0.5f, 1f, 0.5f, 0f);
        Frames(1);
        AssertNear(new Color32((byte)expected, (byte)expected, (byte)expected, 255), ScreenPixel(Width / 2, Height / 2), 3);
    }

    // the overlays keep last frame's copy while nothing moves: a moved lamp and a moved light-map
    // placement must still show in the next frame, and a still frame must keep what the last one drew
    [Fact]
    public void A_lit_surface_follows_its_lamp_and_its_light_map_from_frame_to_frame()
    {
        MakeCamera("cam", new Vector3(0f, 0f, -10f));
        var wall = LitWall();
        var lamp = AddLight(LightType.Point, new Vector3(0f, 0f, -2f), Vector3.Zero, range: 4f);
        int Middle() => ScreenPixel(Width / 2, Height / 2).R;
        var seen = new List<int>();
        Frames(1);
        seen.Add(Middle());
        lamp.Transform.Position = new Vector3(0f, 0f, -20f); // out of its range
        Frames(1);
        seen.Add(Middle());
        Frames(1);
        seen.Add(Middle());
        lamp.Transform.Position = new Vector3(0f, 0f, -2f);
        Frames(1);
        seen.Add(Middle());

        var map = new Texture2D(2, 1) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        map.SetPixels32([new(64, 64, 64, 255), new(200, 200, 200, 255)]);
        map.Apply();
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = map }];
        var mesh = wall.GetComponent<MeshFilter>()!.SharedMesh!;
        mesh.Uv2 = mesh.Uv;
        lamp.Transform.Position = new Vector3(0f, 0f, -20f);
        AddLight(LightType.Directional, Vector3.Zero, Vector3.Zero);
        wall.LightmapIndex = 0;
        wall.LightmapScaleOffset = new Vector4(0f, 0f, 0.25f, 0f); // every vertex on the left texel
        Frames(2);
        seen.Add(Middle());
        wall.LightmapScaleOffset = new Vector4(0f, 0f, 0.75f, 0f);
        Frames(1);
        seen.Add(Middle());
        int[] expected = [82, 51, 51, 82, 64, 200];
        for (int i = 0; i < expected.Length; i++) Assert.InRange(seen[i], expected[i] - 3, expected[i] + 3);
    }
}
