/*
 * Drives skeletal animation through the script helper H and checks the engine component that
 * results. The constructor publishes the material, atlas and JSON texts as script globals; Made
 * builds a skeleton from them and turns the returned id back into its component. The id also stays
 * behind as the script global id, so later Run calls in a test act on the skeleton made last.
 */
using Engine;
using Engine.Skeletal;
using TestSupport;

namespace Client.Tests.helper;

/// <summary>Skeletal animations made, played and faded from scripts.</summary>
public sealed class SkeletonScriptTests : HelperScriptFixture
{
    public SkeletonScriptTests()
    {
        State.SetGlobal("mat", SkeletonFixture.Material());
        State.SetGlobal("atlas", new TextAsset(SkeletonFixture.Atlas, "skel.atlas"));
        State.SetGlobal("json", new TextAsset(SkeletonFixture.Json, "skel.json"));
    }

    /// <summary>
    /// The skin is pasted into the chunk as script source, so a caller passes nil bare and a name
    /// with its own quotes, as in "'thick'".
    /// </summary>
    private SkeletonAnimation Made(string skin)
    {
        int id = State.DoString<int>($"id = H.createSkeletonAnimation({{ mat }}, atlas, json, {skin}) return id");
        var go = HX_StaticeHelper.getRefByObjectID(id)!;
        Assert.Equal("skeletonAnimation", go.Name);
        return go.GetComponent<SkeletonAnimation>()!;
    }

    [Theory]
    [InlineData(2, 90f)]   // only 1 loops: 2 plays once and holds the end
    [InlineData(1, 22.5f)] // looping, 1.25 s wraps to 0.25
    [InlineData(0, 90f)]
    public void A_skeleton_made_from_its_texts_plays_once_unless_isLoop_is_1(int isLoop, float degrees)
    {
        var animation = Made("nil");
        var record = animation.SkeletonDataAsset!;
        // The three mix arrays add up to 0 entries, so no pair of animations has a mix of its own
        // beside the 0.2 default.
        Assert.Equal((0.01f, 0.2f, 0, 1), (record.Scale, record.DefaultMix, record.FromAnimation.Length + record.ToAnimation.Length + record.Duration.Length, record.Atlases.Length));
        Assert.True(animation.Valid && record.Atlases[0].IsInitialized);
        Run($"H.playSkeletonAnimation(id, 'swing', {isLoop}, 0.5)");
        for (int i = 0; i < 25; i++) EngineLoop.Step(0.1f); // 2.5 s at half speed
        Assert.Equal(degrees, animation.Skeleton!.FindBone("arm")!.Rotation, 0.5f);
        Assert.Equal(isLoop == 1, animation.Current!.Loop);
    }

    [Fact]
    public void The_skin_is_worn_when_named_and_the_alpha_resets_the_tint_to_white()
    {
        Assert.Equal("default", Made("''").Skeleton!.Skin!.Name);
        var animation = Made("'thick'");
        Assert.Equal("thick", animation.Skeleton!.Skin!.Name);
        animation.Color = new Color(1f, 0f, 0f, 1f);
        // The tint is red beforehand, so a change to alpha alone would fail the check below. The
        // plain object has no skeleton and 99999 is an id that no call here returned; neither
        // extra call may alter the result.
        Run("H.changeSkeletonAlpha(id, 0.25) H.changeSkeletonAlpha(H.genGameObject('plain'), 0.5) H.playSkeletonAnimation(99999, 'swing', 1, 1)");
        Assert.Equal(new Color(1f, 1f, 1f, 0.25f), animation.Color);
    }

    [Fact]
    public void Broken_texts_make_an_unbuilt_skeleton_that_plays_and_fades_to_no_effect()
    {
        State.SetGlobal("broken", new TextAsset("{ nope", "broken.json"));
        // Broken JSON still yields an id and a component, so the play and fade calls run against a
        // skeleton whose Valid is false.
        int id = State.DoString<int>("local id = H.createSkeletonAnimation({ mat }, atlas, broken, 'thick') H.playSkeletonAnimation(id, 'swing', 1, 1) H.changeSkeletonAlpha(id, 0.5) return id");
        var animation = HX_StaticeHelper.getRefByObjectID(id)!.GetComponent<SkeletonAnimation>()!;
        Assert.False(animation.Valid);
        EngineLoop.Step(0.1f);
        Assert.Contains(Sandbox.Log.Errors, l => l.Contains("skeleton JSON"));
    }
}
