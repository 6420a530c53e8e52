using Engine;

namespace Game;

/// <summary>
/// The mad look: copies of the material "hero_mad" of "scene_battle_common" replace a unit's materials
/// while the component lives; its removal brings the captured ones back. Main thread only.
/// </summary>
public class MadEffect : Behaviour
{
    public readonly Dictionary<SkinnedMeshRenderer, Material?[]> originalSmrmDict = [];
    public readonly Dictionary<MeshRenderer, Material?[]> originalMrmDict = [];
    public readonly Dictionary<SkinnedMeshRenderer, Material?[]> madSmrmDict = [];
    public readonly Dictionary<MeshRenderer, Material?[]> madMrmDict = [];

    protected override void Awake() => ReplaceMadMaterials();

    protected override void OnDestroy() => RestoreOriginalRenderers();

    internal void ReplaceMadMaterials()
    {
        if (QVFramework.Singleton<QVFramework.AssetManager>.Instance.LoadAssect("scene_battle_common", "hero_mad") is not Material mad || !mad)
        {
            Log.Info("madMaterial is null ");
            return;
        }
        Material Copy(Material? instance)
        {
            var m = new Material(mad) { Name = string.Format("{0}_mad", instance ? instance!.Name : "") };
            m.SetTexture("_MainTex", instance ? instance!.GetTexture("_MainTex") : null);
            return m;
        }
        UnitMaterialFrame.Swap(UnitMaterialFrame.SkinnedRenderers(GameObject), originalSmrmDict, madSmrmDict, Copy);
        UnitMaterialFrame.Swap(UnitMaterialFrame.MeshRenderers(GameObject), originalMrmDict, madMrmDict, Copy);
    }

    internal void RestoreOriginalRenderers() => UnitMaterialFrame.Restore(originalSmrmDict, originalMrmDict);
}
