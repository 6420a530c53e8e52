/*
 * Checks how QVLightManager picks, trims and blends the day and night lights, and how the
 * light-map components install their textures and place renderers and terrains. Each test builds a
 * small scene through Manager() or Template(), calls the static manager methods or the component,
 * then reads back the lights, RenderSettings, LightmapSettings or the logged messages. The
 * manager's methods take no instance, so they act on whichever manager the test has created. For
 * that reason the constructor and Dispose reset the static client state, and Dispose puts the
 * quality level back to 999.
 */
using Engine;
using Game;
using QVFramework;
using Scripting;

namespace Client.Tests.scene;

/// <summary>Day and night lights trimmed by the resource quality, and the light-map sets of templates and terrains.</summary>
public sealed class DayNightTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// directory and its own message list.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("daynight-").FullName;
    private readonly List<string> _logged = [];

    public DayNightTests()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = false;
        Log.MessageReceived += (message, _, _) => _logged.Add(message);
        Application.Configure(_dir, _dir);
    }

    /// <summary>
    /// QualityLevel is static and would leak into the next test, so it returns to 999, the
    /// untrimmed level. The log file is closed before the directory goes, because on Windows a file
    /// still open in it would make the delete fail.
    /// </summary>
    public void Dispose()
    {
        QVResManager.QualityLevel = 999;
        ClientState.Reset();
        Log.CloseFile();
        Log.ConsoleEnabled = true;
        Directory.Delete(_dir, recursive: true);
    }

    private static Light NewLight(string name) => new GameObject(name).AddComponent<Light>();

    /// <summary>
    /// One shared instance, so that Assert.Same can tell the very same cookie from an equal one.
    /// </summary>
    private static readonly Texture2D _cookie = new(4, 4) { Name = "cookie" };

    /// <summary>
    /// Builds a manager with both sets filled. The null in day_sub_lights makes each pass over that
    /// list meet an empty slot, and the Soft shadows on the base light give the night mode
    /// something to switch off.
    /// </summary>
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

    /// <summary>
    /// A light counts as "on" when its own object is active and the component is enabled, so
    /// switching off either one reads as "off". ActiveSelf ignores the parents, which these lights
    /// do not have.
    /// </summary>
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
        // Levels 3, 2 and 1 each take away more: 3 removes the cookie, 2 also the sub lights, 1
        // also the player light at night. Levels 0, 4 and 999 trim nothing. Example: level 2 by
        // day leaves the sun on, the lamp off and the cookie off, hence "on off | off off off |
        // cookie off".
        var m = Manager();
        QVLightManager.SetDayOrNight(mode);
        QVResManager.QualityLevel = level;
        // Posted explicitly, so the expectation does not depend on the assignment above having
        // changed anything; 999 is also the value Dispose leaves behind.
        QVEventManager.postEvent(QVEventType.event_ResQualityChange, []);
        Assert.Equal(expected, State(m));
        // Soft is what Manager() set, so the day case expects that value and the night case
        // expects None.
        Assert.Equal(mode == 0 ? LightShadows.Soft : LightShadows.None, m.night_base_light!.Shadows); // the base light never casts shadows at night
    }

    /// <summary>
    /// No event is posted here, so assigning the level is enough to trim the lights. At level 1 the
    /// cookie moves from the sun into mainDirLightCookie; level 0 counts as untrimmed, so it moves
    /// back and the store is emptied.
    /// </summary>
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
        // The fog end starts at 300 as a marker. A day_fogEnd of 0 leaves that 300 in place, while
        // 80 replaces it. day_fogStart is 10 in both cases, so a start alone does not make the day
        // fog apply.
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
        // SwitchLight runs before any mode was chosen and must land on day (0). After that a
        // request for a set whose main light is null ends in the other set.
        var m = Manager();
        QVLightManager.SwitchLight();
        Assert.Equal(0, m.thisDayOrNight);
        m.night_main_light = null;
        QVLightManager.SetDayOrNight(1);
        Assert.Equal(0, m.thisDayOrNight);
        m.day_main_light = null;
        // Both main lights are null by now, and asking for 0 still gives 1: the fallback looks at
        // the requested set and does not test the one it falls back to.
        QVLightManager.SetDayOrNight(0);
        Assert.Equal(1, m.thisDayOrNight);
    }

    [Theory]
    [InlineData(0.25f, false)]
    [InlineData(0.9f, true)]
    public void LerpLight_blends_the_days_main_light_and_fog_into_one_light_and_shows_the_player_light_late(float t, bool playerLight)
    {
        // The night end of the blend is night_base_light, not night_main_light. At t = 0.25 the
        // intensity is 0.8 and the fog runs from 8 to 40; at t = 0.9 the intensity is 0.28 and the
        // fog runs from 2.8 to 14. The player light is off at the first value and on at the
        // second; the exact threshold is not pinned here.
        var m = Manager();
        m.day_main_light!.Color = Color.White;
        m.day_main_light.Intensity = 1f;
        m.night_base_light!.Color = Color.Blue;
        m.night_base_light.Intensity = 0.2f;
        (m.day_fogColor, m.day_fogStart, m.day_fogEnd) = (Color.White, 10f, 50f);
        (m.night_fogColor, m.night_fogStart, m.night_fogEnd) = (Color.Black, 2f, 10f);
        QVLightManager.LerpLight(t);
        var blended = m.mainLight!;
        Assert.Equal("mainLight", blended.GameObject.Name);
        Assert.Equal(Color.Lerp(Color.White, Color.Blue, t), blended.Color);
        Assert.Equal(Mathf.Lerp(1f, 0.2f, t), blended.Intensity, 4);
        // Both source lights must be off while the blended one shines, or the scene would be lit
        // by them as well.
        Assert.False(m.day_main_light.Enabled || m.night_base_light.Enabled);
        Assert.Equal((Color.Lerp(Color.White, Color.Black, t), Mathf.Lerp(10f, 2f, t), Mathf.Lerp(50f, 10f, t)),
            (RenderSettings.FogColor, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
        Assert.Equal(playerLight, m.night_player_light!.GameObject.ActiveSelf && m.night_player_light.Enabled);
        QVLightManager.LerpLight(0.5f);
        Assert.Same(blended, m.mainLight); // made once
        // With the base light gone and the blended light cleared, LerpLight must not make a new
        // one, since one end of the blend is missing.
        m.night_base_light = null;
        m.mainLight = null;
        QVLightManager.LerpLight(0.5f);
        Assert.Null(m.mainLight);
    }

    [Fact]
    public void The_player_light_is_a_copy_of_the_night_main_light_placed_under_the_player_at_night_only()
    {
        // The player stands at x = 3 and the template is turned by 90 degrees, so a copy that kept
        // its world place or its rotation would fail the local position and rotation checks below.
        var m = Manager();
        var player = new GameObject("player").Transform;
        player.Position = new Vector3(3f, 0f, 0f);
        m.night_main_light!.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        QVLightManager.SetPlayer(player, new Vector3(0f, 2f, 0f));
        QVLightManager.SetDayOrNight(0);
        var before = m.night_player_light;
        QVLightManager.CreatePlayerLight(); // by day: nothing
        Assert.Same(before, m.night_player_light);
        Assert.True(m.night_main_light.Enabled);

        QVLightManager.SetDayOrNight(1);
        // The template's object is switched off so that the copy's own activation shows: the copy
        // must be active although its template is not. The template's component, enabled until
        // now, must be disabled afterwards.
        m.night_main_light.GameObject.SetActive(false);
        QVLightManager.CreatePlayerLight();
        var copy = m.night_player_light!;
        Assert.NotSame(before, copy);
        Assert.Same(player, copy.Transform.Parent);
        Assert.Equal((new Vector3(0f, 2f, 0f), Quaternion.Identity), (copy.Transform.LocalPosition, copy.Transform.LocalRotation));
        Assert.True(copy.GameObject.ActiveSelf);
        Assert.False(m.night_main_light.Enabled);

        // the other form: the given player, no test of the mode, and the copy stays as the template was
        var other = new GameObject("other").Transform;
        // Day mode is set on purpose: the overload with arguments makes a copy even then. The
        // template's object is still inactive from the step above, and this overload leaves the
        // copy inactive too.
        QVLightManager.SetDayOrNight(0);
        QVLightManager.CreatePlayerLight(other, new Vector3(1f, 0f, 0f));
        Assert.Same(other, m.night_player_light!.Transform.Parent);
        Assert.False(m.night_player_light.GameObject.ActiveSelf);
    }

    [Fact]
    public void LerpTex2_blends_two_textures_pixel_by_pixel_into_a_new_one_of_the_first_ones_size()
    {
        // Makes a texture one pixel high with one column per colour, so GetPixel(i, 0) reads back
        // the i-th argument.
        static Texture2D Of(bool mips, params Color[] pixels)
        {
            var t = new Texture2D(pixels.Length, 1, TextureFormat.RGBA32, mips);
            t.SetPixels(pixels);
            t.Apply();
            return t;
        }
        // The first texture has mipmaps and the second has none, which shows that the blend takes
        // its mipmaps from the first.
        var from = Of(true, Color.Black, Color.Red, Color.White, Color.Green);
        var to = Of(false, Color.White, Color.Blue, Color.Black, Color.Green);
        var blend = QVLightManager.LerpTex2(from, to, 0.25f);
        Assert.NotSame(from, blend);
        Assert.Equal((4, 1, TextureFormat.ARGB32), (blend.Width, blend.Height, blend.Format));
        Assert.True(blend.MipMapCount > 1);
        var expected = new[] { Color.Lerp(Color.Black, Color.White, 0.25f), Color.Lerp(Color.Red, Color.Blue, 0.25f), Color.Lerp(Color.White, Color.Black, 0.25f), Color.Green };
        for (int i = 0; i < 4; i++)
        {
            // Colours are compared as bytes with a tolerance of 1, because a blend can round
            // either way: 0.25 * 255 = 63.75 may be stored as 63 or 64. Alpha is not compared.
            Color32 want = expected[i], got = blend.GetPixel(i, 0);
            Assert.True(Math.Abs(want.R - got.R) <= 1 && Math.Abs(want.G - got.G) <= 1 && Math.Abs(want.B - got.B) <= 1, $"pixel {i}: {got} for {want}");
        }
        // Here the first texture has no mipmaps and is 2 pixels wide against 4, so the two inputs
        // need not be of equal size.
        Assert.Equal(1, QVLightManager.LerpTex2(Of(false, Color.Red, Color.Red), to, 0.5f).MipMapCount);
    }

    /// <summary>
    /// Builds a house with three renderers whose lists are uneven on purpose: two light textures
    /// but one direction texture, day entries for two of the three renderers, and an empty night
    /// set. The terrain indices 5, 6 and 7 differ from their list positions, so an index cannot be
    /// mistaken for a position.
    /// </summary>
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
        // Starts in the directional mode so that the change to NonDirectional is visible; the mode
        // changes although the set has a direction texture.
        LightmapSettings.LightmapsMode = LightmapsMode.CombinedDirectional;
        data.LoadDayLightmap();
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.LightmapsMode);
        Assert.Equal(["day0/dir0", "day1/-"], LightmapSettings.Lightmaps.Select(l => $"{l.LightmapColor!.Name}/{l.LightmapDir?.Name ?? "-"}"));
        // Entry i of rendererDayList belongs to renderer i. The third renderer has no entry, so it
        // keeps -1 and its position is logged.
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
        // The terrain is not handed to the template, which has to find it in the scene. The part
        // of the name after the underscore picks the entry: "Terrain_2" takes entry 2, so index 7
        // and scale 3. Where nothing is applied, index -1 tells the case apart, because the
        // untouched scale is 1 just like that of entry 0.
        var terrain = new GameObject(name).AddComponent<Terrain>();
        Template(out _).LoadDayTerrainLightmap();
        Assert.Equal(index, terrain.LightmapIndex);
        Assert.Equal(scale, terrain.LightmapScaleOffset.X);
    }

    [Fact]
    public void A_second_light_map_set_appends_after_those_installed_and_again_on_each_call()
    {
        // Two maps are already installed, so the renderer's index 0 becomes 0 + 2 = 2. On the
        // second call three are installed and it becomes 0 + 3 = 3; had the first result been
        // written back into m_RendererInfo, it would be 5.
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
        // Three entries this time, one per renderer, so the inactive third part must be placed as
        // well.
        data.rendererNightList = [new() { lightmapIndex = 0 }, new() { lightmapIndex = 0 }, new() { lightmapIndex = 0 }];
        state.SetGlobal("house", data.GameObject);
        // The first call comes before a template is assigned: it must log and return without
        // raising an error, or the lines after it would not run.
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
    [Fact]
    public void Every_posting_of_event_3_updates_the_lights_and_the_listener_stays_registered()
    {
        // Two postings with a mode change between them: a listener dropped after its first event
        // would miss the second. The last two checks confirm that it is neither marked as removed
        // nor gone from the event's list.
        var m = Manager();
        QVLightManager.SetDayOrNight(0);
        QVEventManager.postEvent(QVEventType.event_ResQualityChange, []);
        Assert.Equal("on on | off off off | cookie on", State(m));
        QVLightManager.SetDayOrNight(1);
        QVEventManager.postEvent(QVEventType.event_ResQualityChange, []);
        Assert.Equal("off off | on on on | cookie on", State(m));
        var listener = m.lightChangeListener!;
        Assert.False(listener.isRemoved());
        Assert.Contains(listener, QVEventManager.Instance.findEventList((int)QVEventType.event_ResQualityChange)!);
    }

}
