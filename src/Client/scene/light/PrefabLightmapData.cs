/*
 * Puts baked light maps in place at run time and points renderers and terrains at their slots in
 * the global LightmapSettings.Lightmaps array. PrefabLightmapData replaces that array with a day
 * or night set, so the slot numbers stored with the set are used as they stand;
 * PrefabLightmapData2 appends its maps and shifts its slot numbers by the count already installed.
 * DayNightOption and DayNightChangeTest drive the first kind, loading the array and renderers
 * first and the terrains after. The array is shared by the whole scene, so a replacement also
 * drops maps that were appended before it.
 */
using Engine;
using QVFramework;

/// <summary>
/// A template's baked day and night light maps, with the light-map places of its renderers and of the
/// scene's terrains; loading a set replaces the whole installed light-map array. Main thread only.
/// </summary>
public class PrefabLightmapData : Behaviour
{
    [Serializable]
    public struct RendererInfo
    {
        /// <summary>
        /// Not read when a set is loaded: entries are paired with renderers by their position in
        /// the list.
        /// </summary>
        public Renderer? renderer;
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale;
    }

    public Texture2D?[]? lightmapDayLightTexs;
    public Texture2D?[]? lightmapDayDirTexs;
    public RendererInfo[]? rendererDayList;
    /// <summary>
    /// Slot numbers looked up by the number in a terrain's name, not by the order of the active
    /// terrains.
    /// </summary>
    public int[]? mDayTerrainLightmapIndex;
    public Vector4[]? mDayTerrainLightmapScaleOffset;
    public Texture2D?[]? lightmapNightLightTexs;
    public Texture2D?[]? lightmapNightDirTexs;
    public RendererInfo[]? rendererNightList;
    public int[]? mNightTerrainLightmapIndex;
    public Vector4[]? mNightTerrainLightmapScaleOffset;
    [NonSerialized] public Terrain[]? terrainArray;

    public void LoadDayLightmap() => Load(lightmapDayLightTexs, lightmapDayDirTexs, rendererDayList, "Day", true);

    public void LoadNightLightmap() => Load(lightmapNightLightTexs, lightmapNightDirTexs, rendererNightList, "Night", false);

    public void LoadDayTerrainLightmap()
    {
        if (mDayTerrainLightmapIndex is not { Length: > 0 })
        {
            QVLog.Log(" mDayTerrainLightmapIndex < = 0 ");
            return;
        }
        LoadTerrains(mDayTerrainLightmapIndex, mDayTerrainLightmapScaleOffset);
    }

    public void LoadNightTerrainLightmap()
    {
        if (mNightTerrainLightmapIndex is not { Length: > 0 }) return;
        LoadTerrains(mNightTerrainLightmapIndex, mNightTerrainLightmapScaleOffset);
    }

    private void Load(Texture2D?[]? colors, Texture2D?[]? dirs, RendererInfo[]? renderers, string set, bool day)
    {
        string texs = $"lightmap{set}LightTexs";
        if (colors is null) { QVLog.LogWarning($"{Name} Load{set}Lightmap {texs} == null"); return; }
        if (colors.Length == 0) { QVLog.LogWarning($"{Name} Load{set}Lightmap {texs} == 0"); return; }
        LightmapSettings.LightmapsMode = LightmapsMode.NonDirectional;
        LightmapSettings.Lightmaps = [];
        // Slot i takes colour map i and direction map i: with three colours and two directions the
        // third slot gets a null direction, and directions beyond the colours are dropped.
        LightmapSettings.Lightmaps = [.. colors.Select((c, i) => new LightmapData { LightmapColor = c, LightmapDir = dirs is not null && i < dirs.Length ? dirs[i] : null })];
        // The new array is already installed at this point, so without a list the renderers keep
        // the slot numbers they had.
        if (renderers is not { Length: > 0 })
        {
            if (day) QVLog.LogWarning(Name + " 的 光照信息为空");
            else QVLog.Log(Name + " 的 光照信息为空");
            return;
        }
        // Entry i belongs to the i-th renderer of this walk, so the list must follow the same
        // hierarchy order; adding, removing or reordering child renderers shifts the pairs.
        // Passing true takes in inactive children, so a hidden part gets its slot too. Renderers
        // past the end of the list are logged and left as they were.
        var walk = GetComponentsInChildren<Renderer>(true);
        for (int i = 0; i < walk.Length; i++)
        {
            if (i < renderers.Length)
            {
                walk[i].LightmapIndex = renderers[i].lightmapIndex;
                walk[i].LightmapScaleOffset = renderers[i].lightmapOffsetScale;
            }
            else QVLog.Log($"r not ni renderer{set}List r = {i}");
        }
    }

    private void LoadTerrains(int[] indices, Vector4[]? scaleOffsets)
    {
        terrainArray = Terrain.ActiveTerrains;
        foreach (var terrain in terrainArray)
        {
            var parts = terrain.Name.Split('_');
            if (parts.Length < 2) continue;
            // The second part of the name picks the entry: "Terrain_3_x" gives 3, while a part
            // that is no integer, as in "Terrain_ab", gives 0 and so takes the first entry. A name
            // without "_" has been passed over already, and a number outside the table, such as
            // -1, is passed over next.
            int n = int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
            if (n < 0 || n >= indices.Length) continue;
            terrain.LightmapIndex = indices[n];
            // A missing or shorter table leaves the terrain's scale and offset unchanged, though
            // its slot has been set.
            if (scaleOffsets is not null && n < scaleOffsets.Length) terrain.LightmapScaleOffset = scaleOffsets[n];
        }
    }
}

/// <summary>A template's own light maps, appended to those already installed. Main thread only.</summary>
public class PrefabLightmapData2 : Behaviour
{
    [Serializable]
    public struct RendererInfo
    {
        public Renderer? renderer;
        /// <summary>
        /// Counts from this template's own first map; the shift to the installed array is added
        /// when it is applied.
        /// </summary>
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale;
    }

    public RendererInfo[]? m_RendererInfo;
    public Texture2D?[]? m_LightmapsColor;
    public Texture2D?[]? _lightmapsDir;

    /// <summary>Appends this template's light maps to the installed ones and points its renderers past those. Each call appends again.</summary>
    public void SetLightMapData()
    {
        // Without renderer entries nothing would use the maps, so none are appended.
        if (m_RendererInfo is not { Length: > 0 }) return;
        var installed = LightmapSettings.Lightmaps;
        var added = (m_LightmapsColor ?? []).Select((c, i) => new LightmapData { LightmapColor = c, LightmapDir = _lightmapsDir is not null && i < _lightmapsDir.Length ? _lightmapsDir[i] : null });
        // The length before appending is the shift: with 3 maps installed, an entry with index 1
        // gets slot 4, which is where this template's second map lands. Taking the length after
        // the append would point past the maps.
        ApplyRendererInfo(m_RendererInfo, installed.Length);
        LightmapSettings.Lightmaps = [.. installed, .. added];
    }

    public static void ApplyRendererInfo(RendererInfo[] infos, int lightmapOffsetIndex)
    {
        foreach (var info in infos)
        {
            // An entry without a live renderer is skipped and the rest are still applied.
            if (!info.renderer) continue;
            info.renderer!.LightmapIndex = info.lightmapIndex + lightmapOffsetIndex;
            info.renderer.LightmapScaleOffset = info.lightmapOffsetScale;
        }
    }
}

namespace Game
{
    /// <summary>Switches one template between its day and night light maps, for the scripts.</summary>
    public class DayNightOption : Behaviour
    {
        public GameObject? mModelPerfabs;

        public void ChangeDayLightMap()
        {
            if (!mModelPerfabs) { QVLog.LogError("DayNightOption ChangeDayLightMap mModelPerfabs == null "); return; }
            // A template without the component is passed over silently, while an unset template is
            // logged as an error.
            if (mModelPerfabs!.GetComponent<PrefabLightmapData>() is not { } data) return;
            // The renderers and terrains hold only slot numbers, so both steps must come from the
            // same set as the installed array.
            data.LoadDayLightmap();
            data.LoadDayTerrainLightmap();
        }

        public void ChangeNightLightMap()
        {
            if (!mModelPerfabs) { QVLog.LogError("DayNightOption ChangeNightLightMap mModelPerfabs == null "); return; }
            if (mModelPerfabs!.GetComponent<PrefabLightmapData>() is not { } data) return;
            data.LoadNightLightmap();
            data.LoadNightTerrainLightmap();
        }
    }

    /// <summary>An on-screen panel of three buttons that shows the day, night or bedroom model with its light maps.</summary>
    public class DayNightChangeTest : Behaviour, IImmediateUIHandler
    {
        public GameObject? mDayModel;
        public GameObject? mNightModel;
        public GameObject? mBedroomModel;

        protected override void OnEnable() => ImmediateUI.EnsureInstalled();

        public void OnImmediateUI()
        {
            if (ImmediateUI.Button(new Rect(60, 60, 100, 100), "day"))
            {
                ShowParent(mBedroomModel, false);
                ShowParent(mDayModel, true);
                ShowParent(mNightModel, false);
                LoadDay(mDayModel);
            }
            if (ImmediateUI.Button(new Rect(60, 180, 100, 80), "night"))
            {
                ShowParent(mBedroomModel, false);
                ShowParent(mDayModel, false);
                ShowParent(mNightModel, true);
                if (mNightModel && mNightModel!.GetComponent<PrefabLightmapData>() is { } n)
                {
                    n.LoadNightLightmap();
                    n.LoadNightTerrainLightmap();
                }
            }
            if (ImmediateUI.Button(new Rect(60, 280, 100, 80), "beedroom"))
            {
                ShowParent(mDayModel, false);
                ShowParent(mNightModel, false);
                ShowParent(mBedroomModel, true);
                // The bedroom model is lit from the day set of its own component.
                LoadDay(mBedroomModel);
            }
        }

        /// <summary>
        /// Switches the model's parent object, so siblings under that parent go with it; a model
        /// without a parent is neither shown nor hidden.
        /// </summary>
        private static void ShowParent(GameObject? model, bool on)
        {
            if (model && model!.Transform.Parent is { } parent) parent.GameObject.SetActive(on);
        }

        private static void LoadDay(GameObject? model)
        {
            if (!model || model!.GetComponent<PrefabLightmapData>() is not { } d) return;
            d.LoadDayLightmap();
            d.LoadDayTerrainLightmap();
        }
    }
}
