using Engine;
using Game;
using QVFramework;
using Scripting;

namespace Client.Tests.scene;

/// <summary>Day and night lights trimmed by the resource quality, and the light-map sets of templates and terrains.</summary>
public sealed class DayNightTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("daynight-").FullName;
    private readonly List<string> _logged = [];

    public DayNightTests()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = false;
        Log.MessageReceived += (message, _, _) => _logged.Add(message);
        Application.Configure(_dir, _dir);
    }

    public void Dispose()
    {
        QVResManager.QualityLevel = 999;
        ClientState.Reset();
        Log.CloseFile();
        Log.ConsoleEnabled = true;
        Directory.Delete(_dir, recursive: true);
    }

    private static Light NewLight(string name) => new GameObject(name).AddComponent<Light>();

    private static readonly Texture2D _cookie = new(4, 4) { Name = "cookie" };

    private static QVLightManager Manager()
    {
        var m = new GameObject("lights").AddComponent<QVLightManager>();
        m.day_main_light = NewLight("sun");
        m.day_main_light.Cookie = _cookie;
        m.day_sub_lights = [NewLight("lamp"), null];
        m.night_main_light = NewLight("moon template");
        m.night_base_light = NewLight("moon");
        m.night_base_light.Shadows = LightShadows.Soft;
        m.night_sub_lights = [NewLight("torch")];
        m.night_player_light = NewLight("player light");
        return m;
    }

    private static string State(QVLightManager m)
    {
        static string On(Light? l) => l!.GameObject.ActiveSelf && l.Enabled ? "on" : "off";
        return $"{On(m.day_main_light)} {On(m.day_sub_lights![0])} | {On(m.night_player_light)} {On(m.night_base_light)} {On(m.night_sub_lights![0])}"
            + $" | cookie {(m.day_main_light!.Cookie is null ? "off" : "on")}";
    }

    // sun lamp | player moon torch | the sun's cookie
    [Theory]
    [InlineData(999, 1, "off off | on on on | cookie on")]
    [InlineData(3, 1, "off off | on on on | cookie off")]
    [InlineData(2, 1, "off off | on on off | cookie off")]
    [InlineData(1, 1, "off off | off on off | cookie off")]
    [InlineData(0, 1, "off off | on on on | cookie on")]
    [InlineData(999, 0, "on on | off off off | cookie on")]
    [InlineData(3, 0, "on on | off off off | cookie off")]
    [InlineData(2, 0, "on off | off off off | cookie off")]
    [InlineData(1, 0, "on off | off off off | cookie off")]
    [InlineData(4, 0, "on on | off off off | cookie on")]
    public void The_quality_level_trims_the_lights_of_the_chosen_set(int level, int mode, string expected)
    {
        var m = Manager();
        QVLightManager.SetDayOrNight(mode);
        QVResManager.QualityLevel = level;
        QVEventManager.postEvent(QVEventType.event_ResQualityChange, []);
        Assert.Equal(expected, State(m));
        Assert.Equal(mode == 0 ? LightShadows.Soft : LightShadows.None, m.night_base_light!.Shadows); // the base light never casts shadows at night
    }

    [Fact]
    public void A_cookie_taken_off_is_kept_and_given_back_when_the_level_rises()
    {
        var m = Manager();
        QVLightManager.SetDayOrNight(0);
        QVResManager.QualityLevel = 1;
        Assert.Same(_cookie, m.mainDirLightCookie);
        QVResManager.QualityLevel = 0;
        Assert.Same(_cookie, m.day_main_light!.Cookie);
        Assert.Null(m.mainDirLightCookie);
    }

    [Theory]
    [InlineData(0f, 300f)] // an end of 0 leaves the fog as it was
    [InlineData(80f, 80f)]
    public void Day_fog_applies_only_with_an_end(float dayEnd, float expectedEnd)
    {
        var m = Manager();
        RenderSettings.FogEndDistance = 300f;
        m.day_fogEnd = dayEnd;
        m.day_fogStart = 10f;
        QVLightManager.SetDayOrNight(0);
        QVEventManager.postEvent(QVEventType.event_ResQualityChange, []);
        Assert.Equal(expectedEnd, RenderSettings.FogEndDistance);
    }

    [Fact]
    public void Switching_from_unchosen_gives_day_and_a_set_without_its_main_light_gives_the_other()
    {
        var m = Manager();
        QVLightManager.SwitchLight();
        Assert.Equal(0, m.thisDayOrNight);
        m.night_main_light = null;
        QVLightManager.SetDayOrNight(1);
        Assert.Equal(0, m.thisDayOrNight);
        m.day_main_light = null;
        QVLightManager.SetDayOrNight(0);
        Assert.Equal(1, m.thisDayOrNight);
    }

    private static PrefabLightmapData Template(out Renderer[] renderers)
    {
        var root = new GameObject("house");
        var data = root.AddComponent<PrefabLightmapData>();
        renderers = [.. Enumerable.Range(0, 3).Select(i =>
        {
            var go = new GameObject("part" + i);
            go.Transform.SetParent(root.Transform, false);
            if (i == 2) go.SetActive(false); // inactive renderers are placed too
            return (Renderer)go.AddComponent<MeshRenderer>();
        })];
        data.lightmapDayLightTexs = [new Texture2D(2, 2) { Name = "day0" }, new Texture2D(2, 2) { Name = "day1" }];
        data.lightmapDayDirTexs = [new Texture2D(2, 2) { Name = "dir0" }];
        data.rendererDayList = [new() { lightmapIndex = 1, lightmapOffsetScale = new Vector4(0.5f, 0.5f, 0, 0) }, new() { lightmapIndex = 0, lightmapOffsetScale = new Vector4(1, 1, 0.25f, 0) }];
        data.lightmapNightLightTexs = [];
        data.mDayTerrainLightmapIndex = [5, 6, 7];
        data.mDayTerrainLightmapScaleOffset = [new(1, 1, 0, 0), new(2, 2, 0, 0), new(3, 3, 0, 0)];
        return data;
    }

    [Fact]
    public void A_day_set_installs_its_maps_and_places_the_renderers_it_lists()
    {
        var data = Template(out var renderers);
        LightmapSettings.LightmapsMode = LightmapsMode.CombinedDirectional;
        data.LoadDayLightmap();
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.LightmapsMode);
        Assert.Equal(["day0/dir0", "day1/-"], LightmapSettings.Lightmaps.Select(l => $"{l.LightmapColor!.Name}/{l.LightmapDir?.Name ?? "-"}"));
        Assert.Equal([1, 0, -1], renderers.Select(r => r.LightmapIndex));
        Assert.Equal(new Vector4(1, 1, 0.25f, 0), renderers[1].LightmapScaleOffset);
        Assert.Contains("r not ni rendererDayList r = 2", _logged);

        data.LoadNightLightmap(); // an empty night set changes nothing
        Assert.Contains("house LoadNightLightmap lightmapNightLightTexs == 0", _logged);
        Assert.Equal(2, LightmapSettings.Lightmaps.Length);
    }

    [Theory]
    [InlineData("Terrain_2", 7, 3f)]
    [InlineData("Terrain_x", 5, 1f)] // not a number: entry 0
    [InlineData("Terrain_9", -1, 1f)] // beyond the lists: unchanged
    [InlineData("Terrain", -1, 1f)] // no second part: unchanged
    public void A_terrain_takes_the_entry_its_name_numbers(string name, int index, float scale)
    {
        var terrain = new GameObject(name).AddComponent<Terrain>();
        Template(out _).LoadDayTerrainLightmap();
        Assert.Equal(index, terrain.LightmapIndex);
        Assert.Equal(scale, terrain.LightmapScaleOffset.X);
    }

    [Fact]
    public void A_second_light_map_set_appends_after_those_installed_and_again_on_each_call()
    {
        LightmapSettings.Lightmaps = [new LightmapData(), new LightmapData()];
        var go = new GameObject("shop");
        var r = go.AddComponent<MeshRenderer>();
        var data = go.AddComponent<PrefabLightmapData2>();
        data.m_LightmapsColor = [new Texture2D(2, 2)];
        data.m_RendererInfo = [new() { renderer = r, lightmapIndex = 0, lightmapOffsetScale = new Vector4(0.5f, 0.5f, 0.5f, 0) }];
        data.SetLightMapData();
        Assert.Equal(3, LightmapSettings.Lightmaps.Length);
        Assert.Equal(2, r.LightmapIndex);
        data.SetLightMapData();
        Assert.Equal(4, LightmapSettings.Lightmaps.Length);
        Assert.Equal(3, r.LightmapIndex);
    }

    [Fact]
    public void Scripts_switch_a_template_between_day_and_night()
    {
        using var state = new ScriptState();
        DelegateFactory.Init();
        LuaBinder.Bind(state);
        var data = Template(out var renderers);
        data.lightmapNightLightTexs = [new Texture2D(2, 2) { Name = "night0" }];
        data.rendererNightList = [new() { lightmapIndex = 0 }, new() { lightmapIndex = 0 }, new() { lightmapIndex = 0 }];
        state.SetGlobal("house", data.GameObject);
        state.DoString("""
            local o = Engine.GameObject.New('switch'):AddComponent(typeof(Game.DayNightOption))
            o:ChangeDayLightMap()
            o.mModelPerfabs = house
            o:ChangeNightLightMap()
            """);
        Assert.Contains("DayNightOption ChangeDayLightMap mModelPerfabs == null ", _logged);
        Assert.Equal(["night0"], LightmapSettings.Lightmaps.Select(l => l.LightmapColor!.Name));
        Assert.Equal([0, 0, 0], renderers.Select(r => r.LightmapIndex));
    }
}
