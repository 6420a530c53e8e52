using Engine;

namespace Game;

/// <summary>
/// Turns a unit to stone through "StoneExt.shader": started by <see cref="setEffect"/> or the start
/// request, it ramps "_DiffuseAmount" down from just under 1 towards 0 over <see cref="mTransientTime"/>
/// in fixed steps; <see cref="OnStateEnd"/> puts the captured materials back. Destroying the component
/// restores nothing. Main thread only.
/// </summary>
public class StoneEffect : Behaviour
{
    public readonly Dictionary<SkinnedMeshRenderer, Material?[]> mSMRChangeDict = [];
    public readonly Dictionary<MeshRenderer, Material?[]> mMRChangeDict = [];
    public readonly Dictionary<int, Material> mStoneSkinMatDic = [];
    public readonly Dictionary<int, Material> mStoneMeshMatDic = [];

    public bool mbStart;
    public float mStateTime;
    public float mTransientTime = 1f;
    public float mTransienResidueTime;
    public bool mDoSetEffect;
    public bool mDoRemoveEffect;
    public Texture? mTextureShiHua;

    public void setEffect(Texture? textureStone)
    {
        Log.Info("do set effect");
        mSMRChangeDict.Clear();
        mMRChangeDict.Clear();
        mStoneSkinMatDic.Clear();
        mStoneMeshMatDic.Clear();
        var shader = UnitMaterialFrame.LoadShader("StoneExt.shader");
        if (shader is null)
        {
            Log.Info("stoneEffect setEffect StoneExtShader is null ");
            return;
        }
        Material Stone(Material? instance)
        {
            var m = UnitMaterialFrame.FromShader(shader, instance, "{0}_stone");
            if (instance && instance!.HasProperty("_BumpMap")) m.SetTexture("_BumpMap", instance.GetTexture("_BumpMap"));
            m.SetTexture("_GrungeTex", textureStone);
            m.SetTexture("_BaseTex", textureStone);
            return m;
        }
        UnitMaterialFrame.Swap(UnitMaterialFrame.SkinnedRenderers(GameObject), mSMRChangeDict, null, UnitMaterialFrame.Slotted(mStoneSkinMatDic, Stone));
        UnitMaterialFrame.Swap(UnitMaterialFrame.MeshRenderers(GameObject), mMRChangeDict, null, UnitMaterialFrame.Slotted(mStoneMeshMatDic, Stone));
        // A direct call starts the ramp from its beginning as the start request does; otherwise a
        // component that ran a ramp before would end at the next step without writing.
        mTransienResidueTime = 0f;
        mbStart = true;
    }

    protected override void FixedUpdate()
    {
        if (mDoSetEffect)
        {
            mDoSetEffect = false;
            setEffect(mTextureShiHua);
            mTransienResidueTime = 0f;
            mbStart = true;
        }
        if (mDoRemoveEffect)
        {
            mDoRemoveEffect = false;
            OnStateEnd();
        }
        if (!mbStart) return;
        mTransienResidueTime += Time.DeltaTime;
        float r = (mTransientTime - mTransienResidueTime) / mTransientTime;
        if (r < 0f)
        {
            mbStart = false;
            return;
        }
        if (r > 1f)
        {
            mTransienResidueTime = 1f;
            mbStart = false;
            return;
        }
        float amount = MathF.Abs(mTransientTime - mTransienResidueTime) / mTransientTime;
        UnitMaterialFrame.SetFloat(mStoneSkinMatDic, "_DiffuseAmount", amount);
        UnitMaterialFrame.SetFloat(mStoneMeshMatDic, "_DiffuseAmount", amount);
    }

    /// <summary>Puts the captured materials back; the maps stay until the next start.</summary>
    public void OnStateEnd()
    {
        UnitMaterialFrame.Restore(mSMRChangeDict, mMRChangeDict);
        mbStart = false;
    }
}
