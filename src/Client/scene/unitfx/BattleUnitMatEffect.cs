using Engine;

namespace Game;

/// <summary>
/// Shows a buff on a unit by swapping copies of a buff material into every renderer of its model,
/// except those of effect objects attached to it. The unit's own materials are captured once, at
/// creation, and come back on <see cref="EffectType.Normal"/> and when the component goes. Main thread only.
/// </summary>
public class BattleUnitMatEffect : Behaviour
{
    public enum EffectType
    {
        Normal = 0,
        Angry = 1,
        Frozen = 2,
        Stone = 3,
        Poison = 4,
        Electric = 5,
    }

    public readonly Dictionary<SkinnedMeshRenderer, Material?[]> originalSmrmDict = [];
    public readonly Dictionary<MeshRenderer, Material?[]> originalMrmDict = [];

    public EffectType mEffectType { get; set; } = EffectType.Normal;

    protected override void Awake()
    {
        mEffectType = EffectType.Normal;
        storeOriginalMaterail();
    }

    /// <summary>The start step captures again, which only fills maps still empty.</summary>
    protected override void Start() => storeOriginalMaterail();

    internal void start() => storeOriginalMaterail();

    protected override void OnDestroy() => RestoreOriginalRenderers();

    public void storeOriginalMaterail()
    {
        if (originalSmrmDict.Count == 0)
            foreach (var r in UnitMaterialFrame.SkinnedRenderers(GameObject))
                if (!UnitMaterialFrame.IsEffectObject(r)) UnitMaterialFrame.Capture(originalSmrmDict, r);
        if (originalMrmDict.Count == 0)
            foreach (var r in UnitMaterialFrame.MeshRenderers(GameObject))
                if (!UnitMaterialFrame.IsEffectObject(r)) UnitMaterialFrame.Capture(originalMrmDict, r);
    }

    /// <summary>The same effect again, with whatever material, changes nothing.</summary>
    public void PlayEffect(EffectType e, Material? material)
    {
        if (e == mEffectType) return;
        mEffectType = e;
        ReplaceMaterials(material);
    }

    public void ReplaceMaterials(Material? material)
    {
        if (mEffectType == EffectType.Normal)
        {
            RestoreOriginalRenderers();
            return;
        }
        string word = EffectWord(mEffectType);
        if (!material) Log.Info(" buff material null: " + mEffectType);
        Material? Copy(Material? instance)
        {
            if (!material) return null;
            var m = new Material(material!) { Name = string.Format("{0}_{1}", instance ? instance!.Name : "", word) };
            if (instance && instance!.HasProperty("_MainTex")) m.SetTexture("_MainTex", instance.GetTexture("_MainTex"));
            return m;
        }
        foreach (var r in UnitMaterialFrame.SkinnedRenderers(GameObject))
            if (!UnitMaterialFrame.IsEffectObject(r)) UnitMaterialFrame.Build(r, Copy);
        foreach (var r in UnitMaterialFrame.MeshRenderers(GameObject))
            if (!UnitMaterialFrame.IsEffectObject(r)) UnitMaterialFrame.Build(r, Copy);
    }

    public void RestoreOriginalRenderers() => UnitMaterialFrame.Restore(originalSmrmDict, originalMrmDict);

    /// <summary>The word the buff's material names end with; empty for a value outside the enum.</summary>
    internal static string EffectWord(EffectType e) => e switch
    {
        EffectType.Angry => "angry",
        EffectType.Frozen => "frozen",
        EffectType.Stone => "stone",
        EffectType.Poison => "poison",
        EffectType.Electric => "electric",
        _ => "",
    };
}
