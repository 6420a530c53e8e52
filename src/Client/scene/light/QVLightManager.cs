/*
 * Holds a scene's day and night lighting and switches between them through one current manager,
 * which the static methods act on. Choosing a mode with SetDayOrNight or SwitchLight only records
 * it; the scene changes when UpdateLight runs, either called directly or by the quality event.
 * That step shows the lights, fog and objects of the chosen set, then trims the lights and the
 * cookie to the quality level. LerpLight works beside this and blends day into night through a
 * separate light. The player's light is a copy of the night main light, and later updates show or
 * hide it with the night set.
 */
using Engine;

namespace QVFramework;

/// <summary>
/// A scene's day and night sets of lights, fog and objects. The chosen set is shown when the resource
/// quality changes (event 3), and the lights are then trimmed to the resource quality level. Main thread only.
/// </summary>
public class QVLightManager : Behaviour
{
    public Light? day_main_light;
    /// <summary>
    /// Keeps the day light's cookie while low quality has it off; a texture set here beforehand is
    /// put on the light by the first update at a level outside 1 to 3.
    /// </summary>
    public Texture? mainDirLightCookie;
    public Light?[]? day_sub_lights;
    public Color day_fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float day_fogStart;
    /// <summary>
    /// An end distance of 0 means no fog is given for this set, and an update then leaves the
    /// current fog alone.
    /// </summary>
    public float day_fogEnd;
    public GameObject?[]? day_sub_gameObjects;
    /// <summary>
    /// Must be present for night to be chosen, and is the pattern for the player's light; an update
    /// does not show or hide it.
    /// </summary>
    public Light? night_main_light;
    public Light? night_base_light;
    public Light?[]? night_sub_lights;
    public Color night_fogColor = new(0.2f, 0.2f, 0.3f, 1f);
    public float night_fogStart;
    public float night_fogEnd;
    public GameObject?[]? night_sub_gameObjects;
    [NonSerialized] public Light? night_player_light;
    [NonSerialized] public Transform? player;
    [NonSerialized] public Vector3 playerOffset;
    [NonSerialized] public Light? mainLight;
    /// <summary>
    /// 0 is day and any other value is shown as night, including the initial -1; the player's light
    /// without arguments is made only for values above 0.
    /// </summary>
    [NonSerialized] public int thisDayOrNight = -1;
    [NonSerialized] public QVEventListener? lightChangeListener;

    /// <summary>The most recently created manager.</summary>
    public static QVLightManager? current;

    /// <summary>The client's reset forgets the current manager.</summary>
    internal static void resetState() => current = null;

    protected override void Awake()
    {
        current = this;
        // The handler updates the current manager, which need not be the one that registered it.
        lightChangeListener = QVEventManager.addListener(QVEventType.event_ResQualityChange, "", _ =>
        {
            UpdateLight();
            return false;
        });
    }

    protected override void OnDestroy()
    {
        player = null;
        if (lightChangeListener is not null)
        {
            QVEventManager.removeListener(lightChangeListener);
            lightChangeListener = null;
        }
        // A newer manager may have taken over by now, and then it must stay current.
        if (current == this) current = null;
    }

    public static void UpdateLight()
    {
        if (current is not null && !current.IsDestroyed) current.Apply();
    }

    public static void SetDayOrNight(int mode) => SetDayOrNight(current, mode);

    public static void SetDayOrNight(QVLightManager? manager, int mode)
    {
        if (manager is null || manager.IsDestroyed) return;
        // A set without its main light gives way to the other: night without a night light becomes
        // 0, day without a day light becomes 1. Only one swap is made, so with neither light
        // present a request for 1 ends as 0 and a request for 0 ends as 1.
        if (mode != 0 && !manager.night_main_light) mode = 0;
        else if (mode == 0 && !manager.day_main_light) mode = 1;
        manager.thisDayOrNight = mode;
    }

    public static void SwitchLight()
    {
        // Goes from -1 to 0, from 0 to 1 and from 1 to 0; the fallback for a missing main light
        // can still hold it where it is.
        if (current is not null) SetDayOrNight((current.thisDayOrNight + 1) % 2);
    }

    public static void SetPlayer(Transform? player, Vector3 offset)
    {
        if (current is null) return;
        current.player = player;
        current.playerOffset = offset;
    }

    public static void CreatePlayerLight()
    {
        var m = current;
        if (m is null || !m.night_main_light || m.thisDayOrNight <= 0) return;
        // Uses the player and offset stored by SetPlayer, so that call comes first. The copy is
        // activated because its pattern may be inactive.
        m.MakePlayerLight(m.player, m.playerOffset)?.GameObject.SetActive(true);
    }

    /// <summary>
    /// Makes the light whatever the recorded mode, and leaves the copy as active or inactive as its
    /// pattern.
    /// </summary>
    public static void CreatePlayerLight(Transform? player, Vector3 offset)
    {
        var m = current;
        if (m is null || !m.night_main_light) return;
        m.MakePlayerLight(player, offset);
    }

    private Light? MakePlayerLight(Transform? to, Vector3 offset)
    {
        // The copy is taken before the pattern is switched off; the other way round, the copy
        // would start disabled as well.
        var copy = Instantiate(night_main_light!.GameObject);
        night_main_light.Enabled = false;
        copy.Transform.SetParent(to, false);
        copy.Transform.LocalPosition = offset;
        copy.Transform.LocalRotation = Quaternion.Identity;
        night_player_light = copy.GetComponent<Light>();
        return night_player_light;
    }

    /// <summary>Blends the day main light and the night base light, and their fog, into <see cref="mainLight"/>.</summary>
    public static void LerpLight(float t)
    {
        var m = current;
        if (m is null || !m.day_main_light || !m.night_base_light) return;
        if (!m.mainLight) m.mainLight = new GameObject("mainLight").AddComponent<Light>();
        var day = m.day_main_light!;
        var night = m.night_base_light!;
        m.mainLight!.Color = Color.Lerp(day.Color, night.Color, t);
        m.mainLight.Intensity = Mathf.Lerp(day.Intensity, night.Intensity, t);
        // Both sources go off so that their light does not add to the blend: intensities of 1 and
        // 0.6 at t = 0.25 give one light of 0.9. They stay off until an update enables them.
        day.Enabled = false;
        night.Enabled = false;
        RenderSettings.FogColor = Color.Lerp(m.day_fogColor, m.night_fogColor, t);
        RenderSettings.FogStartDistance = Mathf.Lerp(m.day_fogStart, m.night_fogStart, t);
        RenderSettings.FogEndDistance = Mathf.Lerp(m.day_fogEnd, m.night_fogEnd, t);
        // The player's light comes on late in the blend: still off at exactly 0.7, on above it.
        if (m.night_player_light) Show(m.night_player_light, t > 0.7f);
    }

    /// <summary>A new texture of <paramref name="from"/>'s size, each pixel blended towards <paramref name="to"/> at <paramref name="t"/>.</summary>
    public static Texture2D LerpTex2(Texture2D from, Texture2D to, float t)
    {
        var result = new Texture2D(from.Width, from.Height, TextureFormat.ARGB32, from.MipMapCount > 1);
        var a = from.GetPixels();
        var b = to.GetPixels();
        var c = new Color[a.Length];
        // Pixels are paired by array index, not by position, so the textures should match in size;
        // where the second has fewer pixels, the first one's colour is kept.
        for (int i = 0; i < a.Length; i++) c[i] = Color.Lerp(a[i], i < b.Length ? b[i] : a[i], t);
        result.SetPixels(c);
        result.Compress(false);
        result.Apply();
        return result;
    }

    private void Apply()
    {
        bool day = thisDayOrNight == 0;
        // Showing also enables each light, so the quality trimming has to follow; run earlier, it
        // would be undone here.
        Show(night_player_light, !day);
        Show(night_base_light, !day);
        foreach (var l in night_sub_lights ?? []) Show(l, !day);
        Show(day_main_light, day);
        foreach (var l in day_sub_lights ?? []) Show(l, day);
        if (day && day_fogEnd != 0f) SetFog(day_fogColor, day_fogStart, day_fogEnd);
        if (!day && night_fogEnd != 0f) SetFog(night_fogColor, night_fogStart, night_fogEnd);
        foreach (var o in day_sub_gameObjects ?? []) if (o) o!.SetActive(day);
        foreach (var o in night_sub_gameObjects ?? []) if (o) o!.SetActive(!day);

        // The cookie goes with the quality, by day and by night alike.
        int level = QVResManager.QualityLevel;
        // Levels 1 to 3 lose the cookie. Levels 1 and 2 also lose the sub lights, and level 1 the
        // player's light; with level 2 the test for sub lights gives false, with 3, 0 or 4 it
        // gives true.
        bool low = level is >= 1 and <= 3;
        if (low) TakeCookieOff();
        else PutCookieBack();
        if (day)
        {
            Enable(day_main_light, true);
            foreach (var l in day_sub_lights ?? []) Enable(l, !low || level == 3);
        }
        else
        {
            Enable(night_player_light, level != 1);
            Enable(night_base_light, true);
            if (night_base_light) night_base_light!.Shadows = LightShadows.None;
            foreach (var l in night_sub_lights ?? []) Enable(l, !low || level == 3);
        }
    }

    private void TakeCookieOff()
    {
        // On a repeated low-quality update the light has no cookie left; returning here keeps the
        // stored one from being overwritten with null.
        if (!day_main_light || day_main_light!.Cookie is not { } cookie) return;
        mainDirLightCookie = cookie;
        day_main_light.Cookie = null;
    }

    private void PutCookieBack()
    {
        if (!mainDirLightCookie) return;
        if (day_main_light) day_main_light!.Cookie = mainDirLightCookie;
        // Emptying the store makes further high-quality updates leave the light's cookie
        // untouched.
        mainDirLightCookie = null;
    }

    private static void SetFog(Color color, float start, float end)
    {
        RenderSettings.FogColor = color;
        RenderSettings.FogStartDistance = start;
        RenderSettings.FogEndDistance = end;
    }

    /// <summary>
    /// Sets both the object and the component, since a light shines only when both are on.
    /// </summary>
    private static void Show(Light? light, bool on)
    {
        if (!light) return;
        light!.GameObject.SetActive(on);
        light.Enabled = on;
    }

    /// <summary>
    /// Changes the component alone, so a trimmed light's object and its children stay active.
    /// </summary>
    private static void Enable(Light? light, bool on)
    {
        if (light) light!.Enabled = on;
    }
}
