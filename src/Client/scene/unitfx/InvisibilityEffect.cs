using Engine;

namespace Game;

/// <summary>
/// Makes a unit translucent through "AlphaSurfaceShader.shader": <see cref="setEffect"/> swaps the
/// materials and "_AlphaScale" falls from 1 in fixed steps until the next value would drop below
/// <see cref="mAlphEndValue"/>; <see cref="OnStateEnd"/> puts the captured materials back. Destroying
/// the component restores nothing. Main thread only.
/// </summary>
public class InvisibilityEffect : Behaviour
{
    public readonly Dictionary<SkinnedMeshRenderer, Material?[]> mSMRChangeDict = [];
    public readonly Dictionary<MeshRenderer, Material?[]> mMRChangeDict = [];
    public readonly Dictionary<int, Material> mAlphaSkinMatDic = [];
    public readonly Dictionary<int, Material> mAlphaMeshMatDic = [];

    public bool mbStart;
    public float mAlphEndValue = 0.3f;
    public float mTransientTime = 1f;
    public float mRemainingTime = 1f;

    public void setEffect()
    {
        Log.Info("do set effect");
        mSMRChangeDict.Clear();
        mMRChangeDict.Clear();
        mAlphaSkinMatDic.Clear();
        mAlphaMeshMatDic.Clear();
        var shader = UnitMaterialFrame.LoadShader("AlphaSurfaceShader.shader");
        if (shader is null)
        {
            Log.Info("invisibilityEffect setEffect AlphaSurfaceShader is null ");
            return;
        }
        Material Alpha(Material? instance) => UnitMaterialFrame.FromShader(shader, instance, "{0}_alpha");
        UnitMaterialFrame.Swap(UnitMaterialFrame.SkinnedRenderers(GameObject), mSMRChangeDict, null, UnitMaterialFrame.Slotted(mAlphaSkinMatDic, Alpha));
        UnitMaterialFrame.Swap(UnitMaterialFrame.MeshRenderers(GameObject), mMRChangeDict, null, UnitMaterialFrame.Slotted(mAlphaMeshMatDic, Alpha));
        mbStart = true;
        mRemainingTime = mTransientTime;
    }

    protected override void FixedUpdate()
    {
        if (!mbStart) return;
        mRemainingTime -= Time.DeltaTime;
        float alpha = mRemainingTime / mTransientTime;
        if (mAlphEndValue > alpha)
        {
            mbStart = false;
            return;
        }
        UnitMaterialFrame.SetFloat(mAlphaSkinMatDic, "_AlphaScale", alpha);
        UnitMaterialFrame.SetFloat(mAlphaMeshMatDic, "_AlphaScale", alpha);
    }

    public void OnStateEnd()
    {
        UnitMaterialFrame.Restore(mSMRChangeDict, mMRChangeDict);
        mbStart = false;
    }
}
