using Engine;
using Engine.Skeletal;

/// <summary>The skeletal animation members: a skeleton built at run time from its texts, played on track 0 and faded.</summary>
public partial class HX_StaticeHelper
{
    /// <summary>
    /// A new object "skeletonAnimation" with a skeletal animation made from the atlas text, the materials of
    /// its pages and the skeleton JSON (scale 0.01, crossfades of 0.2 s, no per-pair mixes), built at once
    /// and wearing <paramref name="skin"/> when one is named; its registry-1 id.
    /// </summary>
    public static int createSkeletonAnimation(Material[]? materials, TextAsset? atlasTxt, TextAsset? jsonAsset, string? skin)
    {
        var go = new GameObject("skeletonAnimation");
        var animation = go.AddComponent<SkeletonAnimation>();
        animation.SkeletonDataAsset = SkeletonDataRecord.CreateRuntimeInstance(jsonAsset, atlasTxt, materials ?? [], 0.01f, 0.2f);
        animation.Initialize(true);
        if (!string.IsNullOrEmpty(skin)) animation.SetSkin(skin);
        return genGameObjectID(go);
    }

    /// <summary>The animation on track 0 at the time scale, looping only when isLoop is 1.</summary>
    public static void playSkeletonAnimation(int objID, string animationName, int isLoop, float fTimeScale)
    {
        if (Live(objID)?.GetComponent<SkeletonAnimation>() is not { } animation) return;
        animation.TimeScale = fTimeScale;
        animation.Loop = isLoop == 1;
        if (animation.Valid) animation.SetAnimation(0, animationName, isLoop == 1);
        else animation.AnimationName = animationName;
    }

    /// <summary>The skeleton's colour becomes white with that alpha; nothing while it is not built.</summary>
    public static void changeSkeletonAlpha(int objID, float alpha)
    {
        if (Live(objID)?.GetComponent<SkeletonAnimation>() is not { Valid: true } animation) return;
        animation.Color = new Color(1f, 1f, 1f, alpha);
    }
}
