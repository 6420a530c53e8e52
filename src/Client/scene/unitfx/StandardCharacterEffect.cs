using Engine;

namespace Game;

/// <summary>
/// A pulsing rim light on copies of a unit's own materials: the copies replace the materials when the
/// component is created, the rim amount moves between two bounds by a fixed amount every fixed step,
/// and the captured materials come back when the component goes. Main thread only.
/// </summary>
public class StandardCharacterEffect : Behaviour
{
    public readonly Dictionary<SkinnedMeshRenderer, Material?[]> originalSmrmDict = [];
    public readonly Dictionary<MeshRenderer, Material?[]> originalMrmDict = [];
    public readonly Dictionary<SkinnedMeshRenderer, Material?[]> replaceSmrmDict = [];
    public readonly Dictionary<MeshRenderer, Material?[]> replaceMrmDict = [];

    public float fresnel;
    public float fresnelMin;
    public float fresnelMax;
    public Color fresnelColor;
    public float fresnelAdd;
    public float fresnelExp;
    public float fresnelD;
    public float fresnelSpeed;

    protected override void Awake() => RepalceMaterials();

    protected override void FixedUpdate() => UpdateFresnel();

    protected override void OnDestroy() => RestoreMaterials();

    internal void RepalceMaterials()
    {
        static Material? Copy(Material? instance) =>
            instance ? new Material(instance!) { Name = string.Format("{0}_effect", instance!.Name) } : null;
        UnitMaterialFrame.Swap(UnitMaterialFrame.SkinnedRenderers(GameObject), originalSmrmDict, replaceSmrmDict, Copy);
        UnitMaterialFrame.Swap(UnitMaterialFrame.MeshRenderers(GameObject), originalMrmDict, replaceMrmDict, Copy);
    }

    internal void RestoreMaterials() => UnitMaterialFrame.Restore(originalSmrmDict, originalMrmDict);

    public void ChangeFresnel(float fresnelMin, float fresnelMax, Color fresnelColor, float fresnelAdd, float fresnelExp, float fresnelD, float fresnelSpeed)
    {
        fresnel = fresnelMin;
        this.fresnelMin = fresnelMin;
        this.fresnelMax = fresnelMax;
        this.fresnelColor = fresnelColor;
        this.fresnelAdd = fresnelAdd;
        this.fresnelExp = fresnelExp;
        this.fresnelD = fresnelD;
        this.fresnelSpeed = fresnelSpeed;
        ApplyFresnel();
    }

    /// <summary>Back to no rim; the bounds and speed stay, so a pulse with distinct bounds resumes from 0.</summary>
    public void RestoreFresnel()
    {
        fresnel = 0f;
        ApplyFresnel();
    }

    /// <summary>The speed is an amount per fixed step; the pulse turns at either bound.</summary>
    internal void UpdateFresnel()
    {
        if (fresnelMin == fresnelMax) return;
        fresnel += fresnelSpeed;
        if (fresnel <= fresnelMin)
        {
            fresnel = fresnelMin;
            fresnelSpeed = -fresnelSpeed;
        }
        else if (fresnel >= fresnelMax)
        {
            fresnel = fresnelMax;
            fresnelSpeed = -fresnelSpeed;
        }
        ApplyFresnel();
    }

    internal void ApplyFresnel()
    {
        foreach (var materials in replaceSmrmDict.Values) Apply(materials);
        foreach (var materials in replaceMrmDict.Values) Apply(materials);
    }

    private void Apply(Material?[] materials)
    {
        foreach (var m in materials)
        {
            if (!m) continue;
            m!.SetFloat("_fresnel", fresnel);
            m.SetColor("_rimcolor", fresnelColor);
            m.SetFloat("_fresnel_add", fresnelAdd);
            m.SetFloat("_fresnel_exp", fresnelExp);
            m.SetFloat("_fresnel_d", fresnelD);
        }
    }
}
