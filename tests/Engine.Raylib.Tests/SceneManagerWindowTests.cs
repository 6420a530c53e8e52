/*
 * Renders small scenes through the client's shadow, light and light-map components and judges them
 * by single pixels of a screenshot. Each test runs its body inside InClient, which nests in
 * InScene, so client state is reset within an already fresh engine and again before that engine is
 * torn down. A body builds its objects first, then draws one or more frames with Frame, and turns
 * world points into screen pixels with Pixel. The expected bands follow from the greys and alphas
 * chosen in the setup, so changing a colour there means changing its band too.
 */
using Engine.Rendering;
using Game;
using QVFramework;
using static Engine.Raylib.Tests.SceneShots;

namespace Engine.Raylib.Tests;

/// <summary>The client's shadow manager, light manager and light-map sets in the window, checked in screenshots.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class SceneManagerWindowTests(WindowFixture fixture)
{
    /// <summary>Runs the body on a fresh client, so the static tables and managers start empty.</summary>
    private void InClient(Action<RaylibWindow> body) => InScene(fixture, window =>
    {
        // Runs after the engine reset and backend install of InScene. The second reset sits in a
        // finally, so a failed assertion cannot carry static client state into the next test.
        ClientState.Reset();
        try
        {
            body(window);
        }
        finally
        {
            ClientState.Reset();
        }
    });

    /// <summary>
    /// The casters receive this black quad as their shaderPrefab, so black is the colour a shadow
    /// blends towards.
    /// </summary>
    private static GameObject BlobTemplate()
    {
        var blob = GameObject.CreatePrimitive(PrimitiveType.Quad);
        blob.Name = "blob";
        blob.Layer = 2; // the game camera does not see the template itself
        blob.GetComponent<MeshRenderer>()!.SharedMaterial = Colour(Color.Black);
        return blob;
    }

    /// <summary>
    /// The caster has no renderer of its own, so it can show up in a screenshot only through the
    /// shadow made from its blob.
    /// </summary>
    private static QVShadowObject Caster(string name, Vector3 at, GameObject blob, Vector3 scale)
    {
        var go = new GameObject(name) { Layer = 2 };
        go.Transform.Position = at;
        var caster = go.AddComponent<QVShadowObject>();
        caster.shaderPrefab = blob;
        caster.shaderScale = scale;
        return caster;
    }

    [Fact]
    public void The_manager_shadows_the_receiver_under_casters_in_range_and_never_past_the_texture_border() => InClient(window =>
    {
        var camera = Eye(5f);
        // Mask 1 is the bit of layer 0, where Quad puts the wall by default. Layer 2 is bit 4, so
        // the casters and the template stay out of this view.
        camera.CullingMask = 1;
        Quad("wall", Vector3.Zero, new Vector3(10, 10, 1), Colour(new Color(0.8f, 0.8f, 0.8f, 1f)));

        // The manager looks along +z from seven units before the wall, four units each way; a row of
        // view distance 1 draws the casters within four units of it.
        var rig = new GameObject("shadow");
        rig.Transform.Position = new Vector3(0, 0, -7);
        // Alpha 0.5 sets the shadow's strength: the wall's 0.8 grey is 204, and black at half
        // alpha over it leaves about 102.
        rig.AddComponent<Projector>().Material = new Material(Shader.Find("Sprites/Default")!) { Color = new Color(1, 1, 1, 0.5f) };
        rig.AddComponent<Camera>().Orthographic = true;
        var shadow = rig.AddComponent<QVShadow>();
        shadow.mEraseShadowShader = Colour(new Color(1, 1, 1, 0));
        shadow.orthographicSize = 4f;
        QVShadow.CommonBuffUpdateRate = 0f; // window frames can be quicker than the timed rebuild
        QVShadow.AddQuality(1, true, 1, 1, 256, 1f, 1);
        QVShadow.quality = 1;

        var blob = BlobTemplate();
        // Distances from the rig at (0, 0, -7) decide who casts. This one is sqrt(4 + 1 + 4) = 3
        // units away and inside the limit of four.
        Caster("near", new Vector3(2, 1, -5), blob, Vector3.One);
        // At sqrt(9 + 9 + 4), about 4.7 units, this caster is out of range, although x and y of -3
        // are still inside the projector's four-unit view. Only the distance can therefore exclude
        // it.
        Caster("far", new Vector3(-3, -3, -5), blob, Vector3.One);
        // a tall blob that reaches past the bottom of the projector's view
        Caster("tall", new Vector3(0, -1, -5), blob, new Vector3(1, 6, 1));

        // Six frames are drawn and discarded so that the manager has updates in which to collect
        // its casters before the sampled frame.
        for (int i = 0; i < 6; i++) Frame(window);
        var shot = Frame(window);
        var near = Pixel(shot, camera, new Vector3(2.1f, 1.2f, 0));
        var far = Pixel(shot, camera, new Vector3(-3f, -3f, 0));
        var tall = Pixel(shot, camera, new Vector3(0f, -3f, 0));
        // The point at -4.6 is below the projector's edge at -4 but still within the main camera's
        // five units, so the bare wall is visible there.
        var beyond = Pixel(shot, camera, new Vector3(0f, -4.6f, 0));
        var open = Pixel(shot, camera, new Vector3(-2f, 2f, 0));
        // The band is centred near the expected 102, and the unshadowed limit of 190 below leaves
        // slack under the wall's 204.
        Assert.True(near.R is > 80 and < 120, $"under the caster in range, half dark: {near}");
        Assert.True(tall.R is > 80 and < 120, $"under the tall caster: {tall}");
        Assert.True(far.R > 190, $"a caster out of range casts nothing: {far}");
        Assert.True(open.R > 190, $"away from the casters: {open}");
        Assert.True(beyond.R > 190, $"past the projector's view the erased border shows, no shadow: {beyond}");
        // Near and tall are the two casters in range; the far one must not be counted.
        Assert.Equal(2, shadow.mRenderTargetsList.Count);
    });

    /// <summary>
    /// Makes a one-row texture with a texel for each grey. Point filtering keeps neighbouring greys
    /// from blending, so a sample returns exactly one of the given values.
    /// </summary>
    private static Texture2D Texels(TextureWrapMode wrap, params byte[] greys)
    {
        var t = new Texture2D(greys.Length, 1) { FilterMode = FilterMode.Point, WrapMode = wrap };
        t.SetPixels32([.. greys.Select(g => new Color32(g, g, g, 255))]);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Zero angles shine along +z, the way Eye looks; 90 degrees about x turns the light straight
    /// down.
    /// </summary>
    private static Light Sun(string name, Vector3 euler, Color colour, float intensity = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Rotation = Quaternion.Euler(euler.X, euler.Y, euler.Z);
        var light = go.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = colour;
        light.Intensity = intensity;
        return light;
    }

    [Fact]
    public void The_light_manager_lights_day_and_night_differently_and_takes_the_cookie_off_at_low_quality() => InClient(window =>
    {
        var camera = Eye(2f);
        var wall = Quad("wall", Vector3.Zero, new Vector3(4, 4, 1), new Material(Shader.Find(Shader.LitName)!) { Color = Color.White });
        var mesh = wall.GetComponent<MeshFilter>()!.SharedMesh!;
        // The normals point back at the camera and against the light, so the wall takes the light
        // head-on and white can reach full brightness.
        mesh.Normals = [.. mesh.Vertices.Select(_ => new Vector3(0, 0, -1))];
        var lights = new GameObject("lights").AddComponent<QVLightManager>();
        lights.day_main_light = Sun("sun", Vector3.Zero, Color.White);
        lights.day_main_light.Cookie = Texels(TextureWrapMode.Repeat, 40, 255);
        lights.day_main_light.CookieSize = 4f; // the wall's left half under the cookie's dark texel
        lights.night_base_light = Sun("moon", Vector3.Zero, new Color(0.5f, 0.5f, 1f, 1f), 0.4f);
        // without a night main light the manager chooses day
        lights.night_main_light = Sun("moon template", Vector3.Zero, Color.White);
        // The inactive object fills the slot without adding a white light of intensity 1 to the
        // scene.
        lights.night_main_light.GameObject.SetActive(false);
        (int Left, int Right, int Blue) Lit(int mode, int level)
        {
            // Level and mode are both set before the event is posted, so whatever handles it
            // already sees the new values.
            QVResManager.QualityLevel = level;
            QVLightManager.SetDayOrNight(mode);
            QVEventManager.postEvent(3, []);
            var shot = Frame(window);
            var left = Pixel(shot, camera, new Vector3(-1f, 0.5f, 0));
            var right = Pixel(shot, camera, new Vector3(1f, 0.5f, 0));
            return (left.R, right.R, right.B);
        }
        try
        {
            var day = Lit(0, 999);
            var lowDay = Lit(0, 1);
            var night = Lit(1, 999);
            // The left band surrounds the cookie's dark texel of 40, and the right half lies under
            // the 255 texel.
            Assert.True(day.Right > 245 && day.Left is > 30 and < 50, $"by day the cookie darkens the left half: {day}");
            Assert.True(lowDay.Left > 245 && lowDay.Right > 245, $"at level 1 the cookie is off: {lowDay}");
            Assert.True(night.Right is > 90 and < 110 && night.Blue is > 140 and < 160, $"the night's dim blue light: {night}");
        }
        finally
        {
            // The level is static. This matters when the reading at level 1 throws, since the
            // later night reading would otherwise have set 999 again.
            QVResManager.QualityLevel = 999;
        }
    });

    [Fact]
    public void Day_and_night_light_maps_reach_the_terrain_the_template_numbers() => InClient(window =>
    {
        var camera = new GameObject("above").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 10, 0);
        // Turning 90 degrees about x points the camera's +z down at the ground.
        camera.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        camera.Orthographic = true;
        camera.OrthographicSize = 4f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        Sun("sun", new Vector3(90, 0, 0), Color.White);
        var ground = new GameObject("ground_1");
        // Starting at -5 with a size of 10 puts the terrain's centre, coordinate (0.5, 0.5), at
        // the world origin that Brightness samples.
        ground.Transform.Position = new Vector3(-5, 0, -5);
        ground.AddComponent<Terrain>().TerrainData = new TerrainData { Size = new Vector3(10, 1, 10) };
        var model = new GameObject("model");
        var data = model.AddComponent<PrefabLightmapData>();
        // entry 1 of each set places the terrain on the second texel of the set's map
        data.lightmapDayLightTexs = [Texels(TextureWrapMode.Clamp, 0, 230)];
        data.mDayTerrainLightmapIndex = [-1, 0];
        // Scale 0.5 and offset 0.5 take the sampled centre to u = 0.5 * 0.5 + 0.5 = 0.75, the
        // middle of the second texel, and so to 230 by day and 60 by night.
        data.mDayTerrainLightmapScaleOffset = [default, new Vector4(0.5f, 1, 0.5f, 0)];
        data.lightmapNightLightTexs = [Texels(TextureWrapMode.Clamp, 0, 60)];
        data.mNightTerrainLightmapIndex = [-1, 0];
        data.mNightTerrainLightmapScaleOffset = [default, new Vector4(0.5f, 1, 0.5f, 0)];
        var option = new GameObject("option").AddComponent<DayNightOption>();
        option.mModelPerfabs = model;
        // Draws a new frame on each call, so it must be called after a change of maps. Red alone
        // is enough because the maps are grey.
        int Brightness() => Pixel(Frame(window), camera, new Vector3(0, 0, 0)).R;
        int unmapped = Brightness();
        option.ChangeDayLightMap();
        int day = Brightness();
        option.ChangeNightLightMap();
        int night = Brightness();
        // Without a map the sun gives nearly full white. The lower values expected below show that
        // a light map replaces that light and is not added to it.
        Assert.True(unmapped > 245, $"the lit terrain without a light map: {unmapped}");
        Assert.InRange(day, 220, 240);
        Assert.InRange(night, 50, 70);
    });
}
