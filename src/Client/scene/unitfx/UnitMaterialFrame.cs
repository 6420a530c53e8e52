using Engine;

namespace Game;

/// <summary>
/// What every unit material effect shares: which renderers of a unit it touches (skinned ones first,
/// only on objects active in the hierarchy, in hierarchy order), capturing their shared material lists,
/// building one replacement per material instance, and putting the captured lists back. Main thread only.
/// </summary>
internal static class UnitMaterialFrame
{
    /// <summary>Builds the replacement for the instance material in one slot; none leaves the slot empty.</summary>
    public delegate Material? Recipe(Material? instance);

    public static SkinnedMeshRenderer[] SkinnedRenderers(GameObject unit) => unit.GetComponentsInChildren<SkinnedMeshRenderer>();

    public static MeshRenderer[] MeshRenderers(GameObject unit) => unit.GetComponentsInChildren<MeshRenderer>();

    /// <summary>A renderer belongs to an effect object attached to the unit when its own object carries <see cref="EffectArgs"/>.</summary>
    public static bool IsEffectObject(Renderer r) => r.GameObject.GetComponent<EffectArgs>() is not null;

    /// <summary>Stores the renderer's shared list under it (a later capture of the same renderer replaces it).</summary>
    public static void Capture<TRenderer>(Dictionary<TRenderer, Material?[]> map, TRenderer r) where TRenderer : Renderer =>
        map[r] = r.SharedMaterials;

    /// <summary>
    /// Reads the renderer's material instances, fills a new array of the same length slot by slot from
    /// the recipe, and assigns it as the renderer's shared list.
    /// </summary>
    public static Material?[] Build(Renderer r, Recipe recipe)
    {
        var instances = r.Materials;
        var built = new Material?[instances.Length];
        for (int i = 0; i < instances.Length; i++) built[i] = recipe(instances[i]);
        r.SharedMaterials = built;
        return built;
    }

    /// <summary>
    /// Frame steps 1 to 4 for one kind of renderer: each is captured, rebuilt by the recipe and, when
    /// the effect changes values later, its new array kept in <paramref name="built"/>.
    /// </summary>
    public static void Swap<TRenderer>(TRenderer[] renderers, Dictionary<TRenderer, Material?[]> captured,
        Dictionary<TRenderer, Material?[]>? built, Recipe recipe) where TRenderer : Renderer
    {
        foreach (var r in renderers)
        {
            Capture(captured, r);
            var array = Build(r, recipe);
            if (built is not null) built[r] = array;
        }
    }

    /// <summary>A recipe that also files each new material under its running slot number.</summary>
    public static Recipe Slotted(Dictionary<int, Material> slots, Func<Material?, Material> recipe) => instance =>
    {
        var m = recipe(instance);
        slots[slots.Count] = m;
        return m;
    };

    /// <summary>Puts every captured list back, skinned renderers first; destroyed renderers are skipped and the maps stay.</summary>
    public static void Restore<TSkinned, TMesh>(Dictionary<TSkinned, Material?[]> skinned, Dictionary<TMesh, Material?[]> meshes)
        where TSkinned : Renderer where TMesh : Renderer
    {
        foreach (var (r, materials) in skinned)
            if (r) r.SharedMaterials = materials;
        foreach (var (r, materials) in meshes)
            if (r) r.SharedMaterials = materials;
    }

    /// <summary>A new material on the shader, named by the format from the instance's name; "_MainTex" taken from the instance.</summary>
    public static Material FromShader(Shader shader, Material? instance, string nameFormat)
    {
        var m = new Material(shader) { Name = string.Format(nameFormat, instance ? instance!.Name : "") };
        m.SetTexture("_MainTex", instance ? instance!.GetTexture("_MainTex") : null);
        return m;
    }

    /// <summary>Writes one float to every material of every array in both maps, skinned first; allocates nothing.</summary>
    public static void SetFloat<TSkinned, TMesh>(Dictionary<TSkinned, Material?[]> skinned, Dictionary<TMesh, Material?[]> meshes, string name, float value)
        where TSkinned : Renderer where TMesh : Renderer
    {
        foreach (var materials in skinned.Values) SetFloat(materials, name, value);
        foreach (var materials in meshes.Values) SetFloat(materials, name, value);
    }

    private static void SetFloat(Material?[] materials, string name, float value)
    {
        foreach (var m in materials)
            if (m) m!.SetFloat(name, value);
    }

    /// <summary>Writes one float to every material of a slot map (in slot order).</summary>
    public static void SetFloat(Dictionary<int, Material> slots, string name, float value)
    {
        foreach (var m in slots.Values)
            if (m) m.SetFloat(name, value);
    }

    /// <summary>The shader of the "shader" package by asset name, or none (missing or not a shader).</summary>
    public static Shader? LoadShader(string assetName) =>
        QVFramework.Singleton<QVFramework.AssetManager>.Instance.LoadAssect("shader", assetName) as Shader;
}
