using Engine;

namespace Game;

/// <summary>
/// A rim-light ramp switched on a unit's own skinned materials in place (collected on the first frame;
/// mesh renderers are left out), run by calls or by requests set from the scripts; nothing is
/// restored. The ramp runs between 0 and the difference of its two values. Main thread only.
/// </summary>
public class MyStandardCtl : Behaviour
{
    public bool testDoBegin;
    public bool testDoEnd;
    public bool mStart;
    public float mR;
    public float mG = 1f;
    public float mB = 0.5f;
    public float mStartValue;
    public float mEndValue;
    public float mTransitionTime;
    public float mAreadyResidueTime;
    public readonly Dictionary<int, Material> mStandardMatDic = [];

    protected override void Start()
    {
        int slot = 0;
        foreach (var r in UnitMaterialFrame.SkinnedRenderers(GameObject))
            foreach (var m in r.Materials)
            {
                if (m) mStandardMatDic[slot] = m!;
                slot++;
            }
    }

    public void BeginFresnel(float r, float g, float b, float fStartValue, float fEndValue, float traTime)
    {
        foreach (var m in mStandardMatDic.Values)
        {
            if (!m) continue;
            m.EnableKeyword("FRESNEL_ON");
            m.SetColor("_FresnelColor", new Color(r, g, b, 1f));
            m.SetFloat("_FresnelValue", 0f);
        }
        mAreadyResidueTime = 0f;
        mStartValue = fStartValue;
        mEndValue = fEndValue;
        mTransitionTime = traTime;
        mStart = true;
    }

    public void EndFresnel()
    {
        foreach (var m in mStandardMatDic.Values)
            if (m) m.DisableKeyword("FRESNEL_ON");
    }

    protected override void FixedUpdate()
    {
        if (testDoBegin)
        {
            testDoBegin = false;
            BeginFresnel(mR, mG, mB, mStartValue, mEndValue, mTransitionTime);
        }
        if (testDoEnd)
        {
            testDoEnd = false;
            EndFresnel();
        }
        if (!mStart) return;
        mAreadyResidueTime += Time.DeltaTime;
        if (mTransitionTime - mAreadyResidueTime < 0f)
        {
            mStart = false;
            return;
        }
        float k = MathF.Min(mTransitionTime, mAreadyResidueTime) / mTransitionTime;
        float d = MathF.Abs(mEndValue - mStartValue);
        float v = mStartValue < mEndValue ? k * d : d - k * d;
        UnitMaterialFrame.SetFloat(mStandardMatDic, "_FresnelValue", v);
    }
}
