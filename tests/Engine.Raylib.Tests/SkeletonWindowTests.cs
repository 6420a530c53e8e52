using Engine.Skeletal;
using TestSupport;

namespace Engine.Raylib.Tests;

/// <summary>A skeletal animation drawn by the window: the fixture's arm at two times of a time-scaled loop, then crossfading to a rest pose, tinted.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class SkeletonWindowTests(WindowFixture fixture)
{
    private static bool Lit(Color32 c, Color32 tint) => System.Math.Abs(c.R - tint.R) < 40 && System.Math.Abs(c.G - tint.G) < 40 && System.Math.Abs(c.B - tint.B) < 40;
    private static bool Dark(Color32 c) => c.R < 30 && c.G < 30 && c.B < 30;

    [Fact]
    public void The_arm_swings_loops_at_double_speed_and_crossfades_to_rest_in_its_tint()
    {
        SceneShots.InScene(fixture, window =>
        {
            var camera = SceneShots.Eye(1.2f);
            var skeleton = SkeletonFixture.Build();
            skeleton.Enabled = false; // the test moves the clock itself
            skeleton.TimeScale = 2f;
            skeleton.SetAnimation(0, "swing", true);
            var green = new Color32(0, 255, 0, 255);
            skeleton.Color = green;

            Texture2D Shot(float advance)
            {
                skeleton.Advance(advance);
                skeleton.BuildMesh();
                return SceneShots.Frame(window);
            }
            Color32 At(Texture2D shot, float x, float y) => SceneShots.Pixel(shot, camera, new Vector3(x, y, 0f));

            // 0.45 s at double speed: 81 degrees, the bar stands nearly upright.
            var upright = Shot(0.45f);
            Assert.True(Lit(At(upright, 0.1f, 0.8f), green), $"upright bar: {At(upright, 0.1f, 0.8f)}");
            Assert.True(Dark(At(upright, 0.8f, 0f)), $"nothing along x: {At(upright, 0.8f, 0f)}");

            // 0.3 s more: track time 1.5 wraps to 0.5, 45 degrees.
            var diagonal = Shot(0.3f);
            Assert.True(Lit(At(diagonal, 0.55f, 0.55f), green), $"diagonal bar: {At(diagonal, 0.55f, 0.55f)}");
            Assert.True(Dark(At(diagonal, 0.1f, 0.8f)) && Dark(At(diagonal, 0.8f, 0f)), "the upright pose is gone");

            // Crossfade to "rest" (-45) in red: halfway through the mix the arm is near level, then down at -45.
            var red = new Color32(255, 0, 0, 255);
            skeleton.Color = red;
            skeleton.SetAnimation(0, "rest", true);
            var level = Shot(0.05f); // 0.1 s of the 0.2 s mix: swing at 54, rest at -45 -> about 4.5
            Assert.True(Lit(At(level, 0.8f, 0.06f), red), $"level bar: {At(level, 0.8f, 0.06f)}");
            Assert.True(Dark(At(level, 0.55f, 0.55f)), "the diagonal pose is gone");
            var down = Shot(0.2f);
            Assert.True(Lit(At(down, 0.55f, -0.55f), red), $"resting bar: {At(down, 0.55f, -0.55f)}");
            Assert.True(Dark(At(down, 0.8f, 0.06f)), "the level pose is gone");
        });
    }
}
